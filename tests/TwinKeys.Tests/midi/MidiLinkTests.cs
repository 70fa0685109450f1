/*
 * Drives a headless app through a fake MIDI backend and checks both directions of the link.
 * Incoming bytes are queued in the fake, read by the app in the next frame, and judged by which
 * keys are held and by the play and release counts of each key's AudioSource. Outgoing messages
 * are read back from the fake as one line of text. Holds are kept per keyboard, key and
 * NoteSource, which is how the tests tell MIDI's notes from those of the mouse, the computer keys
 * or playback. Later tests make the fake fail, lose a port or drop messages, and end with the
 * options rows and the navigation strip.
 */
using TwinKeys.App;
using System.Numerics;
using TwinKeys.Midi;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Scene;
using TwinKeys.Playing;
using TwinKeys.Tests.TestSupport;
using TwinKeys.Tests.Ui;
using static TwinKeys.Tests.Ui.UiDriver;
using TwinKeys.App.Settings;
using TwinKeys.Ui;

namespace TwinKeys.Tests.Midi;

public class MidiLinkTests
{
    /// <summary>
    /// Stored choices must be in prefs before the call, since the app reads them as it starts. The
    /// backend is handed back too, because the tests both feed it and read from it.
    /// </summary>
    private static (HeadlessApp H, FakeMidiBackend Midi) Create(MemoryPreferenceStore? prefs = null)
    {
        var midi = new FakeMidiBackend();
        var h = HeadlessApp.Create(prefs: prefs, customise: p => p with { Midi = midi });
        h.C.Sounding.soundTypeId = 0;
        h.Frame();
        return (h, midi);
    }

    private static AudioSource Sound(HeadlessApp h, int keyboard, int key) => h.C.Keyboards.KeyObject(keyboard, key).GetComponent<AudioSource>()!;

    /// <summary>
    /// Messages in one call share a frame. Tests that need the app to act between two messages call
    /// this twice.
    /// </summary>
    private static void Receive(HeadlessApp h, FakeMidiBackend midi, string hex)
    {
        midi.Receive(hex);
        h.Frame();
    }

    private static string Sent(FakeMidiBackend midi) => string.Join(" | ", midi.Sent.Select(MidiParserTests.Describe));

    /// <summary>
    /// The second byte is the note in hex and the key is that note minus 12: 3C is 60, so key 48,
    /// and 3B is 59, so key 47, just below the split. 0C and 78 are the lowest and highest notes
    /// that have a key, giving keys 0 and 108.
    /// </summary>
    [Theory]
    [InlineData("Split", 48, "90 3C 64", 1, 48)]
    [InlineData("Split", 48, "90 3B 64", 2, 47)]
    [InlineData("Split", 30, "90 2A 64", 1, 30)]
    [InlineData("Split", 30, "90 29 64", 2, 29)]
    [InlineData("Keyboard 1", 48, "95 18 64", 1, 12)]
    [InlineData("Keyboard 2", 48, "90 60 64", 2, 84)]
    [InlineData("By channel", 48, "90 30 64", 1, 36)]
    [InlineData("By channel", 48, "91 30 64", 2, 36)]
    [InlineData("By channel", 48, "9A 30 64", 1, 36)]
    [InlineData("Split", 48, "90 0C 01", 2, 0)]
    [InlineData("Split", 48, "90 78 7F", 1, 108)]
    public void NotesPlayTheKeyboardTheChoiceGivesAndAreHeldUntilTheirNoteOff(string mode, int split, string noteOn, int keyboard, int key)
    {
        var (h, midi) = Create();
        h.C.Midi.SetMidiIn(Stored.midiIn.Parse(mode));
        h.C.Midi.SetSplitKey(split);
        // The count is read first because the check below is for exactly one more play, not for a
        // total.
        int plays = Sound(h, keyboard, key).PlayCount;

        Receive(h, midi, noteOn);

        Assert.Equal(plays + 1, Sound(h, keyboard, key).PlayCount);
        Assert.True(h.App.Notes.IsHeldBy(keyboard, key, NoteSource.Midi));
        // The same key on the other keyboard must stay up.
        Assert.False(h.App.Notes.IsHeld(3 - keyboard, key));

        // Running status: the same channel's note on with velocity 0 ends it.
        Receive(h, midi, $"{noteOn[..6]}00");
        Assert.False(h.App.Notes.IsHeld(keyboard, key));
        Assert.Equal(1, Sound(h, keyboard, key).ReleaseCount);
    }

    [Fact]
    public void ANoteOffEndsTheNoteOnTheKeyboardItStartedOnAfterTheChoiceChanged()
    {
        var (h, midi) = Create();
        Receive(h, midi, "90 3C 64");
        // The note off now arrives under a choice that would send it to keyboard 2. It has to
        // follow the note on instead, or key 48 of keyboard 1 would stay held.
        h.C.Midi.SetMidiIn(MidiInChoice.Keyboard2);
        Receive(h, midi, "80 3C 40");
        Assert.False(h.App.Notes.IsHeld(1, 48));
        Assert.False(h.App.Notes.IsHeld(2, 48));
    }

    [Fact]
    public void NotesWithoutAKeyAndOtherMessagesPlayNothing()
    {
        var (h, midi) = Create();
        var before = AllPlays(h);
        // Notes 5 and 127 lie outside the 12 to 120 that have keys. The rest are controller 7, a
        // program change, a pitch bend, a timing clock and a channel pressure, none of which may
        // strike a key or be passed on to MIDI out.
        Receive(h, midi, "90 05 64 90 7F 64 B0 07 64 C0 05 E0 00 40 F8 D0 30");
        Assert.Equal(before, AllPlays(h));
        Assert.Empty(midi.Sent);
    }

    /// <summary>
    /// One play count per key, in a fixed order, so two snapshots can be compared as a whole.
    /// </summary>
    private static int[] AllPlays(HeadlessApp h) => [.. HeadlessApp.AllKeys(h.C).Select(HeadlessApp.Plays)];

    /// <summary>
    /// Damping needs both the key and the pedal up: lifting the pedal under a held key releases
    /// nothing, and neither does letting go of the key while the pedal is down. 3F is 63 of 127,
    /// and even that half pedal keeps the note from being released.
    /// </summary>
    [Theory]
    // pedal and note messages in order; whether the key is damped at the end (its release sound played)
    [InlineData("90 3C 64 | B0 40 7F | 80 3C 00", false)]
    [InlineData("90 3C 64 | B0 40 7F | 80 3C 00 | B0 40 00", true)]
    [InlineData("B0 40 7F | 90 3C 64 | B0 40 00", false)]
    [InlineData("B0 40 7F | 90 3C 64 | B0 40 00 | 80 3C 00", true)]
    [InlineData("90 3C 64 | B0 40 00 | 80 3C 00", true)]
    [InlineData("90 3C 64 | B0 40 3F | 80 3C 00", false)] // a half pedal: the dampers only touch the strings
    [InlineData("90 3C 64 | B0 40 3F | 80 3C 00 | B0 40 00", true)]
    public void ControllerSixtyFourIsTheSustainPedal(string messages, bool damped)
    {
        var (h, midi) = Create();
        // Each message gets a frame of its own, so the pedal and the key change one after the
        // other.
        foreach (string m in messages.Split('|'))
        {
            Receive(h, midi, m);
        }

        Assert.Equal(damped ? 1 : 0, Sound(h, 1, 48).ReleaseCount);
    }

    [Theory]
    [InlineData(120)]
    [InlineData(123)]
    public void AllSoundOffAndAllNotesOffReleaseEverythingAndSilenceWhatRings(int controller)
    {
        var (h, midi) = Create();
        var clicked = h.C.Keyboards.KeyObject(2, 50);
        h.Click(h.ScreenPointOf(clicked) + new Vector2(0, -60));
        Assert.Equal(1, clicked.GetComponent<AudioSource>()!.PlayCount);
        // This leaves key 48 held and key 52 let go but kept ringing by the pedal, beside the key
        // clicked on keyboard 2.
        Receive(h, midi, "B0 40 7F 90 3C 64 90 40 64 80 40 00");

        // The controller comes on channel 3, while the notes and the pedal came on channel 0, so
        // the release must not depend on the channel.
        Receive(h, midi, $"B3 {controller:X2} 00");

        Assert.False(h.App.Notes.IsHeld(1, 48));
        Assert.False(h.App.Notes.PedalIsDown);
        // At least one release is asked for, as a sound may have been released earlier too.
        Assert.All(new[] { Sound(h, 1, 48), Sound(h, 1, 52), clicked.GetComponent<AudioSource>()! }, s => Assert.True(s.ReleaseCount >= 1));
    }

    [Fact]
    public void MouseClicksGoOutWithTheKeysNumberAndANoteOffASecondLater()
    {
        var prefs = new RecordingPreferenceStore();
        // The setting is stored before the app is created. In this mode a click has no key up of
        // its own, so the note off is timed by RingSeconds.
        prefs.SetString("mouseKeys", "Ring out");
        var (h, midi) = Create(prefs);
        var key = h.C.Keyboards.KeyObject(2, 40);
        h.Click(h.ScreenPointOf(key) + new Vector2(0, -60));
        Assert.Equal("on 1 52 100", Sent(midi));
        h.Run(MidiLink.RingSeconds + 0.1);
        Assert.Equal("on 1 52 100 | off 1 52 0", Sent(midi));
    }

    /// <summary>A key the mouse holds goes out as a computer key does: its note off when the button comes up, however long it was held.</summary>
    [Fact]
    public void AHeldMouseKeyGoesOutWithItsNoteOffAtTheRelease()
    {
        var (h, midi) = Create();
        Vector2 at = h.ScreenPointOf(h.C.Keyboards.KeyObject(2, 40)) + new Vector2(0, -60);
        h.MouseDown(at);
        h.Frame();
        // Held for longer than RingSeconds, to show that the timer of a ringing click does not end
        // a held key.
        h.Run(MidiLink.RingSeconds + 0.5);
        Assert.Equal("on 1 52 100", Sent(midi));
        h.MouseUp(at);
        h.Frame();
        Assert.Equal("on 1 52 100 | off 1 52 0", Sent(midi));
        // Waiting once more makes sure that no second, timed note off follows the one sent at the
        // release.
        h.Run(MidiLink.RingSeconds + 0.1);
        Assert.Equal("on 1 52 100 | off 1 52 0", Sent(midi));
    }

    /// <summary>
    /// Key 60 goes out as note 72, on channel 0 for keyboard 1 and channel 1 for keyboard 2, with
    /// the velocity it was struck with. Sending MIDI's own notes back could make a loop with the
    /// device they came from.
    /// </summary>
    [Theory]
    [InlineData(NoteSource.ComputerKeys, 1, "on 0 72 100 | off 0 72 0")]
    [InlineData(NoteSource.Playback, 2, "on 1 72 70 | off 1 72 0")]
    [InlineData(NoteSource.Midi, 1, "")]
    public void KeyUpSourcesGoOutWithTheirNoteOffsAndMidiInIsNotEchoed(NoteSource source, int keyboard, string expected)
    {
        var (h, midi) = Create();
        h.App.Notes.NoteOn(keyboard, 60, source == NoteSource.Playback ? 70 : 100, source);
        h.App.Notes.NoteOff(keyboard, 60, source);
        h.Run(MidiLink.RingSeconds + 0.1);
        Assert.Equal(expected, Sent(midi));
    }

    [Fact]
    public void ThePedalGoesOutOnBothChannelsButNotWhenItCameFromMidi()
    {
        var (h, midi) = Create();
        h.App.Notes.PedalDown(NoteSource.ComputerKeys);
        h.App.Notes.PedalUp(NoteSource.ComputerKeys);
        // The same pedal movement from MIDI must add nothing to the four messages already sent.
        Receive(h, midi, "B0 40 7F B0 40 00");
        Assert.Equal("cc 0 64 127 | cc 1 64 127 | cc 0 64 0 | cc 1 64 0", Sent(midi));
    }

    [Fact]
    public void RepeatsGoOutAsTheNotesTheySoundEvenOfAMidiNote()
    {
        var (h, midi) = Create();
        h.C.Sounding.soundTypeId = 2;
        h.C.Sounding.repeatSpeedId = 10;
        // Velocity 50 is hex for 80, the value both repeats below go out with.
        Receive(h, midi, "90 3C 50");
        h.Run(0.15);
        Receive(h, midi, "80 3C 00");
        h.Run(0.5);
        // The note itself is not echoed, but its repeats are the app's own: the first strikes while the key
        // is held and ends with the key's note off, the second after the key came up, as a short note.
        Assert.Equal("on 0 60 80 | off 0 60 0 | on 0 60 80 | off 0 60 0", Sent(midi));
    }

    [Fact]
    public void TurningMidiOutOffEndsWhatItSentAndSendsNothingMore()
    {
        var (h, midi) = Create();
        h.App.Notes.NoteOn(1, 60, 100, NoteSource.ComputerKeys);
        h.App.Notes.PedalDown(NoteSource.ComputerKeys);
        // The note on and pedal down are cleared away, so that what remains is only what switching
        // off sends.
        midi.Sent.Clear();

        h.C.Midi.SetMidiOut(false);
        // The receiver gets a note off for the sounding note and a pedal up on both channels;
        // without them it would go on sounding after the app falls silent.
        Assert.Equal("off 0 72 0 | cc 0 64 0 | cc 1 64 0", Sent(midi));
        h.App.Notes.NoteOff(1, 60, NoteSource.ComputerKeys);
        h.App.Notes.NoteOn(1, 61, 100, NoteSource.ComputerKeys);
        // Neither the late key up nor the new note may add to the three messages above.
        Assert.Equal(3, midi.Sent.Count);
        Assert.Equal("No", h.Prefs.GetString("midiOut", ""));
    }

    [Fact]
    public void ARouteThatFailsIsToldOnceAndMidiHeldNotesAreReleased()
    {
        var (h, midi) = Create();
        midi.Ports.Add("system:midi_capture_1");
        // The port is added after the start, so the app gets some time to notice it before
        // Connections is read.
        h.Run(0.6);
        Assert.Equal("JACK: system:midi_capture_1", h.C.Midi.Connections);
        Receive(h, midi, "90 3C 64");

        midi.Failure = "MIDI: the JACK server went away; MIDI is off";
        // The failure stays set for a whole second of frames, so an error logged in each frame
        // would break the single match below.
        h.Run(1);

        Assert.Single(h.Log.Errors, l => l.StartsWith("MIDI:", StringComparison.Ordinal));
        Assert.False(h.App.Notes.IsHeld(1, 48));
        Assert.Equal("off", h.C.Midi.Connections);
    }

    /// <summary>
    /// The pedal cases matter because a let-go note would ring on if MIDI's pedal stayed down: the
    /// loss has to lift the pedal as well as the keys.
    /// </summary>
    [Theory]
    [InlineData("90 3C 64", false)] // a held note
    [InlineData("90 3C 64 B0 40 7F", false)] // a held note under the MIDI pedal
    [InlineData("B0 40 7F 90 3C 64", true)] // the pedal, and a note read in the very frame the port went away
    public void APortThatGoesAwayLetsGoOfWhatMidiHoldsAndLeavesTheRestSounding(string before, bool sameFrame)
    {
        var (h, midi) = Create();
        h.App.Notes.NoteOn(2, 40, 100, NoteSource.ComputerKeys); // another source's note, held
        if (!sameFrame)
        {
            Receive(h, midi, before);
            Assert.True(h.App.Notes.IsHeldBy(1, 48, NoteSource.Midi));
        }
        else
        {
            // No frame runs here, so the note and the loss reach the app together. A loss handled
            // before the waiting messages would leave this note held.
            midi.Receive(before);
        }

        // Both counts are taken just before the loss, so the checks below see only what the loss
        // itself released.
        int released = Sound(h, 1, 48).ReleaseCount, others = Sound(h, 2, 40).ReleaseCount;
        // The loss is signalled by a counter going up, not by a failure of the whole route.
        midi.SourcesLost++;
        h.Frame();

        Assert.False(h.App.Notes.IsHeld(1, 48));
        Assert.False(h.App.Notes.PedalIsDown);
        Assert.True(Sound(h, 1, 48).ReleaseCount > released, "the let-go note still sounds");
        Assert.True(h.App.Notes.IsHeldBy(2, 40, NoteSource.ComputerKeys));
        Assert.Equal(others, Sound(h, 2, 40).ReleaseCount);

        // The port's messages after it was lost play as before.
        Receive(h, midi, "90 3C 64");
        Assert.True(h.App.Notes.IsHeldBy(1, 48, NoteSource.Midi));
    }

    /// <summary>A route whose server comes back says so once, shows its ports again and plays what arrives.</summary>
    [Fact]
    public void ARouteThatComesBackIsToldOnceAndPlaysAgain()
    {
        var (h, midi) = Create();
        midi.Ports.Add("system:midi_capture_1");
        h.Run(0.6);
        midi.Failure = "MIDI: the JACK server went away; MIDI is off";
        h.Run(1);

        midi.Failure = null;
        // The app is left running with the failure gone; nothing in the test restarts the link.
        h.Run(1);
        Receive(h, midi, "90 3C 64");

        // The whole list is compared, so the failure must come first, the return second, and
        // neither twice.
        Assert.Equal(["MIDI: the JACK server went away; MIDI is off", "MIDI: JACK is back, connected to system:midi_capture_1"],
            h.Log.Errors.Where(l => l.StartsWith("MIDI:", StringComparison.Ordinal)));
        Assert.Equal("JACK: system:midi_capture_1", h.C.Midi.Connections);
        Assert.True(h.App.Notes.IsHeld(1, 48));
    }

    [Fact]
    public void MessagesLostByTheRouteReleaseWhatMidiHolds()
    {
        var (h, midi) = Create();
        Receive(h, midi, "90 3C 64 90 40 64");
        // A lost message may have been a note off, so everything MIDI holds has to be let go
        // rather than risk a note that hangs.
        midi.Dropped = 3;
        h.Frame();
        Assert.False(h.App.Notes.IsHeld(1, 48));
        Assert.False(h.App.Notes.IsHeld(1, 52));
    }

    [Fact]
    public void ABurstOfAThousandNotesInOneSecondLeavesNoNoteHeldOrUndamped()
    {
        var (h, midi) = Create();
        h.C.Sounding.showEffect = false;
        var struck = new HashSet<(int, int)>();
        // 60 frames of 17 notes make 1020 note ons.
        for (int frame = 0; frame < 60; frame++)
        {
            for (int i = 0; i < 17; i++)
            {
                // The remainder is taken before 24 is added, so the notes run from 24 to 113 and
                // start over, all within the range that has keys.
                int note = 24 + ((frame * 17) + i) % 90;
                midi.Receive($"90 {note:X2} 5A");
                // The default split is at key 48, which is note 60, so lower notes are expected on
                // keyboard 2.
                struck.Add((note < 60 ? 2 : 1, note - 12));
                // Each note is ended right after the next one starts, so two notes overlap; the
                // first has none before it.
                if ((frame * 17) + i > 0)
                {
                    int last = 24 + ((frame * 17) + i - 1) % 90;
                    midi.Receive($"80 {last:X2} 00");
                }
            }

            h.Frame();
        }

        // The loop leaves its last note on. That is number 1019, and 1019 % 90 = 29, so note 53.
        midi.Receive($"80 {24 + ((59 * 17) + 16) % 90:X2} 00");
        h.Frame();

        for (int keyboard = 1; keyboard <= 2; keyboard++)
        {
            for (int key = 0; key < NotePath.KeyCount; key++)
            {
                Assert.False(h.App.Notes.IsHeld(keyboard, key), $"keyboard {keyboard} key {key} held");
            }
        }

        Assert.All(struck, k => Assert.True(Sound(h, k.Item1, k.Item2).ReleaseCount >= 1, $"{k} not damped"));
        Assert.Empty(midi.Sent);
    }

    [Fact]
    public void TheRowsStepAndStoreTheChoicesAndTheSplitPoint()
    {
        var (h, _) = Create();
        OpenOptions(h);
        var sound = WindowModel.Sound(h);

        // The split point starts at 48, so one step gives 49: octave 49 / 12 = 4 and semitone 1,
        // shown as C#4.
        sound.Click(WindowModel.SplitLine, Part.Next);
        Assert.Equal(49, h.Prefs.GetInt("midiSplitKey", 0));
        TextAt(h, "at C#4", sound.RectOf(WindowModel.SplitLine, Part.Value));

        // "Split" is the first choice, so stepping back wraps to the last.
        sound.Click("MIDI in:", Part.Previous);
        Assert.Equal("Layer", h.Prefs.GetString("midiIn", ""));
        sound.Click("MIDI out:", Part.Next);
        Assert.Equal("No", h.Prefs.GetString("midiOut", ""));

        // Without "Split" the split point's line is gone and the rows below move up.
        TextAt(h, "No", sound.RectOf("MIDI out:", Part.Value));
        Assert.Empty(Texts(h, "at C#4"));
    }

    [Fact]
    public void StoredChoicesAreReadAtStartAndABadSplitPointFallsBackToC4()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("midiIn", "Keyboard 2");
        prefs.SetString("midiOut", "No");
        // 500 is outside the range of 1 to 108, so the default of 48 is used and the log names the
        // setting.
        prefs.SetInt("midiSplitKey", 500);
        var (h, _) = Create(prefs);
        Assert.Equal((MidiInChoice.Keyboard2, false, 48), (h.C.Midi.MidiIn, h.C.Midi.MidiOut, h.C.Midi.SplitKey));
        Assert.Contains(h.Log.Errors, l => l.Contains("midiSplitKey", StringComparison.Ordinal));
    }

    [Fact]
    public void TheNavigationStripMarksHeldKeysEvenOffScreen()
    {
        var (h, midi) = Create();
        // 0C and 78 are notes 12 and 120: key 0 falls below the split to keyboard 2, key 108 goes
        // to keyboard 1.
        Receive(h, midi, "90 0C 64 90 78 64");
        // Marks are found by the texture they are drawn with, as the strip's draw commands carry
        // no key number.
        var marks = Commands(h).Where(d => ReferenceEquals(d.Texture, h.C.Overlay.HeldMark)).ToList();
        Assert.Equal(2, marks.Count);
        // C0 of keyboard 2 lies at the strip's left end, C9 of keyboard 1 at its right end.
        Assert.InRange(marks.Single(m => m.Rect.Y > 0.5f * H(h)).Rect.X, 0.29f * W(h), 0.31f * W(h));
        Assert.InRange(marks.Single(m => m.Rect.Y < 0.5f * H(h)).Rect.X, (Overlay.StripEnd - 0.02f) * W(h), (Overlay.StripEnd + 0.01f) * W(h));
        Receive(h, midi, "80 0C 00 80 78 00");
        Assert.DoesNotContain(Commands(h), d => ReferenceEquals(d.Texture, h.C.Overlay.HeldMark));
    }
}
