/*
 * Checks the instruments of the two keyboards from the SoundFont file to the sound that comes out.
 * The first tests read headers and search folders directly; the later ones start a headless app on
 * the fixture's fonts, choose an instrument through stored preferences or the Instruments part,
 * wait with Loaded, play notes, and measure the mixer's output. One FontFolder serves the whole
 * class, so tests that need other fonts put them elsewhere under its Root and leave Fonts with
 * TinyGM.sf2 alone. Sound is rendered by the tests themselves through Play, which moves the app's
 * clock along with the samples, so no audio device or real waiting is involved.
 */
using TwinKeys.App;
using TwinKeys.Platform;
using TwinKeys.App.Settings;
using TwinKeys.Platform.Audio;
using TwinKeys.Platform.Input;
using TwinKeys.Playing;
using TwinKeys.Tests.TestSupport;
using static TwinKeys.Tests.Platform.Audio.AudioAnalysis;

namespace TwinKeys.Tests.Playing;

/// <summary>A folder of small SoundFonts for the instrument tests, removed after them.</summary>
public sealed class FontFolder : IDisposable
{
    /// <summary>
    /// Runs once for the class. The folder has a unique name, so test runs side by side do not
    /// meet.
    /// </summary>
    public FontFolder()
    {
        Root = Directory.CreateTempSubdirectory("twinkeys-fonts-").FullName;
        Fonts = Directory.CreateDirectory(Path.Combine(Root, "sf2")).FullName;
        Gm = TinySoundFont.Write(Path.Combine(Fonts, "TinyGM.sf2"), TinySoundFont.GeneralMidi());
    }

    /// <summary>
    /// The parent of Fonts. Tests make their own subfolders here, which an app started on Fonts is
    /// not pointed at, and Dispose removes them all together.
    /// </summary>
    public string Root { get; }

    /// <summary>A folder holding TinyGM.sf2, a General MIDI font whose program 19 sustains.</summary>
    public string Fonts { get; }

    /// <summary>
    /// Full path of TinyGM.sf2, for tests that read the file without a library.
    /// </summary>
    public string Gm { get; }

    /// <summary>
    /// Runs after the last test of the class, since the fixture is shared between them.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>
/// The test class is created anew for each test, but it is handed the same folder each time.
/// </summary>
public class InstrumentsTests(FontFolder folder) : IClassFixture<FontFolder>
{
    /// <summary>
    /// Key number on the piano, counted from C0 as 0. The MIDI number is 12 higher, so this key is
    /// MIDI 60.
    /// </summary>
    private const int C4 = 48;

    /// <summary>An app whose sound is a mixer of its own and whose fonts are the fixture's.</summary>
    internal static HeadlessApp AppWithFonts(FontFolder folder, Action<RecordingPreferenceStore>? setup = null) => AppWithFonts(folder, out _, setup);

    /// <summary>
    /// Hands the mixer out as well, for tests that render and measure the sound.
    /// </summary>
    internal static HeadlessApp AppWithFonts(FontFolder folder, out Mixer mixer, Action<RecordingPreferenceStore>? setup = null)
    {
        var prefs = new RecordingPreferenceStore();
        // The preferences are filled before the app is created, because stored instruments and
        // transposes are read while it starts.
        setup?.Invoke(prefs);
        // A local is needed beside the out parameter, since a lambda cannot capture an out
        // parameter.
        var own = new Mixer();
        mixer = own;
        return HeadlessApp.Create(prefs: prefs, customise: p => p with { Mixer = own, SoundFonts = [folder.Fonts] });
    }

    /// <summary>Waits for the font being loaded, then lets a frame bind it.</summary>
    internal static void Loaded(HeadlessApp h)
    {
        // No task means nothing is being loaded, which counts as done. A load that takes longer
        // than 20 seconds gives false and fails here instead of hanging the test run.
        Assert.True(h.C.Instruments.Library.LoadTask?.Wait(TimeSpan.FromSeconds(20)) ?? true);
        // The load runs on its own, but the app takes up the result in a frame; without this one
        // the keyboard would still be silent.
        h.Frame();
    }

    /// <summary>
    /// Presets come sorted by bank, then program, so within bank 0 the index equals the program
    /// number.
    /// </summary>
    [Fact]
    public void TheHeadersGivePresetsByBankAndProgramWithoutReadingTheSamples()
    {
        IReadOnlyList<SoundFontPreset> presets = SoundFontHeaders.Read(folder.Gm);

        // 128 melodic programs in bank 0 and one drum set in bank 128 make 129, with the drum set
        // last.
        Assert.Equal(129, presets.Count);
        Assert.Equal(new SoundFontPreset("Piano 1", 0, 0), presets[0]);
        Assert.Equal(new SoundFontPreset("Church Organ", 0, 19), presets[19]);
        Assert.Equal(new SoundFontPreset("Standard", 128, 0), presets[^1]);
    }

    /// <summary>
    /// An empty file, a RIFF file of another form, and one that starts as a SoundFont but ends
    /// early: its list claims 8 bytes and only the 4 of "INFO" follow.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("RIFF\x04\0\0\0WAVE")]
    [InlineData("RIFF\xff\0\0\0sfbkLIST\x08\0\0\0INFO")]
    public void AFileThatIsNoSoundFontIsRefused(string content)
    {
        // Latin1 turns each character into one byte of the same value, so the escapes in the data
        // reach the reader unchanged.
        using var stream = new MemoryStream(System.Text.Encoding.Latin1.GetBytes(content));
        Assert.Throws<InvalidDataException>(() => SoundFontHeaders.Read(stream));
    }

    /// <summary>A SoundFont 3 (compressed samples, which the synthesizer would play as noise) is refused by its version, whatever its name.</summary>
    [Fact]
    public void ASoundFont3IsRefusedByItsVersion()
    {
        byte[] bytes = TinySoundFont.Bytes(TinySoundFont.GeneralMidi());
        // ASCII decoding gives one character for each byte, even for bytes it cannot represent, so
        // the position in the string is also the position in the array.
        int ifil = System.Text.Encoding.ASCII.GetString(bytes).IndexOf("ifil", StringComparison.Ordinal);
        // The chunk's name takes 4 bytes and its size another 4, so the major version starts 8
        // bytes on. Setting it to 3 is the only change to an otherwise valid font.
        bytes[ifil + 8] = 3;

        using var stream = new MemoryStream(bytes);
        var refused = Assert.Throws<InvalidDataException>(() => SoundFontHeaders.Read(stream));
        Assert.Contains("SoundFont 3", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers the search order, links, duplicates, unreadable files, other file types and a place
    /// that is itself a file.
    /// </summary>
    [Fact]
    public void FontsAreFoundInTheOrderOfThePlacesThenByNameLinksOnceByTheirOwnName()
    {
        string first = Directory.CreateDirectory(Path.Combine(folder.Root, "first")).FullName;
        string second = Directory.CreateDirectory(Path.Combine(folder.Root, "second")).FullName;
        TinySoundFont.Write(Path.Combine(second, "b.sf2"), new TinySoundFont.Preset("B", 0, 0));
        TinySoundFont.Write(Path.Combine(second, "A.sf3"), new TinySoundFont.Preset("A", 0, 0));
        // The link lies in the first place and points into the second, so b.sf2 is met through it
        // before its own folder is searched.
        File.CreateSymbolicLink(Path.Combine(first, "alias.sf2"), Path.Combine(second, "b.sf2"));
        File.WriteAllText(Path.Combine(second, "broken.sf2"), "not a font");
        File.WriteAllText(Path.Combine(second, "notes.txt"), "not a font either");
        string given = TinySoundFont.Write(Path.Combine(folder.Root, "given.sf2"), new TinySoundFont.Preset("G", 0, 0));
        var log = new MemoryLog();
        var library = new SoundFontLibrary(log);

        // Searched in this order: the link gives b.sf2, the missing folder gives nothing, the
        // second folder adds A.sf3 but not b.sf2 again, and the last two are single files, of
        // which only given.sf2 is new.
        library.Find([first, Path.Combine(folder.Root, "missing"), second, given, Path.Combine(second, "b.sf2")]);

        // The linked font appears under the name of its target, not as alias.sf2. A.sf3 is
        // accepted because its content is version 2, whatever its extension says.
        Assert.Equal(["b.sf2", "A.sf3", "given.sf2"], library.Fonts.Select(f => f.FileName));
        Assert.Single(log.Errors, line => line.Contains("broken.sf2", StringComparison.Ordinal));
        // Fonts with a single preset do not count as General MIDI, so there is none to offer.
        Assert.Null(library.GeneralMidi);
    }

    /// <summary>
    /// The choice has two steps: a font named FluidR3 wins, and failing that the first complete one
    /// in search order.
    /// </summary>
    [Fact]
    public void TheGeneralMidiFontIsFluidR3WhenThereElseTheFirstFound()
    {
        string place = Directory.CreateDirectory(Path.Combine(folder.Root, "gm")).FullName;
        TinySoundFont.Write(Path.Combine(place, "Another.sf2"), TinySoundFont.GeneralMidi());
        TinySoundFont.Write(Path.Combine(place, "Partial.sf2"), new TinySoundFont.Preset("Piano", 0, 0));
        var library = new SoundFontLibrary(new MemoryLog());
        library.Find([place]);
        Assert.Equal("Another.sf2", library.GeneralMidi?.FileName);

        // By name Another.sf2 still comes first, so the changed answer can only come from the
        // preference for this font. A fresh library is used so nothing of the first search
        // remains.
        TinySoundFont.Write(Path.Combine(place, "FluidR3_GM.sf2"), TinySoundFont.GeneralMidi());
        library = new SoundFontLibrary(new MemoryLog());
        library.Find([place]);
        Assert.Equal("FluidR3_GM.sf2", library.GeneralMidi?.FileName);
        Assert.True(library.GeneralMidi!.HasDrums);
    }

    /// <summary>
    /// A stored instrument is written as file:bank:program. The first case names a font that is not
    /// there, the second a bank that TinyGM.sf2 does not have.
    /// </summary>
    [Theory]
    [InlineData("Gone.sf2:0:19", "no SoundFont Gone.sf2")]
    [InlineData("TinyGM.sf2:3:19", "has no preset 3:19")]
    public void AStoredInstrumentWhoseFontOrPresetIsGonePlaysThePianoWithOneLineAndIsKept(string stored, string told)
    {
        var h = AppWithFonts(folder, prefs => prefs.SetString("instrument2", stored));

        Assert.Equal(Instrument.GrandPiano, h.C.Instruments.InstrumentOf(2));
        Assert.Single(h.Log.Errors, line => line.Contains("instrument2", StringComparison.Ordinal) && line.Contains(told, StringComparison.Ordinal));
        // The stored text must survive the fallback, so that the choice works again once the font
        // is back.
        Assert.Equal(stored, h.Prefs.GetString("instrument2", ""));
    }

    /// <summary>
    /// Naming the font in the preferences is enough to start its loading; no test code asks for it.
    /// </summary>
    [Fact]
    public void AStoredInstrumentOfAFontFoundPlaysItAndItsFontLoads()
    {
        var h = AppWithFonts(folder, prefs => prefs.SetString("instrument1", "TinyGM.sf2:0:19"));
        Loaded(h);

        // The title is the font's file name without its extension, then the preset's name.
        Assert.Equal("TinyGM: Church Organ", h.C.Instruments.InstrumentOf(1).Title);
        Assert.Equal(SoundFontState.Ready, h.C.Instruments.Library.FontNamed("TinyGM.sf2")!.State);
        Assert.Empty(h.Log.Errors);
    }

    /// <summary>
    /// The cycle has 129 places: the grand piano and the 128 programs of bank 0. The drum set is
    /// not among them, so one step back from the piano lands on program 127, and 129 steps forward
    /// end on the piano again.
    /// </summary>
    [Theory]
    [InlineData(1, "Tiny", "TinyGM.sf2:0:0", "TinyGM: Piano 1")]
    [InlineData(2, "Tiny", "TinyGM.sf2:0:1", "TinyGM: Program 1")]
    [InlineData(-1, "Tiny", "TinyGM.sf2:0:127", "TinyGM: Program 127")]
    [InlineData(129, "Tiny", "Grand piano", "Grand piano")]
    public void TheInstrumentStepsThroughThePianoAndEveryPresetAndIsStored(int steps, string _, string stored, string shown)
    {
        var h = AppWithFonts(folder);
        for (int i = 0; i < Math.Abs(steps); i++)
        {
            // Each call moves one place, in the direction of the sign, so longer ways are walked
            // step by step.
            h.C.Instruments.Step(2, Math.Sign(steps));
        }

        Assert.Equal(shown, h.C.Instruments.InstrumentOf(2).Title);
        Assert.Equal(stored, h.Prefs.GetString("instrument2", ""));
        // Stepping keyboard 2 must leave keyboard 1 as it was.
        Assert.Equal(Instrument.GrandPiano, h.C.Instruments.InstrumentOf(1));
    }

    /// <summary>
    /// The range is -24 to 24 with both ends included, and a step past one end goes on at the
    /// other: 24 + 1 becomes -24.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(24, 1, -24)]
    [InlineData(-24, -1, 24)]
    [InlineData(12, -1, 11)]
    public void TheTransposeStepsWithinTwoOctavesAndWraps(int from, int step, int expected)
    {
        var h = AppWithFonts(folder);
        h.C.Instruments.ChangeTranspose(1, from);
        h.C.Instruments.StepTranspose(1, step);

        Assert.Equal(expected, h.C.Instruments.TransposeOf(1));
        // The default of 99 lies outside the range, so a value that was never stored cannot pass
        // for the expected one.
        Assert.Equal(expected, h.Prefs.GetInt("transpose1", 99));
    }

    /// <summary>
    /// A value out of range is dropped, not cut to the nearest end: 30 gives 0, not 24.
    /// </summary>
    [Theory]
    [InlineData(12, 0, 12)]
    [InlineData(-5, 0, -5)]
    [InlineData(30, 0, 0)]
    [InlineData(-25, 0, 0)]
    public void AStoredTransposeOutsideTwoOctavesPlaysAtPitch(int stored, int _, int expected)
    {
        var h = AppWithFonts(folder, prefs => prefs.SetInt("transpose2", stored));
        Assert.Equal(expected, h.C.Instruments.TransposeOf(2));
    }

    /// <summary>
    /// The sounding key is the pressed key plus the transpose, and it must lie within 0 to 108. Key
    /// 30 at -24 gives 6; key 105 at 7 gives 112 and key 1 at -3 gives -2, so those two are silent.
    /// </summary>
    [Theory]
    [InlineData(0, C4, C4)]
    [InlineData(12, C4, C4 + 12)]
    [InlineData(-24, 30, 6)]
    [InlineData(7, 105, -1)] // above C9: the piano has no such key
    [InlineData(-3, 1, -1)] // below C0
    public void ATransposedPianoSoundsTheKeyItsTransposeGivesAndNothingBeyondItsRange(int transpose, int key, int sounded)
    {
        var h = HeadlessApp.Create();
        h.C.Instruments.ChangeTranspose(1, transpose);
        // Counts are taken before the note, so only plays caused by it are compared.
        int[] before = [.. h.C.Keyboards.Keyboard1.keyObjects.Select(HeadlessApp.Plays)];

        h.App.Notes.NoteOn(1, key, 100, NoteSource.ComputerKeys);

        int[] played = [.. h.C.Keyboards.Keyboard1.keyObjects.Select((k, i) => HeadlessApp.Plays(k) - before[i])];
        // The sum over the whole keyboard catches a second key sounding, for example the one
        // pressed besides the transposed one.
        Assert.Equal(sounded < 0 ? 0 : 1, played.Sum());
        if (sounded >= 0)
        {
            Assert.Equal(1, played[sounded]);
        }
    }

    /// <summary>Renders the mixer for <paramref name="seconds"/>, moving the app's clock along in frames.</summary>
    internal static float[] Play(HeadlessApp h, Mixer mixer, double seconds)
    {
        // Works in blocks of a sixtieth of a second. At a Rate of 48000, 0.2 seconds would be 9600
        // frames in 12 blocks of 800. The samples are stereo, left and right in turn, hence the
        // factor 2 in every offset and length.
        int frames = (int)(seconds * Rate), block = Rate / 60;
        var output = new float[frames * 2];
        for (int at = 0; at < frames; at += block)
        {
            // The last block is cut to what is left, so the span never runs past the array. Each
            // block is rendered before its frame, so whatever a frame starts or ends is heard from
            // the next block on.
            mixer.Render(output.AsSpan(at * 2, Math.Min(block, frames - at) * 2));
            h.Frame();
        }

        return output;
    }

    /// <summary>
    /// Loudness of a stretch given in seconds. The cast to whole frames comes before the doubling,
    /// which keeps the offset even and the stretch starting on a left sample.
    /// </summary>
    private static double RmsOf(float[] stereo, double from, double to) =>
        Rms(stereo.AsSpan((int)(from * Rate) * 2, (int)((to - from) * Rate) * 2));

    /// <summary>
    /// Two programs of one font, one on each keyboard, are told apart by how their loudness
    /// develops while the key is down.
    /// </summary>
    [Fact]
    public void AHeldOrganSustainsWhileAFontPianoDecaysAndTheNoteOffEndsBoth()
    {
        var h = AppWithFonts(folder, out Mixer mixer, prefs =>
        {
            prefs.SetString("instrument1", "TinyGM.sf2:0:0");
            prefs.SetString("instrument2", "TinyGM.sf2:0:19");
        });
        Loaded(h);

        h.App.Notes.NoteOn(2, C4, 100, NoteSource.ComputerKeys);
        float[] organ = Play(h, mixer, 1.5);
        h.App.Notes.NoteOff(2, C4, NoteSource.ComputerKeys);
        float[] organOff = Play(h, mixer, 1.0);
        h.App.Notes.NoteOn(1, C4, 100, NoteSource.ComputerKeys);
        float[] piano = Play(h, mixer, 1.5);

        // The early window starts after the attack and the late one lies more than a second on. A
        // ratio near 1 means the note is sustained.
        double organEarly = RmsOf(organ, 0.1, 0.3), organLate = RmsOf(organ, 1.2, 1.4);
        Assert.True(organEarly > 0.01, $"the organ sounds ({organEarly})");
        Assert.InRange(organLate / organEarly, 0.7, 1.3);
        // Measured from 0.6 seconds after the note off, which leaves the release time to fade.
        Assert.True(RmsOf(organOff, 0.6, 0.9) < organEarly / 100, "the note off ends the organ");
        double pianoEarly = RmsOf(piano, 0.02, 0.1), pianoLate = RmsOf(piano, 1.2, 1.4);
        Assert.True(pianoEarly > 0.01, $"the font's piano sounds ({pianoEarly})");
        // The piano's key is still held here, so the fall to less than a thirtieth is its own
        // decay and not a release.
        Assert.True(pianoLate < pianoEarly / 30, "the font's piano decays");
    }

    /// <summary>
    /// The organ is used because it would sound on by itself: silence at the end can only come from
    /// the note being ended.
    /// </summary>
    [Fact]
    public void ThePedalHoldsAFontNoteAfterItsKeyUpUntilThePedalComesUp()
    {
        var h = AppWithFonts(folder, out Mixer mixer, prefs => prefs.SetString("instrument1", "TinyGM.sf2:0:19"));
        Loaded(h);

        h.App.Notes.PedalDown(NoteSource.ComputerKeys);
        h.App.Notes.NoteOn(1, C4, 100, NoteSource.ComputerKeys);
        // Some sound is rendered between key down and key up, so the note has really started
        // before it is let go.
        Play(h, mixer, 0.2);
        h.App.Notes.NoteOff(1, C4, NoteSource.ComputerKeys);
        float[] held = Play(h, mixer, 1.0);
        h.App.Notes.PedalUp(NoteSource.ComputerKeys);
        float[] lifted = Play(h, mixer, 1.0);

        // At this point the key has been up for at least 0.7 seconds and only the pedal keeps the
        // note.
        Assert.True(RmsOf(held, 0.7, 0.9) > 0.01, "held by the pedal");
        Assert.True(RmsOf(lifted, 0.6, 0.9) < 1e-4, "ended when the pedal came up");
    }

    /// <summary>
    /// The MIDI number is key + transpose + 12: 48 gives 60, and with 12 more 72, an octave higher
    /// at twice the frequency.
    /// </summary>
    [Theory]
    [InlineData(0, C4, 261.63)]
    [InlineData(12, C4, 523.25)]
    [InlineData(-24, C4, 65.41)]
    [InlineData(12, 104, 13289.75)] // G#8 twelve up: beyond the piano's C9, a font still plays it (MIDI 128 is not)
    public void ATransposedFontNoteSoundsItsPitchAndTheKeyStaysTheOnePressed(int transpose, int key, double hz)
    {
        var h = AppWithFonts(folder, out Mixer mixer, prefs =>
        {
            prefs.SetString("instrument1", "TinyGM.sf2:0:19");
            prefs.SetInt("transpose1", transpose);
        });
        Loaded(h);

        h.App.Notes.NoteOn(1, key, 100, NoteSource.ComputerKeys);
        float[] sound = Play(h, mixer, 0.5);

        // MIDI ends at 127. The last case reaches 104 + 12 + 12 = 128, so it must be silent and
        // its frequency is not compared.
        if (key + transpose + 12 > 127)
        {
            Assert.True(Rms(sound) < 1e-5);
            return;
        }

        // Measures a quarter of a second that starts 0.1 seconds in, past the attack. The
        // tolerance of 15 cents is well below the 100 of a semitone.
        Assert.InRange(Cents(DominantFrequency(sound.AsSpan(Rate / 10 * 2, Rate / 4 * 2)), hz), -15, 15);
        // Held notes are listed under the key pressed, not the transposed one, so that the key's
        // release finds its note.
        Assert.True(h.App.Notes.IsHeld(1, key));
    }

    /// <summary>A key the mouse holds is a key-up source: an organ sounds as long as the button is down, past a click's second, and stops when it comes up.</summary>
    [Fact]
    public void AKeyTheMouseHoldsSoundsAFontOrganUntilTheButtonComesUp()
    {
        var h = AppWithFonts(folder, out Mixer mixer, prefs => prefs.SetString("instrument1", "TinyGM.sf2:0:19"));
        Loaded(h);

        h.App.Notes.NoteOn(1, C4, 100, NoteSource.MouseHeld);
        float[] held = Play(h, mixer, 2.0);
        h.App.Notes.NoteOff(1, C4, NoteSource.MouseHeld);
        float[] up = Play(h, mixer, 1.0);

        // The window starts 1.6 seconds in, well after a plain click would have ended. At least
        // 0.7 of the early loudness must remain.
        Assert.True(RmsOf(held, 1.6, 1.9) > RmsOf(held, 0.1, 0.3) * 0.7, "held past a click's second");
        Assert.True(RmsOf(up, 0.6, 0.9) < 1e-4, "ended when the button came up");
    }

    /// <summary>
    /// A click given as NoteSource.Mouse gets no note off, so the app has to end the note itself.
    /// It does so by its clock, which is why Play must run frames along with the sound.
    /// </summary>
    [Fact]
    public void AClickOnAFontInstrumentRingsOutForASecondThenEnds()
    {
        var h = AppWithFonts(folder, out Mixer mixer, prefs => prefs.SetString("instrument1", "TinyGM.sf2:0:19"));
        Loaded(h);

        h.App.Notes.NoteOn(1, C4, 100, NoteSource.Mouse);
        float[] sound = Play(h, mixer, 2.0);

        Assert.True(RmsOf(sound, 0.7, 0.9) > 0.01, "rings while its second lasts");
        // By 1.6 seconds the second is over and the release has faded, though nothing in the test
        // let the key go.
        Assert.True(RmsOf(sound, 1.6, 1.9) < 1e-4, "ended after it");
    }

    /// <summary>
    /// Choosing an instrument returns at once and the font loads behind it, so notes can arrive
    /// before there is anything to play them with.
    /// </summary>
    [Fact]
    public void NotesOfAFontStillLoadingAreSilentAndTheLoadingIsTold()
    {
        var h = AppWithFonts(folder, out Mixer mixer);
        h.C.Instruments.Change(2, h.C.Instruments.Library.Fonts[0].InstrumentOf(0, 19)!);
        Assert.Equal("Loading TinyGM...", h.C.Takes.Notice);

        h.App.Notes.NoteOn(2, C4, 100, NoteSource.ComputerKeys);
        // Rendered directly and not through Play, because Play runs frames and a frame could
        // already bind the font.
        Assert.True(Rms(Render(mixer, Rate / 10)) < 1e-6, "silent before the font is ready");
        h.App.Notes.NoteOff(2, C4, NoteSource.ComputerKeys);

        Loaded(h);
        Assert.Equal("TinyGM is ready", h.C.Takes.Notice);
        // The note has to be struck again: the earlier one was let go before the font was ready
        // and does not sound late.
        h.App.Notes.NoteOn(2, C4, 100, NoteSource.ComputerKeys);
        Assert.True(Rms(Play(h, mixer, 0.2)) > 0.01);
    }

    /// <summary>
    /// The failure shows only when the samples are read, after the font was listed by its headers.
    /// </summary>
    [Fact]
    public void AFontThatCannotBeReadLeavesItsKeyboardToThePianoWithANotice()
    {
        string place = Directory.CreateDirectory(Path.Combine(folder.Root, "damaged")).FullName;
        byte[] bytes = TinySoundFont.Bytes(new TinySoundFont.Preset("Piano", 0, 0));
        // The headers are whole, the samples' chunk claims more than there is.
        File.WriteAllBytes(Path.Combine(place, "Cut.sf2"), bytes);
        var mixer = new Mixer();
        // The file must still be whole here, since a font whose headers cannot be read is not
        // listed at all and could not be chosen.
        var h = HeadlessApp.Create(customise: p => p with { Mixer = mixer, SoundFonts = [place] });
        var font = h.C.Instruments.Library.Fonts.Single();
        // Damages the file after it was listed: the first half and the last 300 bytes stay and
        // what lay between is gone, so the sizes given in the file no longer fit its content.
        File.WriteAllBytes(font.Path, bytes[..(bytes.Length / 2)].Concat(bytes[^300..]).ToArray());

        h.C.Instruments.Step(1, 1);
        // The wait passes although the load fails: the failure is kept in the font's State and
        // does not come out of the task as an exception.
        Loaded(h);

        Assert.Equal(SoundFontState.Failed, font.State);
        Assert.True(h.C.Takes.NoticeIsProblem);
        Assert.Contains("Cut.sf2 cannot be played", h.C.Takes.Notice, StringComparison.Ordinal);
        // Asking for the instrument that will really sound gives the piano, so the keyboard stays
        // playable.
        Assert.Equal(Instrument.GrandPiano, h.C.Instruments.ForSource(1, NoteSource.ComputerKeys).Instrument);
    }

    /// <summary>
    /// A font can join while the app runs, and it is used from the folder it lies in.
    /// </summary>
    [Fact]
    public void ADroppedSoundFontIsAddedWhereItIsAndItsInstrumentsJoinTheRows()
    {
        var h = AppWithFonts(folder);
        string elsewhere = Directory.CreateDirectory(Path.Combine(folder.Root, "dropped")).FullName;
        string font = TinySoundFont.Write(Path.Combine(elsewhere, "Strings.sf2"), new TinySoundFont.Preset("Violin", 0, 40), new TinySoundFont.Preset("Kit", 128, 0));

        h.C.AddSoundFont(font);
        // The font has two presets but the notice speaks of one instrument, because the drum kit
        // in bank 128 is not offered in the rows.
        Assert.Equal("Strings added: its instrument is in the Instrument rows", h.C.Takes.Notice);
        h.C.AddSoundFont(font);
        Assert.Equal("Strings.sf2 is there already", h.C.Takes.Notice);
        h.C.AddSoundFont(Path.Combine(elsewhere, "none.sf2"));
        Assert.True(h.C.Takes.NoticeIsProblem);

        // One step back from the piano wraps to the end of the list, where the newly added font
        // stands after TinyGM.
        h.C.Instruments.Step(1, -1);
        Assert.Equal("Strings: Violin", h.C.Instruments.InstrumentOf(1).Title);
        Assert.Equal(font, h.C.Instruments.Library.FontNamed("Strings.sf2")!.Path);
        // No copy was made in the app's font folder; the library keeps the path it was given.
        Assert.False(File.Exists(Path.Combine(folder.Fonts, "Strings.sf2")));
    }
}
