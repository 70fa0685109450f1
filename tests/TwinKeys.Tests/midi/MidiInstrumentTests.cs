/*
 * Runs a headless app against a fake MIDI backend and a folder of test SoundFonts. Bytes go in
 * through Receive, which lets the app handle them in one frame, and the tests then look at the
 * chosen instruments, the held notes or the messages the fake recorded. Sent turns that record
 * into one line of text, so order, channel, pitch and velocity are checked together. Channels in
 * that text count from 0, so keyboard 1 sends on 0 and keyboard 2 on 1.
 */
using TwinKeys.App.Settings;
using TwinKeys.Midi;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;
using TwinKeys.Tests.Playing;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Midi;

/// <summary>Program changes in and out, the "Layer" routing, and transposed notes at MIDI out.</summary>
public class MidiInstrumentTests(FontFolder folder) : IClassFixture<FontFolder>
{
    /// <summary>
    /// The routing is set and one frame run before the test gets the app, so the first message
    /// already meets the chosen routing.
    /// </summary>
    private (HeadlessApp H, FakeMidiBackend Midi) Create(string midiIn = "Split")
    {
        var midi = new FakeMidiBackend();
        var mixer = new Mixer();
        var h = HeadlessApp.Create(customise: p => p with { Midi = midi, Mixer = mixer, SoundFonts = [folder.Fonts] });
        h.C.Midi.SetMidiIn(Stored.midiIn.Parse(midiIn));
        h.Frame();
        return (h, midi);
    }

    /// <summary>
    /// The text may hold several messages; they are all handed over before the single frame runs.
    /// </summary>
    private static void Receive(HeadlessApp h, FakeMidiBackend midi, string hex)
    {
        midi.Receive(hex);
        h.Frame();
    }

    private static string Sent(FakeMidiBackend midi) => string.Join(" | ", midi.Sent.Select(MidiParserTests.Describe));

    /// <summary>
    /// The low digit of the status byte is the channel and the next byte the program: "C1 13" is
    /// channel 1, program 19, so keyboard 2 gets the organ. The "Keyboard 2" case shows that the
    /// note routing has no say, as "C0 05" still sets keyboard 1.
    /// </summary>
    [Theory]
    [InlineData("Split", "C0 13", 1, "TinyGM: Church Organ")]
    [InlineData("Split", "C1 13", 2, "TinyGM: Church Organ")]
    [InlineData("Keyboard 2", "C0 05", 1, "TinyGM: Program 5")]
    [InlineData("By channel", "C1 7F", 2, "TinyGM: Program 127")]
    [InlineData("Layer", "C1 13", 2, "TinyGM: Church Organ")]
    public void AProgramChangeOnChannelOneOrTwoChoosesThatKeyboardsInstrumentInEveryRouting(string routing, string message, int keyboard, string chosen)
    {
        var (h, midi) = Create(routing);

        Receive(h, midi, message);

        Assert.Equal(chosen, h.C.Instruments.InstrumentOf(keyboard).Title);
        // 3 - keyboard is the other keyboard, which must keep its piano.
        Assert.Equal(Instrument.GrandPiano, h.C.Instruments.InstrumentOf(3 - keyboard));
        Assert.Equal(h.C.Instruments.InstrumentOf(keyboard).Stored, h.Prefs.GetString($"instrument{keyboard}", ""));
    }

    [Fact]
    public void ProgramZeroBringsThePianoBackAndOtherChannelsChooseNothing()
    {
        var (h, midi) = Create();
        Receive(h, midi, "C1 13");
        // These are channels 5 and 9, which belong to neither keyboard.
        Receive(h, midi, "C5 13 C9 13");
        Assert.Equal(Instrument.GrandPiano, h.C.Instruments.InstrumentOf(1));

        Receive(h, midi, "C1 00");

        Assert.Equal(Instrument.GrandPiano, h.C.Instruments.InstrumentOf(2));
    }

    [Fact]
    public void WithoutAGeneralMidiFontAProgramChangeChangesNothingAndSaysSoOnce()
    {
        var midi = new FakeMidiBackend();
        var h = HeadlessApp.Create(customise: p => p with { Midi = midi });
        // Two program changes arrive, yet a single log line is expected.
        Receive(h, midi, "C0 13 C1 14");

        Assert.Equal((Instrument.GrandPiano, Instrument.GrandPiano), (h.C.Instruments.InstrumentOf(1), h.C.Instruments.InstrumentOf(2)));
        Assert.Single(h.Log.Infos, l => l.Contains("program change", StringComparison.Ordinal));
    }

    [Fact]
    public void UnderLayerEveryNotePlaysBothKeyboardsAndItsNoteOffLetsBothGo()
    {
        var (h, midi) = Create("Layer");

        // Notes 60 and 64 are keys 48 and 52. They come on different channels, and each must still
        // reach both keyboards.
        Receive(h, midi, "90 3C 64 91 40 50");
        Assert.All(new[] { (1, 48), (2, 48), (1, 52), (2, 52) }, k => Assert.True(h.App.Notes.IsHeldBy(k.Item1, k.Item2, NoteSource.Midi), $"{k}"));

        Receive(h, midi, "80 3C 00");
        Assert.False(h.App.Notes.IsHeld(1, 48) || h.App.Notes.IsHeld(2, 48));
        Assert.True(h.App.Notes.IsHeld(1, 52) && h.App.Notes.IsHeld(2, 52));
    }

    [Fact]
    public void UnderLayerAKeyHeldThroughTwoChannelsIsLetGoAtTheLastNoteOff()
    {
        var (h, midi) = Create("Layer");

        // Each channel holds the key on its own, so the note off on channel 0 leaves channel 1's
        // hold in place.
        Receive(h, midi, "90 3C 64 91 3C 64 80 3C 00");
        Assert.True(h.App.Notes.IsHeld(1, 48) && h.App.Notes.IsHeld(2, 48));

        Receive(h, midi, "81 3C 00");
        Assert.False(h.App.Notes.IsHeld(1, 48) || h.App.Notes.IsHeld(2, 48));
    }

    [Theory]
    [InlineData(12, 48, "on 0 72 100 | off 0 72 0")]
    [InlineData(-24, 48, "on 0 36 100 | off 0 36 0")]
    [InlineData(24, 100, "")] // 112 + 24 is beyond MIDI's notes: nothing goes out
    public void NotesGoOutAtThePitchTheirTransposeGives(int transpose, int key, string sent)
    {
        var (h, midi) = Create();
        h.C.Instruments.ChangeTranspose(1, transpose);

        h.App.Notes.NoteOn(1, key, 100, NoteSource.ComputerKeys);
        // The transpose changes while the key is down. The note off must still carry the pitch
        // that was sent, 48 + 12 + 12 = 72, or the receiver would be left with a hanging note.
        h.C.Instruments.ChangeTranspose(1, 0);
        h.App.Notes.NoteOff(1, key, NoteSource.ComputerKeys);

        Assert.Equal(sent, Sent(midi));
    }

    [Fact]
    public void ASoundFontInstrumentsProgramGoesOutBeforeItsFirstNoteAndThePianosAfterIt()
    {
        var (h, midi) = Create();
        h.C.Instruments.Change(2, h.C.Instruments.Library.Fonts[0].InstrumentOf(0, 19)!);

        h.App.Notes.NoteOn(1, 48, 90, NoteSource.ComputerKeys);
        h.App.Notes.NoteOn(2, 48, 90, NoteSource.ComputerKeys);
        h.App.Notes.NoteOn(2, 50, 90, NoteSource.ComputerKeys);
        // Keyboard 1 has the piano from the start and sends no program. Keyboard 2 sends its bank
        // (controllers 0 and 32) and program once, before its first note, and does not repeat them
        // for the second.
        Assert.Equal("on 0 60 90 | cc 1 0 0 | cc 1 32 0 | pc 1 19 | on 1 60 90 | on 1 62 90", Sent(midi));

        midi.Sent.Clear();
        h.C.Instruments.Change(2, Instrument.GrandPiano);
        h.App.Notes.NoteOn(2, 52, 90, NoteSource.ComputerKeys);
        Assert.Equal("cc 1 0 0 | cc 1 32 0 | pc 1 0 | on 1 64 90", Sent(midi));
    }

    [Fact]
    public void NotesFromMidiInSoundOnTheKeyboardsFontInstrument()
    {
        var (h, midi) = Create();
        Receive(h, midi, "C1 13");
        InstrumentsTests.Loaded(h);

        Assert.Equal(SoundFontState.Ready, h.C.Instruments.Library.Fonts[0].State);
        // The font's first loaded instrument takes slot 0.
        Assert.Equal(0, h.C.Instruments.SlotOf(h.C.Instruments.InstrumentOf(2)));
        Assert.Empty(midi.Sent);
    }
}
