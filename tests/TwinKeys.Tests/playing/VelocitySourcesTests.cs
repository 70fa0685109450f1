/*
 * Checks the velocity a note gets from a mouse click, a repeat or a computer key, how the two
 * velocity settings are stepped, stored and read back, and what the piano voices do with the
 * result. Tests of the sources subscribe a listener to the app's note path before they send input,
 * since it collects only what is announced to it. The last two tests put the shared piano on a
 * mixer of their own, play mostly through the note path directly and read what the voices
 * recorded. Preferences must be filled before the app is created, because they are read at
 * start-up.
 */
using System.Numerics;
using TwinKeys.App;
using TwinKeys.Platform.Audio;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Scene;
using TwinKeys.Playing;
using TwinKeys.Tests.TestSupport;
using TwinKeys.Tests.Ui;
using TwinKeys.App.Settings;

namespace TwinKeys.Tests.Playing;

public class VelocitySourcesTests(FullPiano piano) : IClassFixture<FullPiano>
{
    private const int Key = 48; // C4, a white key

    /// <summary>
    /// By position, the velocity falls almost evenly from front to back, by about 50 for each 0.48
    /// of the key's length: 125, 75, 26. A word that names no mode plays like Fixed, at 100
    /// wherever the click lands.
    /// </summary>
    [Theory]
    [InlineData("Fixed", 0.1f, 100)]
    [InlineData("Fixed", 0.9f, 100)]
    [InlineData("By position", 0.02f, 125)] // near the front edge: loud
    [InlineData("By position", 0.5f, 75)]
    [InlineData("By position", 0.98f, 26)] // near the back edge: soft
    [InlineData("anything else", 0.9f, 100)]
    public void AClickSoundsAtTheVelocityItsPlaceOnTheKeyGives(string mode, float fromFront, int velocity)
    {
        var h = HeadlessApp.Create();
        h.C.KeyInput.mouseVelocity = Stored.mouseVelocity.Parse(mode);
        var heard = new Heard();
        h.App.Notes.Subscribe(heard);

        h.Click(PointOnKey(h, h.C.Keyboards.Keyboard1.keyObjects[Key], fromFront));

        // Comparing the whole list also shows that the click gave one note only, on the first
        // keyboard, and not marked as a repeat.
        Assert.Equal([(1, Key, velocity, false)], heard.NoteOns);
    }

    [Fact]
    public void TheRepeatsOfASoftClickAreAsSoftAsItIs()
    {
        var h = HeadlessApp.Create();
        h.C.KeyInput.mouseVelocity = MouseVelocityMode.ByPosition;
        h.C.Sounding.soundTypeId = 3;
        var heard = new Heard();
        h.App.Notes.Subscribe(heard);

        h.Click(PointOnKey(h, h.C.Keyboards.Keyboard2.keyObjects[Key], 0.9f));
        // One second of frames leaves time for all three repeats to sound before they are counted.
        h.Run(1);

        Assert.Equal(4, heard.NoteOns.Count);
        Assert.All(heard.NoteOns, n => Assert.Equal(heard.NoteOns[0].Velocity, n.Velocity));
        Assert.Equal(3, heard.NoteOns.Count(n => n.IsRepeat));
        // The range shows that the click really was soft, as equal velocities alone would also
        // pass in fixed mode. Between 75 at the middle and 26 at 0.98, a click at 0.9 comes to
        // about 34.
        Assert.InRange(heard.NoteOns[0].Velocity, 24, 40);
    }

    [Theory]
    [InlineData(0, "Soft", 40)]
    [InlineData(1, "Medium", 100)]
    [InlineData(2, "Loud", 127)]
    public void TheComputerKeysPlayAtTheKeyVelocityChosen(int id, string name, int velocity)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("keyVelocityId", id);
        var h = HeadlessApp.Create(prefs: prefs);
        var heard = new Heard();
        h.App.Notes.Subscribe(heard);

        // The key is down for one frame and up in the next, and the single note expected below
        // shows that the release adds none.
        h.Keys(true, KeyCode.V);
        h.Frame();
        h.Keys(false, KeyCode.V);
        h.Frame();

        Assert.Equal(name, h.C.ComputerKeys.keyVelocityString[h.C.ComputerKeys.keyVelocityId]);
        Assert.Equal(velocity, Assert.Single(heard.NoteOns).Velocity);
    }

    /// <summary>
    /// Both settings wrap round at their ends: Next from Loud gives Soft, and Previous from Soft
    /// gives Loud.
    /// </summary>
    [Theory]
    [InlineData("Key velocity:", Part.Next, "Medium", "Loud")]
    [InlineData("Key velocity:", Part.Next, "Loud", "Soft")]
    [InlineData("Key velocity:", Part.Previous, "Soft", "Loud")]
    [InlineData("Mouse velocity:", Part.Next, "Fixed", "By position")]
    [InlineData("Mouse velocity:", Part.Previous, "By position", "Fixed")]
    public void TheVelocityRowsStepTheirValueAndStoreIt(string caption, Part button, string from, string to)
    {
        var h = HeadlessApp.Create();
        var c = h.C;
        UiDriver.OpenOptions(h);
        var menu = WindowModel.Menu(h);
        if (caption == "Key velocity:")
        {
            // The starting value is set on the live app and not in the preferences, so the value
            // checked in the store below has to come from the button.
            c.ComputerKeys.keyVelocityId = c.ComputerKeys.keyVelocityString.ToList().IndexOf(from);
        }
        else
        {
            c.KeyInput.mouseVelocity = Stored.mouseVelocity.Parse(from);
        }

        menu.Click(caption, button);

        if (caption == "Key velocity:")
        {
            Assert.Equal(to, c.ComputerKeys.keyVelocityString[c.ComputerKeys.keyVelocityId]);
            // The fallback of -1 is no valid index, so an entry that was never written fails here.
            Assert.Equal(c.ComputerKeys.keyVelocityId, h.Prefs.GetInt("keyVelocityId", -1));
        }
        else
        {
            Assert.Equal(to, Stored.mouseVelocity.WordOf(c.KeyInput.mouseVelocity));
            Assert.Equal(to, h.Prefs.GetString("mouseVelocity", ""));
        }
    }

    /// <summary>
    /// The key velocity has the indices 0 to 2, so a stored 7 is replaced by 1, Medium.
    /// </summary>
    [Theory]
    [InlineData(2, "By position", 2, "By position")]
    [InlineData(7, "Fixed", 1, "Fixed")] // out of range: the default, with a line in the log
    public void TheVelocitySettingsAreReadAtStartUp(int storedKey, string storedMouse, int key, string mouse)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("keyVelocityId", storedKey);
        prefs.SetString("mouseVelocity", storedMouse);

        var h = HeadlessApp.Create(prefs: prefs);

        Assert.Equal((key, mouse), (h.C.ComputerKeys.keyVelocityId, Stored.mouseVelocity.WordOf(h.C.KeyInput.mouseVelocity)));
    }

    [Fact]
    public void ADampedKeyPlaysItsReleaseSoundAndARingingClickPlaysNone()
    {
        var mixer = new Mixer(maxVoices: 256);
        // Handing in a mixer and the loaded piano gives this app real voices, whose release
        // counter the test reads.
        var h = HeadlessApp.RingingOut(customise: p => p with { Mixer = mixer, Piano = piano.Bank });
        PianoVoices voices = h.C.PianoVoices!;
        NotePath notes = h.App.Notes;

        // The click is never damped: neither the mouse button coming up nor the pedal's rise adds
        // a release sound.
        h.Click(h.ScreenPointOf(h.C.Keyboards.Keyboard1.keyObjects[Key]));
        notes.PedalDown(NoteSource.ComputerKeys);
        notes.PedalUp(NoteSource.ComputerKeys);
        Assert.Equal(0, voices.ReleaseCount); // the click rings out, even through the pedal

        notes.NoteOn(1, 50, 127, NoteSource.ComputerKeys);
        h.Run(0.5);
        notes.NoteOff(1, 50, NoteSource.ComputerKeys);
        Assert.Equal(1, voices.ReleaseCount); // key up without the pedal
        // The expected gain uses the half second run between note-on and note-off, so the voices
        // must measure how long the key was held.
        Assert.Equal(PianoVoices.ReleaseGain(127, 0.5), voices.LastReleaseGain, 2);

        notes.PedalDown(NoteSource.ComputerKeys);
        // The pedal is already down when this note ends, so the note-off only marks the key as up
        // and the sound carries on.
        notes.NoteOn(2, 50, 40, NoteSource.ComputerKeys);
        notes.NoteOff(2, 50, NoteSource.ComputerKeys);
        Assert.Equal(1, voices.ReleaseCount); // held by the pedal
        h.Run(2);
        notes.PedalUp(NoteSource.ComputerKeys);
        Assert.Equal(2, voices.ReleaseCount); // the pedal came up
        // The key came up at once, yet the expected gain is for a hold of 2 s: the time counts
        // until the damper falls, not until the key is released.
        Assert.Equal(PianoVoices.ReleaseGain(40, 2), voices.LastReleaseGain, 2);
    }

    [Fact]
    public void ANoteOnPlaysTheLayersItsVelocityPicks()
    {
        var mixer = new Mixer(maxVoices: 256);
        // The shared piano has finished loading, so the blend can use any layer and does not fall
        // back on the default one.
        var h = HeadlessApp.Create(customise: p => p with { Mixer = mixer, Piano = piano.Bank });

        // The note enters the path with its velocity given, so neither the mouse setting nor the
        // computer key setting takes part.
        h.App.Notes.NoteOn(1, Key, 58, NoteSource.Midi);

        // 58 lies between layer 4 (at 49) and layer 6 (at 62).
        Assert.Equal((2, 3), (h.C.PianoVoices!.LastBlend.Lower, h.C.PianoVoices.LastBlend.Upper));
    }

    /// <summary>A screen point on <paramref name="key"/>, <paramref name="fromFront"/> of its length from its front edge.</summary>
    private static Vector2 PointOnKey(HeadlessApp h, SceneObject key, float fromFront)
    {
        (Vector3 centre, Vector3 extents) = key.GetComponent<BoxCollider>()!.WorldBounds;
        // The extents are half sizes, so the front edge is one extent below the centre and the
        // full length is two. With centre 0 and extent 2, a fraction of 0.9 gives -2 + 3.6 = 1.6.
        var world = new Vector3(centre.X, centre.Y - extents.Y + (fromFront * 2 * extents.Y), centre.Z);
        // The main camera turns the world point into the screen position a click needs; the depth
        // is dropped.
        Vector3 screen = h.C.Keyboards.mainCamera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>
    /// Records the note-ons in the order they arrive and ignores other kinds of event, so note-offs
    /// do not disturb the counts.
    /// </summary>
    private sealed class Heard : INoteReader
    {
        public List<(int Keyboard, int Key, int Velocity, bool IsRepeat)> NoteOns { get; } = [];

        public void OnNote(in NoteEvent e)
        {
            if (e.Kind == NoteEventKind.NoteOn)
            {
                NoteOns.Add((e.Keyboard, e.Key, e.Velocity, e.IsRepeat));
            }
        }
    }
}
