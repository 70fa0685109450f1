/*
 * Tests how MidiFileReader turns the bytes of a MIDI file into timed take events, and how it
 * reports files it cannot use. File builds a small good file, which other tests read as it stands,
 * cut short or patch at fixed offsets, while OneTrack and literal bytes give cases that need exact
 * control. Read and Parse are given bytes, and Load goes through an IFileOpener, which FakeFiles
 * stands in for to imitate pipes, disk errors and false lengths. Whatever goes wrong must surface
 * as a MidiFileException whose message begins with the file's name.
 */
using NAudio.Midi;
using TwinKeys.Platform.Files;
using TwinKeys.Recording;

namespace TwinKeys.Tests.Recording;

public class MidiFileReaderTests
{
    /// <summary>
    /// A file of the given type and resolution: C4 (channel 1) at beat 0 for one beat, E3 (channel 2, the lower
    /// part) at beat 2, G4 (channel 1) at beat 4, with the tempo 120 until beat 2, then 60, then 240 from beat 3.
    /// </summary>
    internal static byte[] File(int type, int ppq)
    {
        var events = new MidiEventCollection(type, ppq);
        var conductor = new List<MidiEvent> { new TempoEvent(500_000, 0), new TempoEvent(1_000_000, 2L * ppq), new TempoEvent(250_000, 3L * ppq) };
        var notes = new List<MidiEvent>
        {
            new NoteEvent(0, 1, MidiCommandCode.NoteOn, 60, 100),
            new NoteEvent(ppq, 1, MidiCommandCode.NoteOn, 60, 0), // velocity 0: a note off
            new NoteEvent(2L * ppq, 2, MidiCommandCode.NoteOn, 52, 80),
            new NoteEvent(3L * ppq, 2, MidiCommandCode.NoteOff, 52, 0),
            new ControlChangeEvent(3L * ppq, 1, MidiController.Sustain, 127),
            new NoteEvent(4L * ppq, 1, MidiCommandCode.NoteOn, 67, 90),
            new NoteEvent(5L * ppq, 1, MidiCommandCode.NoteOff, 67, 0),
        };
        // A type 0 file has one track, so tempos and notes are merged. The conductor's events come
        // first in Concat and the sort is stable, so a tempo change stays ahead of a note at the
        // same tick. Type 1 keeps the tempos in a first track of their own, and they must still
        // govern the second.
        if (type == 0)
        {
            var all = conductor.Concat(notes).OrderBy(e => e.AbsoluteTime).ToList();
            all.Add(new MetaEvent(MetaEventType.EndTrack, 0, 5L * ppq));
            events.AddTrack(all);
        }
        else
        {
            conductor.Add(new MetaEvent(MetaEventType.EndTrack, 0, 3L * ppq));
            notes.Add(new MetaEvent(MetaEventType.EndTrack, 0, 5L * ppq));
            events.AddTrack(conductor);
            events.AddTrack(notes);
        }

        var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        return stream.ToArray();
    }

    /// <summary>
    /// The same music must give the same milliseconds in both file types and at any resolution.
    /// 32767 is the largest number of ticks a beat that the header's 15 bits can hold.
    /// </summary>
    [Theory]
    [InlineData(0, 96)]
    [InlineData(1, 96)]
    [InlineData(0, 480)]
    [InlineData(1, 1000)]
    [InlineData(1, 32767)]
    public void NotesPlayAtTheTimesTheTempoMapGives(int type, int ppq)
    {
        Take take = MidiFileReader.Read(File(type, ppq), Takes.Start);

        // Beats 0-2 at 500 ms, beat 2-3 at 1000 ms, from beat 3 at 250 ms.
        Assert.Equal(
        [
            TakeEvent.On(0, 1, 48, 100), TakeEvent.Off(500, 1, 48),
            TakeEvent.On(1000, 2, 40, 80), TakeEvent.Off(2000, 2, 40), TakeEvent.Pedal(2000, true),
            TakeEvent.On(2250, 1, 55, 90), TakeEvent.Off(2500, 1, 55),
        ], take.Events);
        Assert.Equal(2500, take.DurationMs);
    }

    /// <summary>
    /// The division 0xE7, 40 has its top bit set, which marks SMPTE time: 0xE7 is -25 as a signed
    /// byte, for 25 frames. The delta 0x83, 0x60 is 3 * 128 + 96 = 480 ticks, and so 480 ms.
    /// </summary>
    [Fact]
    public void AFileTimedInSmpteFramesIgnoresTempo()
    {
        // 25 frames a second, 40 ticks a frame: a tick is one millisecond.
        byte[] bytes =
        [
            .. "MThd"u8, 0, 0, 0, 6, 0, 0, 0, 1, 0xE7, 40,
            .. "MTrk"u8, 0, 0, 0, 20,
            0x00, 0xFF, 0x51, 0x03, 0x0F, 0x42, 0x40, // a tempo of 1 s a beat, which SMPTE time ignores
            0x00, 0x90, 60, 100,
            0x83, 0x60, 0x80, 60, 0, // 480 ticks later
            0x00, 0xFF, 0x2F, 0x00,
        ];

        Take take = MidiFileReader.Read(bytes, Takes.Start);

        Assert.Equal([TakeEvent.On(0, 1, 48, 100), TakeEvent.Off(480, 1, 48)], take.Events);
    }

    /// <summary>
    /// The route takes the place of the choice by channel and is given the MIDI note, not the key:
    /// 52 on channel 2 goes to keyboard 1, and 67, above 62, to keyboard 2. The 0 in the middle is
    /// the pedal, which belongs to neither keyboard.
    /// </summary>
    [Fact]
    public void TheRouteChoosesTheKeyboardAndANoteOffFollowsItsNoteOn()
    {
        byte[] file = File(1, 96);
        Take split = MidiFileReader.Read(file, Takes.Start, (channel, note) => note > 62 ? 2 : 1);

        Assert.Equal([1, 1, 1, 1, 0, 2, 2], split.Events.Select(e => (int)e.Keyboard));
    }

    /// <summary>
    /// The patches rely on the header's fixed layout: the file type is at bytes 8 and 9, the time
    /// division at 12 and 13, and the first track's length at 18 to 21, after its "MTrk". Changing
    /// what comes first in File would not move these, but adding a chunk before the track would.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged()
    {
        byte[] good = File(1, 96);
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "this is not a MIDI file at all"u8.ToArray() },
            { "a WAV header", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVEfmt "u8] },
            { "header alone", good[..14] },
            { "no time division", [.. good[..12], 0, 0, .. good[14..]] },
            { "track length past the end", [.. good[..18], 0x7F, 0xFF, 0xFF, 0xFF, .. good[22..]] },
            { "no notes", [.. "MThd"u8, 0, 0, 0, 6, 0, 0, 0, 1, 0, 96, .. "MTrk"u8, 0, 0, 0, 4, 0x00, 0xFF, 0x2F, 0x00] },
            { "type 2", [.. good[..8], 0, 2, .. good[10..]] },
        };
        // The first cut falls inside the first track's length, and steps of 7 bytes then reach
        // different places within events. The loop stops short of the last 4 bytes, which are the
        // end-of-track event, so each cut loses part of the music and not just that marker.
        for (int cut = 20; cut < good.Length - 4; cut += 7)
        {
            data.Add($"cut at {cut}", good[..cut]);
        }

        return data;
    }

    /// <summary>
    /// The message has to fit on one line and name the file, whichever way the bytes are damaged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileGivesOneClearMessage(string what, byte[] bytes)
    {
        var e = Assert.Throws<MidiFileException>(() => MidiFileReader.Read(bytes, Takes.Start, name: "song.mid"));
        Assert.StartsWith("song.mid ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.NotEmpty(what);
    }

    [Fact]
    public void AMissingFileIsAClearMessageToo()
    {
        // The fresh Guid makes sure that no such file exists. The message starts with the file's
        // name, without its folder.
        var e = Assert.Throws<MidiFileException>(() => MidiFileReader.Read(Path.Combine(Path.GetTempPath(), $"none-{Guid.NewGuid():N}.mid")));
        Assert.StartsWith("none-", e.Message);
        Assert.Contains(".mid cannot be read (", e.Message);
    }

    /// <summary>Files of any kind, as a system tells them, with a record of what was opened.</summary>
    private sealed class FakeFiles(PathKind kind, Func<Stream>? open = null) : IFileOpener
    {
        /// <summary>
        /// Counts attempts to open, so a test can show that a path was refused by its kind alone.
        /// </summary>
        public int Opened { get; private set; }

        public PathKind KindOf(string path) => kind;

        public Stream OpenRegularFile(string path)
        {
            // Counted before the stream is made, so an opening that throws is counted too.
            Opened++;
            return open?.Invoke() ?? new MemoryStream(File(1, 96));
        }
    }

    /// <summary>
    /// The path ends in a slash, yet the messages call it "music": the name must be found with the
    /// trailing separator left out, or it would be empty.
    /// </summary>
    [Theory]
    [InlineData(PathKind.Directory, "music is a folder, not a MIDI file")]
    [InlineData(PathKind.NamedPipe, "music is a named pipe, not a MIDI file")]
    [InlineData(PathKind.Socket, "music is a socket, not a MIDI file")]
    [InlineData(PathKind.Device, "music is a device, not a MIDI file")]
    [InlineData(PathKind.Other, "music is not a regular file, not a MIDI file")]
    [InlineData(PathKind.Missing, "music cannot be read (there is no such file)")]
    public void WhatIsNotARegularFileIsRefusedBeforeItIsOpened(PathKind kind, string message)
    {
        var files = new FakeFiles(kind);

        var e = Assert.Throws<MidiFileException>(() => MidiFileReader.Load("/home/u/music/", null, files));

        Assert.Equal(message, e.Message);
        Assert.Equal(0, files.Opened);
    }

    /// <summary>
    /// Each stream comes from a function, so that its exception is thrown inside the reader's own
    /// call to open. In the pipe case KindOf still answers regular file and the opening finds
    /// otherwise, as when a path is replaced between the two steps.
    /// </summary>
    public static TheoryData<string, Func<Stream>, string> Unreadable() => new()
    {
        { "permission", () => throw new UnauthorizedAccessException("Access to the path '/x/song.mid' is denied."), "song.mid cannot be read (permission denied)" },
        { "replaced by a pipe", () => throw new NotARegularFileException("/x/song.mid", PathKind.NamedPipe), "song.mid is a named pipe, not a MIDI file" },
        { "input/output error", () => throw new IOException("Input/output error : '/x/song.mid'", 5), "song.mid cannot be read (the disk reported an input/output error)" },
        { "over the cap", () => new LongStream(MidiFileReader.MaxFileBytes + (1 << 20)), "song.mid is too large for a MIDI file (65 MB; at most 64 MB)" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AFileThatCannotBeReadSaysWhy(string what, Func<Stream> open, string message)
    {
        var e = Assert.Throws<MidiFileException>(() => MidiFileReader.Load("/x/song.mid", null, new FakeFiles(PathKind.RegularFile, open)));

        Assert.Equal(message, e.Message);
        Assert.NotEmpty(what);
    }

    /// <summary>
    /// The stream claims 100 bytes more than it has. The reader must accept the early end and parse
    /// what it got, and the three notes show that nothing real was lost.
    /// </summary>
    [Fact]
    public void AFileThatShrinksWhileItIsReadIsReadAsFarAsItGoes()
    {
        byte[] good = File(1, 96);

        Take take = MidiFileReader.Load("/x/song.mid", null, new FakeFiles(PathKind.RegularFile, () => new LongStream(good.Length + 100, good))).ToTake();

        Assert.Equal(3, take.NoteCount);
    }

    /// <summary>A stream that says it is <paramref name="length"/> bytes long and holds only <paramref name="content"/>.</summary>
    private sealed class LongStream(long length, byte[]? content = null) : MemoryStream(content ?? [], writable: false)
    {
        /// <summary>
        /// Reading still stops at the real content, since MemoryStream goes by its own count. An
        /// empty stream can therefore claim 65 MB without using the memory.
        /// </summary>
        public override long Length => length;
    }

    /// <summary>A track of its own bytes, after a header for one track at 96 ticks a beat.</summary>
    private static byte[] OneTrack(params byte[] events) =>
        [.. "MThd"u8, 0, 0, 0, 6, 0, 0, 0, 1, 0, 96, .. "MTrk"u8, 0, 0, (byte)(events.Length >> 8), (byte)events.Length, .. events];

    /// <summary>
    /// No tempo is given, so a beat of 96 ticks lasts 500 ms and a delta of 0x30, 48 ticks, 250 ms.
    /// In the first case the bytes 60, 0 have no status of their own and still count as 0x90, whose
    /// velocity 0 ends the note. In the third, notes 11 and 127 have no key, while 12 is the
    /// lowest, key 0.
    /// </summary>
    public static TheoryData<string, byte[], TakeEvent[]> Streams() => new()
    {
        {
            "running status over a meta event and system exclusive",
            OneTrack(0x00, 0x90, 60, 100, 0x00, 0xFF, 0x01, 0x02, (byte)'h', (byte)'i', 0x00, 0xF0, 0x02, 0x7E, 0xF7, 0x30, 60, 0),
            [TakeEvent.On(0, 1, 48, 100), TakeEvent.Off(250, 1, 48)]
        },
        {
            "all notes off on channel 2 ends its notes, not channel 1's",
            OneTrack(0x00, 0x90, 72, 100, 0x00, 0x91, 62, 90, 0x00, 0x91, 64, 80, 0x60, 0xB1, 123, 0, 0x60, 0x80, 72, 0),
            [TakeEvent.On(0, 1, 60, 100), TakeEvent.On(0, 2, 50, 90), TakeEvent.On(0, 2, 52, 80), TakeEvent.Off(500, 2, 50), TakeEvent.Off(500, 2, 52), TakeEvent.Off(1000, 1, 60)]
        },
        {
            "notes without keys are left out and so are their note offs",
            OneTrack(0x00, 0x90, 11, 100, 0x00, 127, 100, 0x00, 12, 100, 0x30, 11, 0, 0x00, 127, 0, 0x00, 12, 0),
            [TakeEvent.On(0, 1, 0, 100), TakeEvent.Off(250, 1, 0)]
        },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void EventsAreReadAsTheStandardSays(string what, byte[] file, TakeEvent[] expected)
    {
        Assert.Equal(expected, MidiFileReader.Read(file, Takes.Start).Events);
        Assert.NotEmpty(what);
    }

    [Fact]
    public void ChunksOfOtherKindsBetweenTheTracksAreSkipped()
    {
        byte[] good = File(1, 96);
        // The chunk goes in after the 14-byte header, ahead of the first track. Its odd length of
        // 3 shows that the skip is exactly 8 + 3 bytes, with no padding.
        byte[] withAlien = [.. good[..14], .. "XFIH"u8, 0, 0, 0, 3, 1, 2, 3, .. good[14..]];

        Assert.Equal(MidiFileReader.Read(good, Takes.Start).Events, MidiFileReader.Read(withAlien, Takes.Start).Events);
    }

    [Fact]
    public void ALargeFileIsPlayedFromItsBytesInTheOrderAHeldTakeWouldHave()
    {
        // Two tracks striking the same times: the lower track's events come first at each time. Channel 2 plays
        // a semitone lower, so it is keyboard 2's part.
        var events = new MidiEventCollection(1, 96);
        // The velocity, 64 or 65, tells the tracks apart in the result. A note starts every 3
        // ticks and ends 2 ticks later, so it is over before the next one and no two notes of a
        // track overlap.
        for (int t = 0; t < 2; t++)
        {
            var track = new List<MidiEvent>();
            for (int i = 0; i < 2000; i++)
            {
                track.Add(new NoteEvent(i * 3L, 1 + t, MidiCommandCode.NoteOn, 41 - t + (i % 30), 64 + t));
                track.Add(new NoteEvent((i * 3L) + 2, 1 + t, MidiCommandCode.NoteOff, 41 - t + (i % 30), 0));
            }

            track.Add(new MetaEvent(MetaEventType.EndTrack, 0, 6000));
            events.AddTrack(track);
        }

        var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        MidiFileTake file = MidiFileReader.Parse(stream.ToArray(), Takes.Start);

        var read = new List<TakeEvent>();
        ITakeCursor cursor = file.Begin();
        // TryPeek leaves the cursor where it is, so the loop ends only because Advance is called
        // each time round.
        while (cursor.TryPeek(out TakeEvent e))
        {
            read.Add(e);
            cursor.Advance();
        }

        Assert.Equal(4000, file.NoteCount);
        // Each of the 4000 notes gives a note on and a note off.
        Assert.Equal(8000, read.Count);
        Assert.Equal(read.OrderBy(e => e.TimeMs), read); // a stable order by time: the file's order at equal times
        Assert.Equal([TakeEvent.On(0, 1, 29, 64), TakeEvent.On(0, 2, 28, 65)], read.Take(2));
    }
}
