/*
 * Checks that a MIDI file's channels are shared out between the two keyboards and an
 * accompaniment, and that a take's instruments and transposes survive recording, export, playback
 * and WAV rendering. The channel tests call MidiChannelPlan.Choose directly, while CourseFile
 * builds the bytes that the reading and playing tests hand to MidiFileReader or the app. Tests
 * with fonts get a headless app from InstrumentsTests and the FontFolder that xUnit shares within
 * this class. The app moves on by frames, so a test waits for a worker first and then runs a frame
 * to pick up its result. Keys are MIDI notes less 12: note 60 is key 48.
 */
using NAudio.Midi;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;
using TwinKeys.Recording;
using TwinKeys.Tests.Playing;
using TwinKeys.Tests.TestSupport;
using static TwinKeys.Tests.Platform.Audio.AudioAnalysis;
using MidiNoteEvent = NAudio.Midi.NoteEvent;

namespace TwinKeys.Tests.Recording;

/// <summary>Which channels of a file play the keyboards, and takes with instruments: recorded, exported, rendered.</summary>
public class InstrumentTakeTests(FontFolder folder) : IClassFixture<FontFolder>
{
    /// <summary>
    /// The plan counts channels from 1, so a 0 for keyboard 2 means that no channel plays it.
    /// Several rows set two rules against each other to fix which one wins. In "names say which
    /// hand" the right hand's mean pitch is 50 and the left's 72, so pitch alone would swap them.
    /// In the bassoon row no name counts, so pitch decides and channel 2, at 60, gets keyboard 1.
    /// In the last row the named hands have 30 and 60 notes and still come before the bass with 101
    /// and the plectrum with 700.
    /// </summary>
    public static TheoryData<string, MidiChannelUse[], int, int, int[]> Layouts() => new()
    {
        // what, channels used (channel, notes, mean pitch, track name), keyboard 1's channel, keyboard 2's, channels beside them
        { "hands on 1 and 2", [new(1, 300, 67), new(2, 250, 48)], 1, 2, [] },
        { "hands on 1 and 2, the left on 1", [new(1, 250, 45), new(2, 300, 70)], 2, 1, [] },
        { "hands on 3 and 4, a guitar on 16, drums on 10", [new(3, 200, 50), new(4, 260, 69), new(10, 900, 40), new(16, 80, 55)], 4, 3, [10, 16] },
        { "the drums are the busiest but never a hand", [new(10, 2000, 72), new(5, 100, 60)], 5, 0, [10] },
        { "one melodic channel plays keyboard 1", [new(1, 40, 60)], 1, 0, [] },
        { "three melodic channels: the busiest two are the hands", [new(1, 100, 70), new(2, 30, 40), new(3, 90, 45)], 1, 3, [2] },
        { "names say which hand", [new(1, 300, 50, "Right Hand"), new(2, 250, 72, "Left Hand")], 1, 2, [] },
        { "a bass track is keyboard 2's, the busiest other keyboard 1's", [new(1, 100, 72, "Strings"), new(2, 20, 40, "Bass"), new(3, 300, 65, "Piano")], 3, 2, [1] },
        { "TwinKeys' own tracks", [new(1, 10, 40, "TwinKeys keyboard 1"), new(2, 10, 80, "TwinKeys keyboard 2")], 1, 2, [] },
        { "a bassoon is no bass", [new(1, 10, 40, "Bassoon"), new(2, 20, 60)], 2, 1, [] },
        { "a named left hand before a bass", [new(3, 30, 50, "Solo-Left"), new(4, 60, 70, "Solo-Right"), new(14, 101, 40, "Bass-Chord"), new(15, 700, 60, "Plectrum")],
            4, 3, [14, 15] },
    };

    /// <summary>
    /// Each row checks the two keyboard channels, then the channels left beside them, then the
    /// accompaniment flag, which must be true exactly when some channel is left over. The text in
    /// what labels the row in the test's name, and the last assertion is its one use.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheBusiestMelodicChannelsPlayTheKeyboardsTheLowerOnKeyboardTwoUnlessTheirNamesSay(
        string what, MidiChannelUse[] uses, int keyboard1, int keyboard2, int[] beside)
    {
        MidiChannelPlan plan = MidiChannelPlan.Choose(uses);

        Assert.Equal((keyboard1, keyboard2), (plan.Keyboard1Channel, plan.Keyboard2Channel));
        // SynthChannelOf gives a negative number for a channel that plays a keyboard, so the
        // filter keeps the accompaniment. The result is sorted because a row may list its channels
        // in another order than the expected array, which is ascending.
        Assert.Equal(beside, uses.Select(u => u.Channel).Where(c => plan.SynthChannelOf(c) >= 0).Order());
        Assert.Equal(beside.Length > 0, plan.HasAccompaniment);
        Assert.NotEmpty(what);
    }

    /// <summary>
    /// Uses all 16 channels at once, the fullest case: two go to the keyboards and the other 14
    /// must share synthesizer channels 2 to 15 without a clash.
    /// </summary>
    [Fact]
    public void ChannelsBesideTheKeyboardsTakeSynthesizerChannelsOfTheirOwnAndTheDrumsKeepTen()
    {
        // Channels 3 and 4 have 500 notes against 10 elsewhere, so they are the hands. Mean pitch
        // is 40 plus the channel number, which makes channel 4 (44) higher than channel 3 (43) and
        // gives it keyboard 1.
        MidiChannelUse[] uses = [.. Enumerable.Range(1, 16).Select(c => new MidiChannelUse(c, c == 3 || c == 4 ? 500 : 10, 40 + c))];

        MidiChannelPlan plan = MidiChannelPlan.Choose(uses);

        Assert.Equal((4, 3), (plan.Keyboard1Channel, plan.Keyboard2Channel));
        // Synthesizer channels count from 0, so 9 here is MIDI channel 10, the General MIDI drum
        // channel.
        Assert.Equal(9, plan.SynthChannelOf(10));
        int[] others = [.. new[] { 1, 2, 5, 6, 7, 8, 9, 11, 12, 13, 14, 15, 16 }.Select(plan.SynthChannelOf)];
        // Numbers are given out upwards from 2, since 0 and 1 are kept back, and 9 is stepped over
        // for the drums. So channel 1 gets 2, channel 9 gets 8, and channel 11 goes on at 10.
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 10, 11, 12, 13, 14, 15], others);
    }

    /// <summary>A beginner's-course layout: hands on 3 and 4, drums on 10, a guitar (program 24) on 16, the left hand's program 0.</summary>
    private static byte[] CourseFile()
    {
        var events = new MidiEventCollection(1, 96);
        var track = new List<MidiEvent>
        {
            new PatchChangeEvent(0, 16, 24),
            new PatchChangeEvent(0, 3, 0),
            new PatchChangeEvent(0, 4, 19),
        };
        // Eight beats of 96 ticks, with one note a beat for each hand and the drums. The left hand
        // stays within notes 48 to 50 and the right within 72 to 76, so the two differ clearly in
        // mean pitch, and both have more notes than the guitar's one.
        for (int i = 0; i < 8; i++)
        {
            long t = i * 96L;
            track.Add(new MidiNoteEvent(t, 3, MidiCommandCode.NoteOn, 48 + (i % 3), 70));
            track.Add(new MidiNoteEvent(t + 90, 3, MidiCommandCode.NoteOff, 48 + (i % 3), 0));
            track.Add(new MidiNoteEvent(t, 4, MidiCommandCode.NoteOn, 72 + (i % 5), 80));
            track.Add(new MidiNoteEvent(t + 90, 4, MidiCommandCode.NoteOff, 72 + (i % 5), 0));
            track.Add(new MidiNoteEvent(t, 10, MidiCommandCode.NoteOn, 36, 100));
            track.Add(new MidiNoteEvent(t + 10, 10, MidiCommandCode.NoteOff, 36, 0));
        }

        track.Add(new MidiNoteEvent(0, 16, MidiCommandCode.NoteOn, 52, 60));
        track.Add(new ControlChangeEvent(10, 16, MidiController.Sustain, 127));
        track.Add(new MidiNoteEvent(700, 16, MidiCommandCode.NoteOff, 52, 0));
        track.Add(new MetaEvent(MetaEventType.EndTrack, 0, 800));
        // The guitar's events were added last but start at tick 0, so the track is sorted by time.
        // OrderBy is stable, which keeps the program changes, added first, ahead of the notes
        // struck at the same tick.
        events.AddTrack([.. track.OrderBy(e => e.AbsoluteTime)]);
        var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        return stream.ToArray();
    }

    [Fact]
    public void ACourseFilesHandsPlayTheKeyboardsAndTheDrumsAndGuitarSoundBesideThem()
    {
        Take take = MidiFileReader.Read(CourseFile(), Takes.Start);

        var notes = take.Events.Where(e => e.Kind == TakeEventKind.NoteOn).ToList();
        // Eight notes from each hand; the drums and the guitar must not be counted among the
        // keyboards' notes.
        Assert.Equal(16, notes.Count);
        Assert.All(notes.Where(e => e.Keyboard == 2), e => Assert.InRange(e.Key, 36, 38));
        Assert.All(notes.Where(e => e.Keyboard == 1), e => Assert.InRange(e.Key, 60, 64));
        // Channel 4's program 19 becomes keyboard 1's program. The left hand's program 0 leaves no
        // event of its own.
        Assert.Equal([TakeEvent.Program(0, 1, 19)], take.Events.Where(e => e.Kind == TakeEventKind.Program));
        var beside = take.Events.Where(e => e.Kind == TakeEventKind.Accompaniment).ToList();
        Assert.Equal(16, beside.Count(e => e.Status == 0x99 || e.Status == 0x89)); // the drums on channel 10, note on and off
        Assert.Contains(TakeEvent.Beside(0, 0xC2, 24, 0), beside); // the guitar's program on a synthesizer channel of its own
        Assert.Contains(beside, e => e.Status == 0xB2 && e.Key == 64); // its pedal is its own, not the keyboards'
        // The file's one sustain message is on the guitar's channel 16, so a keyboard pedal event
        // here would mean that it had leaked from the accompaniment.
        Assert.DoesNotContain(take.Events, e => e.Kind is TakeEventKind.PedalDown or TakeEventKind.PedalUp);
    }

    [Fact]
    public void WithThePianoAloneTheDrumsAreSilentAndTheGuitarPlaysThePianoWithoutMovingTheKeyboards()
    {
        var h = HeadlessApp.Create();
        var accompaniment = new Accompaniment(h.C.Instruments, null);
        h.C.Takes.Player.Sound = accompaniment;
        var onKeyboards = new List<(int Keyboard, int Key)>();
        // NoteSent reports the notes that move the keyboards, so whatever the accompaniment plays
        // must be missing from this list.
        h.App.Takes.Player.NoteSent += (keyboard, key) => onKeyboards.Add((keyboard, key));

        h.App.Takes.Player.Play(MidiFileReader.Parse(CourseFile(), Takes.Start), h.Clock.Now);
        // With no tempo in the file a beat lasts 500 ms, so the track's end at tick 800 comes at
        // about 4167 ms and 4.5 seconds run past it.
        h.Run(4.5);

        Assert.False(h.App.Takes.Player.IsPlaying);
        Assert.Equal(16, onKeyboards.Count);
        Assert.DoesNotContain(onKeyboards, k => k.Key is 24 or 40); // neither the kick drum (C2) nor the guitar's E3
        // The guitar's single note is the one counted; the eight drum strokes are not played on
        // the piano.
        Assert.Equal(1, accompaniment.PianoNotes);
        Assert.Equal(Instrument.GrandPiano, h.C.Instruments.ForSource(1, NoteSource.Playback).Instrument);
    }

    [Fact]
    public void AFileThatNeedsTheGeneralMidiFontWaitsForItThenItsPartsAndDrumsPlayThroughIt()
    {
        var h = InstrumentsTests.AppWithFonts(folder, out Mixer mixer);
        string file = Path.Combine(folder.Root, "course-gm.mid");
        File.WriteAllBytes(file, CourseFile());

        h.App.Takes.PlayFile(file);
        FileRead(h);
        // The file has been read by now, but playing is held back until the font is loaded.
        // Without this check a start with the wrong sounds would go unnoticed.
        Assert.False(h.App.Takes.Player.IsPlaying);
        Assert.Equal("Loading TinyGM...", h.App.Takes.Notice);
        InstrumentsTests.Loaded(h);
        h.Frame();

        Assert.True(h.App.Takes.Player.IsPlaying);
        Assert.Equal("TinyGM: Church Organ", h.C.Instruments.ForSource(1, NoteSource.Playback).Instrument.Title);
        // The file's organ applies to the playback source alone; what the player strikes on the
        // same keyboard keeps the piano.
        Assert.Equal(Instrument.GrandPiano, h.C.Instruments.ForSource(1, NoteSource.ComputerKeys).Instrument);
        float[] sound = InstrumentsTests.Play(h, mixer, 0.5);
        Assert.True(Rms(sound) > 0.01);

        h.Run(10);
        Assert.False(h.App.Takes.Player.IsPlaying);
        // Once the file has ended, playback on keyboard 1 goes back to the keyboard's own
        // instrument.
        Assert.Equal(Instrument.GrandPiano, h.C.Instruments.ForSource(1, NoteSource.Playback).Instrument);
    }

    /// <summary>Waits for the worker reading a file to play, then lets a frame take it.</summary>
    private static void FileRead(HeadlessApp h)
    {
        Assert.True(h.App.Takes.LoadTask!.Wait(5000));
        h.Frame();
    }

    /// <summary>
    /// Records whatever play does and returns the finished take. Set instruments and transposes
    /// before the call, as the callers do, because the take keeps those in force while it is
    /// recorded. The frame before the second toggle lets the app run once more before recording
    /// ends.
    /// </summary>
    private static Take Recorded(HeadlessApp h, Action play)
    {
        h.App.Takes.ToggleRecord();
        play();
        h.Frame();
        h.App.Takes.ToggleRecord();
        return h.App.Takes.Recorder.LastTake!;
    }

    [Fact]
    public void ATakeKeepsItsInstrumentsAndTransposesAndItsMidiFileOpensEachTrackWithItsProgramAtSoundedPitches()
    {
        var h = InstrumentsTests.AppWithFonts(folder);
        h.C.Instruments.Change(2, h.C.Instruments.Library.Fonts[0].InstrumentOf(0, 19)!);
        h.C.Instruments.ChangeTranspose(1, 12);
        h.C.Instruments.ChangeTranspose(2, -5);
        Take take = Recorded(h, () =>
        {
            h.App.Notes.NoteOn(1, 48, 90, NoteSource.ComputerKeys);
            h.App.Notes.NoteOn(2, 40, 80, NoteSource.ComputerKeys);
            h.Frame();
            h.App.Notes.NoteOff(1, 48, NoteSource.ComputerKeys);
            h.App.Notes.NoteOff(2, 40, NoteSource.ComputerKeys);
        });
        // Resetting the live instruments before the checks proves that the take holds its own and
        // does not look them up later.
        h.C.Instruments.ResetAll();

        Assert.Equal((Instrument.GrandPiano, 12), take.SoundOf(1));
        Assert.Equal(("TinyGM: Church Organ", -5), (take.SoundOf(2).Instrument.Title, take.SoundOf(2).Transpose));

        var bytes = new MemoryStream();
        MidiExport.Write(take, bytes);
        var midi = new MidiFile(new MemoryStream(bytes.ToArray()), false);
        // Keyboard 1's track names its program even though the piano's is 0, so a player need not
        // rely on a default.
        Assert.Equal([0], midi.Events[0].OfType<PatchChangeEvent>().Select(p => p.Patch));
        Assert.Equal([19], midi.Events[1].OfType<PatchChangeEvent>().Select(p => p.Patch));
        Assert.Equal(0, midi.Events[1].OfType<PatchChangeEvent>().Single().AbsoluteTime);
        // The exported pitch is the key plus 12 plus the transpose: 48 + 12 + 12 = 72 for keyboard
        // 1, and 40 + 12 - 5 = 47 for keyboard 2 below.
        Assert.Equal([72], midi.Events[0].OfType<MidiNoteEvent>().Where(n => n.CommandCode == MidiCommandCode.NoteOn).Select(n => n.NoteNumber));
        Assert.Equal([47], midi.Events[1].OfType<MidiNoteEvent>().Where(n => n.CommandCode == MidiCommandCode.NoteOn).Select(n => n.NoteNumber));
        // This takes in the note offs too. A note off written at the untransposed pitch, 52, would
        // leave note 47 sounding.
        Assert.All(midi.Events[1].OfType<MidiNoteEvent>(), n => Assert.Equal(47, n.NoteNumber));
    }

    [Fact]
    public void ABankOtherThanZeroIsSelectedBeforeItsProgram()
    {
        var take = new Take(Takes.Start) { Instrument1 = new Instrument("Other.sf2", 8, 4, "Detuned") };
        take.Add(TakeEvent.On(0, 1, 48, 100));
        take.End(100);
        var bytes = new MemoryStream();
        MidiExport.Write(take, bytes);

        var midi = new MidiFile(new MemoryStream(bytes.ToArray()), false);
        // A bank select takes effect at the next program change, so the order matters. The casts
        // below also require that the two messages follow each other with no other controller
        // between them.
        var first = midi.Events[0].Where(e => e is ControlChangeEvent or PatchChangeEvent).ToList();
        Assert.Equal(MidiController.BankSelect, ((ControlChangeEvent)first[0]).Controller);
        Assert.Equal(8, ((ControlChangeEvent)first[0]).ControllerValue);
        Assert.Equal(4, ((PatchChangeEvent)first[1]).Patch);
    }

    [Fact]
    public void ATakePlaysBackWithItsInstrumentsWhateverTheKeyboardsPlayNow()
    {
        var h = InstrumentsTests.AppWithFonts(folder);
        h.C.Instruments.Change(1, h.C.Instruments.Library.Fonts[0].InstrumentOf(0, 19)!);
        h.C.Instruments.ChangeTranspose(1, 7);
        Take take = Recorded(h, () => h.App.Notes.NoteOn(1, 48, 90, NoteSource.ComputerKeys));
        h.C.Instruments.Change(1, Instrument.GrandPiano);
        h.C.Instruments.ChangeTranspose(1, 0);

        h.App.Takes.TogglePlay();

        Assert.Equal(("TinyGM: Church Organ", 7), (h.C.Instruments.ForSource(1, NoteSource.Playback).Instrument.Title, h.C.Instruments.ForSource(1, NoteSource.Playback).Transpose));
        Assert.Equal(Instrument.GrandPiano, h.C.Instruments.ForSource(1, NoteSource.ComputerKeys).Instrument);
        // The second toggle stops playback, and the take's instrument must leave the playback
        // source with it.
        h.App.Takes.TogglePlay();
        Assert.Equal(Instrument.GrandPiano, h.C.Instruments.ForSource(1, NoteSource.Playback).Instrument);
        Assert.NotNull(take);
    }

    [Fact]
    public void TheWavRenderPlaysTheTakesInstruments()
    {
        var h = InstrumentsTests.AppWithFonts(folder);
        var organ = h.C.Instruments.Library.Fonts[0].InstrumentOf(0, 19)!;
        var take = new Take(Takes.Start) { Instrument2 = organ, Transpose2 = 12 };
        // Key 45 is MIDI note 57, the A at 220 Hz; the transpose of 12 raises it an octave to the
        // 440 Hz checked below.
        take.Add(TakeEvent.On(0, 2, 45, 100));
        take.Add(TakeEvent.Off(1500, 2, 45));
        take.End(1600);
        var mixer = new Mixer();

        var wav = new MemoryStream();
        WavRender.Write(take, mixer, WavRender.SourcesLike((_, _) => null, mixer), wav, fonts: h.C.Instruments.Library.Fonts);

        float[] sound = Samples(wav.ToArray());
        // Samples of the two channels alternate, so offsets are in frames times 2. This span
        // starts at 0.5 s and lasts 0.25 s, within the note's 1.5 s.
        Assert.InRange(Cents(DominantFrequency(sound.AsSpan(Rate / 2 * 2, Rate / 4 * 2)), 440), -15, 15);
        // Compares the level at 0.2 s with that at 1.3 s, just before the note is let go. A sound
        // that dies away, as a piano's does, would fall below 70 percent of its early level.
        double early = Rms(sound.AsSpan(Rate / 5 * 2, Rate / 10 * 2)), late = Rms(sound.AsSpan(Rate * 13 / 10 * 2, Rate / 10 * 2));
        Assert.True(early > 0.01 && late > early * 0.7, $"the organ holds its note ({early}, {late})");
        Assert.True(sound.Length / 2 < Rate * 3, "and ends when it is let go");
    }

    /// <summary>The samples of a 16-bit stereo WAV file, as floats.</summary>
    private static float[] Samples(byte[] wav)
    {
        using var reader = new NAudio.Wave.WaveFileReader(new MemoryStream(wav));
        var bytes = new byte[reader.Length];
        reader.ReadExactly(bytes);
        var samples = new float[bytes.Length / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            // Dividing by 32768 maps the 16-bit range to -1 up to just under 1. The two channels
            // stay interleaved, so callers must count two floats to a frame.
            samples[i] = BitConverter.ToInt16(bytes, 2 * i) / 32768f;
        }

        return samples;
    }
}
