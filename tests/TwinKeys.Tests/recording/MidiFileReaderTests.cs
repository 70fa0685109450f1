/*
 * Checks how MidiFileReader.Read turns MIDI bytes into a take, and how it refuses bytes it cannot
 * use. File builds a small song with three tempos, which the timing, routing and damage tests
 * share, and which RecordingAppTests also plays in the app. The SMPTE test spells out its own
 * bytes instead. Unusable input must end in a MidiFileException whose message starts with the
 * file's name.
 */
using NAudio.Midi;
using TwinKeys.Recording;

namespace TwinKeys.Tests.Recording;

public class MidiFileReaderTests
{
    /// <summary>
    /// A file of the given type and resolution: C4 (channel 1) at beat 0 for one beat, E4 (channel 2) at beat 2,
    /// G4 (channel 1) at beat 4, with the tempo 120 until beat 2, then 60, then 240 from beat 3.
    /// </summary>
    internal static byte[] File(int type, int ppq)
    {
        var events = new MidiEventCollection(type, ppq);
        var conductor = new List<MidiEvent> { new TempoEvent(500_000, 0), new TempoEvent(1_000_000, 2L * ppq), new TempoEvent(250_000, 3L * ppq) };
        var notes = new List<MidiEvent>
        {
            new NoteEvent(0, 1, MidiCommandCode.NoteOn, 60, 100),
            new NoteEvent(ppq, 1, MidiCommandCode.NoteOn, 60, 0), // velocity 0: a note off
            new NoteEvent(2L * ppq, 2, MidiCommandCode.NoteOn, 64, 80),
            new NoteEvent(3L * ppq, 2, MidiCommandCode.NoteOff, 64, 0),
            new ControlChangeEvent(3L * ppq, 1, MidiController.Sustain, 127),
            new NoteEvent(4L * ppq, 1, MidiCommandCode.NoteOn, 67, 90),
            new NoteEvent(5L * ppq, 1, MidiCommandCode.NoteOff, 67, 0),
        };
        if (type == 0)
        {
            // OrderBy is stable and the tempo events come first, so at beat 2 the new tempo stands
            // before the note that starts there.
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
    /// Times must not depend on file type or resolution. 32767 is the largest ticks-per-quarter
    /// value, as the top bit of that field marks SMPTE time. G4 at beat 4 comes to 2 x 500 + 1000 +
    /// 250 = 2250 ms.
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
            TakeEvent.On(1000, 2, 52, 80), TakeEvent.Off(2000, 2, 52), TakeEvent.Pedal(2000, true),
            TakeEvent.On(2250, 1, 55, 90), TakeEvent.Off(2500, 1, 55),
        ], take.Events);
        Assert.Equal(2500, take.DurationMs);
    }

    /// <summary>
    /// The division byte 0xE7 is -25 as a signed byte, which selects SMPTE time. The delta 0x83
    /// 0x60 is 3 x 128 + 96 = 480 ticks, hence the note off at 480 ms.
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

    [Fact]
    public void TheRouteChoosesTheKeyboardAndANoteOffFollowsItsNoteOn()
    {
        byte[] file = File(1, 96);
        // The route sees the file's note numbers, not the take's keys: 60 goes to keyboard 2,
        // while 64 and 67 go to 1. As keys (48, 52, 55) all three would fall below 62. The 0 in
        // the result is the pedal, which has no keyboard.
        Take split = MidiFileReader.Read(file, Takes.Start, (channel, note) => note < 62 ? 2 : 1);

        Assert.Equal([2, 2, 1, 1, 0, 1, 1], split.Events.Select(e => (int)e.Keyboard));
    }

    /// <summary>
    /// The slices follow the MIDI layout: the header fills bytes 0 to 13, with the type at 8 and
    /// the time division at 12, and the first track's length is at 18. Changing a slice therefore
    /// spoils one field and leaves the rest good.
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
        // The cuts start inside the first track's header. They stop short of the last four bytes,
        // the end marker and its zero delta, so each cut also takes part of what precedes that
        // marker.
        for (int cut = 20; cut < good.Length - 4; cut += 7)
        {
            data.Add($"cut at {cut}", good[..cut]);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileGivesOneClearMessage(string what, byte[] bytes)
    {
        // The name argument stands in for a path when reading from bytes, and the message must
        // begin with it and stay on one line.
        var e = Assert.Throws<MidiFileException>(() => MidiFileReader.Read(bytes, Takes.Start, name: "song.mid"));
        Assert.StartsWith("song.mid ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.NotEmpty(what);
    }

    /// <summary>
    /// Reading by path wraps the failure to open the file in the same exception. The message starts
    /// with the bare file name, though a full path was passed.
    /// </summary>
    [Fact]
    public void AMissingFileIsAClearMessageToo()
    {
        var e = Assert.Throws<MidiFileException>(() => MidiFileReader.Read(Path.Combine(Path.GetTempPath(), $"none-{Guid.NewGuid():N}.mid")));
        Assert.StartsWith("none-", e.Message);
        Assert.Contains(".mid cannot be read (", e.Message);
    }
}
