/*
 * Checks the path that carries notes and pedal moves from their sources to the readers. A source
 * calls NoteOn, NoteOff or a pedal method; the path keeps who holds what, drops calls that change
 * nothing and passes the rest to its readers in order. The app's sound, effects and key pictures
 * are such readers and hear an event before a reader that a test subscribes later, which lets
 * Snapshotting record what they have already done. Most tests call the path directly, while Strike
 * goes through mouse or touch input where the source needs it. Release counts, tints and events
 * are then compared.
 */
using System.Numerics;
using TwinKeys.Platform;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Scene;
using TwinKeys.Platform.Scheduling;
using TwinKeys.Playing;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Playing;

public class NotePathTests
{
    private const int Key = 55;

    /// <summary>
    /// A source that stamps its events on the system's monotonic clock (a MIDI frame) keeps its time on the
    /// path, and the sound gets it back as the same timestamp; a stamp from another clock, or far off, is now.
    /// </summary>
    [Theory]
    [InlineData(-0.030, true)]
    [InlineData(-0.9, true)]
    [InlineData(0.05, true)]
    [InlineData(-5.0, false)]
    [InlineData(1.0, false)]
    public void ASourcesOwnTimestampIsKeptWhenItIsNearNow(double offsetSeconds, bool kept)
    {
        var clock = new SystemClock();
        var path = new NotePath(clock);
        // The offset in seconds becomes ticks of the stopwatch: -0.9 means a stamp taken nine
        // tenths of a second ago.
        long stamp = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(offsetSeconds * System.Diagnostics.Stopwatch.Frequency);

        double time = path.TimeOf(stamp);
        double now = clock.Now;

        if (kept)
        {
            // The clock is read after the conversion, so the difference comes out slightly below
            // the offset. The range is therefore wider below (10 ms) than above (1 ms).
            Assert.InRange(time - now, offsetSeconds - 0.01, offsetSeconds + 0.001);
            // Converting to seconds and back may lose a little to rounding. A hundred-thousandth
            // of a second is allowed.
            Assert.InRange(Math.Abs(path.TimestampOf(time) - stamp), 0, System.Diagnostics.Stopwatch.Frequency / 100_000);
        }
        else
        {
            // A refused stamp gives the time of the call itself, which is at most a moment before
            // the clock reading above.
            Assert.InRange(now - time, 0, 0.01);
        }
    }

    /// <summary>With a test's manual clock there is no timestamp: the sound starts notes at once, and a source's stamp is now.</summary>
    [Fact]
    public void AManualClockKeepsNoTimestamps()
    {
        var path = new NotePath(new ManualClock { Now = 12.5 });
        // Zero stands for no timestamp, even though 12.0 lies close to the clock's time.
        Assert.Equal(0, path.TimestampOf(12.0));
        Assert.Equal(12.5, path.TimeOf(System.Diagnostics.Stopwatch.GetTimestamp()));
    }

    private static AudioSource Source(HeadlessApp h, int keyboard, int key) =>
        h.C.Keyboards.KeyObject(keyboard, key).GetComponent<AudioSource>()!;

    private static Color Tint(HeadlessApp h, int keyboard, int key) =>
        h.C.Keyboards.KeyObject(keyboard, key).GetComponent<BoxRenderer>()!.Material.Tint;

    /// <summary>
    /// Leaves out the template, which has the same name as its copies and would otherwise add one
    /// to the count.
    /// </summary>
    private static int EffectCopies(HeadlessApp h) => h.Engine.Scene.Roots.Count(o => o.Name == h.C.Sounding.effect.Name && o != h.C.Sounding.effect);

    /// <summary>Sends a note on from <paramref name="source"/> the way that source does.</summary>
    private static void Strike(HeadlessApp h, NoteSource source, int keyboard, int key)
    {
        switch (source)
        {
            // Both mouse sources arrive by the same press. The app's mouse mode decides which of
            // them the event carries, so the caller must create the app to match.
            case NoteSource.Mouse or NoteSource.MouseHeld:
                // Sixty pixels below the key's own point is the front part of a white key, clear
                // of the black keys.
                h.MouseDown(h.ScreenPointOf(h.C.Keyboards.KeyObject(keyboard, key)) + new Vector2(0, -60));
                h.Frame();
                break;
            case NoteSource.Touch:
                h.Touch(new Touch(0, TouchPhase.Began, h.ScreenPointOf(h.C.Keyboards.KeyObject(keyboard, key)) + new Vector2(0, -60)));
                h.Frame();
                break;
            default:
                // The other sources have no pointer, so they call the path directly with a fixed
                // velocity of 90.
                h.App.Notes.NoteOn(keyboard, key, 90, source);
                break;
        }
    }

    // Sound, repeats and effect have all happened, and the key picture is set, before a later reader hears
    // the note on; playback brings its own repeats, so it starts none.
    [Theory]
    [InlineData(NoteSource.Mouse, true, false)]
    [InlineData(NoteSource.MouseHeld, true, true)]
    [InlineData(NoteSource.Touch, true, false)]
    [InlineData(NoteSource.ComputerKeys, true, true)]
    [InlineData(NoteSource.Midi, true, true)]
    [InlineData(NoteSource.Playback, false, true)]
    public void ALaterReaderHearsANoteOnAfterItsSoundRepeatsEffectAndPicture(NoteSource source, bool repeats, bool held)
    {
        // The source only comes out right in the matching app: ring out mode for Mouse, Android
        // for Touch, and the default for the rest.
        var h = source == NoteSource.Mouse ? HeadlessApp.RingingOut() : HeadlessApp.Create(android: source == NoteSource.Touch);
        h.C.Sounding.soundTypeId = 2;
        h.C.Sounding.showEffect = true;
        var seen = new Snapshotting(h, 2, Key);
        h.App.Notes.Subscribe(seen);

        Strike(h, source, 2, Key);

        var first = Assert.Single(seen.Events);
        Assert.Equal((NoteEventKind.NoteOn, 2, Key, source, false), (first.Kind, first.Keyboard, first.Key, first.Source, first.IsRepeat));
        // At the first note on there is one play, one waiting repeat routine (none for playback)
        // and one effect copy. The key is drawn pressed only for the sources that hold it.
        Assert.Equal((1, repeats ? 1 : 0, 1, held), seen.States[0]);

        h.Run(1);
        // Sound type 2 adds two repeats to the first strike, so three note ons are heard. Playback
        // stays at one.
        Assert.Equal(repeats ? 3 : 1, seen.Events.Count(e => e.Kind == NoteEventKind.NoteOn));
        Assert.All(seen.Events.Skip(1), e => Assert.True(e.IsRepeat && e.Source == source && e.Key == Key));
        Assert.Equal(repeats ? 3 : 1, HeadlessApp.Plays(h.C.Keyboards.KeyObject(2, Key)));
        // The effect copies remove themselves within the second that was run.
        Assert.Equal(0, EffectCopies(h));
    }

    [Theory]
    [InlineData(NoteSource.ComputerKeys)]
    [InlineData(NoteSource.Midi)]
    [InlineData(NoteSource.Playback)]
    [InlineData(NoteSource.MouseHeld)]
    public void ANoteOffDampsTheKeyAndDrawsItUpAgain(NoteSource source)
    {
        var h = HeadlessApp.Create();
        var notes = h.App.Notes;
        notes.NoteOn(1, Key, 100, source);
        Assert.True(notes.IsHeld(1, Key));
        // Pressing changes the picture at once, with no frame in between, because the readers run
        // inside the call.
        Assert.Equal(HeldKeyPictures.PressedTint, Tint(h, 1, Key));
        Assert.Equal(0, Source(h, 1, Key).ReleaseCount);

        // True means that this source was holding the key and has now let it go.
        Assert.True(notes.NoteOff(1, Key, source));
        Assert.False(notes.IsHeld(1, Key));
        Assert.Equal(1, Source(h, 1, Key).ReleaseCount);
        Assert.Equal(Color.White, Tint(h, 1, Key));
    }

    // What the mixer plays: a let-go key falls silent within the damping time; a click, or a key let go under
    // the pedal, sounds on.
    [Theory]
    [InlineData(NoteSource.ComputerKeys, false, true)]
    [InlineData(NoteSource.ComputerKeys, true, false)]
    [InlineData(NoteSource.MouseHeld, false, true)]
    [InlineData(NoteSource.MouseHeld, true, false)]
    [InlineData(NoteSource.Mouse, false, false)]
    public void ALetGoKeyFallsSilentInTheDampingTimeUnlessItRingsOut(NoteSource source, bool pedal, bool silent)
    {
        // A real mixer and a clip shared by all keys let the test measure sound itself instead of
        // counting release calls.
        var mixer = new TwinKeys.Platform.Audio.Mixer();
        var clip = TwinKeys.Tests.Platform.Audio.AudioAnalysis.SineClip(440, 3, 0.5f);
        var h = HeadlessApp.Create(customise: p => p with { Mixer = mixer, KeySound = _ => (clip, 1f) });
        h.C.PianoSound.ChangeRoom(TwinKeys.Platform.Audio.RoomSize.Off); // the damper alone, not the room's tail
        var notes = h.App.Notes;
        if (pedal)
        {
            notes.PedalDown(NoteSource.ComputerKeys);
        }

        notes.NoteOn(2, Key, 100, source);
        // At 48000 samples a second, 4800 samples are a tenth of a second, so the note is already
        // sounding when it is let go.
        TwinKeys.Tests.Platform.Audio.AudioAnalysis.Render(mixer, 4800);
        notes.NoteOff(2, Key, source);
        // Renders exactly the damping time and discards it. The peak is taken from the tenth of a
        // second after it, when a damped key must be silent.
        TwinKeys.Tests.Platform.Audio.AudioAnalysis.Render(mixer, (int)(KeySounding.DampSeconds * 48000));
        float after = TwinKeys.Tests.Platform.Audio.AudioAnalysis.Peak(TwinKeys.Tests.Platform.Audio.AudioAnalysis.Render(mixer, 4800));
        Assert.Equal(silent, after < 0.001f);
        // A key that rings out must stay clearly loud. A peak of 0.05 would pass the check above
        // as not silent but fail here, so a half damped sound is caught.
        Assert.True(silent || after > 0.1f, $"peak {after}");
    }

    [Fact]
    public void AClickRingsOutAndHoldsNothing()
    {
        var h = HeadlessApp.RingingOut();
        var seen = new Snapshotting(h, 2, Key);
        h.App.Notes.Subscribe(seen);
        Strike(h, NoteSource.Mouse, 2, Key);
        h.MouseUp(h.ScreenPointOf(h.C.Keyboards.KeyObject(2, Key)));
        h.Run(1);
        Assert.False(h.App.Notes.IsHeld(2, Key));
        // Ring out clicks are never entered as held, so there is nothing to let go: the call
        // returns false and no reader hears it.
        Assert.False(h.App.Notes.NoteOff(2, Key, NoteSource.Mouse));
        Assert.Equal(0, Source(h, 2, Key).ReleaseCount);
        Assert.Equal(Color.White, Tint(h, 2, Key));
        Assert.Single(seen.Events);
    }

    // A key held by two sources sounds on until both have let go; a stray note off reaches no reader.
    [Fact]
    public void AKeyHeldByTwoSourcesIsDampedWhenTheLastLetsGo()
    {
        var h = HeadlessApp.Create();
        var notes = h.App.Notes;
        var seen = new Snapshotting(h, 1, Key);
        notes.Subscribe(seen);
        notes.NoteOn(1, Key, 100, NoteSource.ComputerKeys);
        notes.NoteOn(1, Key, 100, NoteSource.Midi);
        Assert.True(notes.NoteOff(1, Key, NoteSource.ComputerKeys));
        // This source has already let go, so the second call returns false although the key is
        // still held by the other one.
        Assert.False(notes.NoteOff(1, Key, NoteSource.ComputerKeys));
        Assert.Equal(0, Source(h, 1, Key).ReleaseCount);
        Assert.Equal(HeldKeyPictures.PressedTint, Tint(h, 1, Key));
        Assert.True(notes.NoteOff(1, Key, NoteSource.Midi));
        Assert.Equal(1, Source(h, 1, Key).ReleaseCount);
        // Two note ons and two note offs. The stray note off in between is not among them.
        Assert.Equal(4, seen.Events.Count);
    }

    // Each repeat of a key-up note is a note on; struck after the key came up it is a short note.
    [Fact]
    public void ARepeatAfterTheKeyCameUpIsANoteOnFollowedByItsNoteOff()
    {
        var h = HeadlessApp.Create();
        h.C.Sounding.soundTypeId = 2;
        h.C.Sounding.repeatSpeedId = 10;
        var notes = h.App.Notes;
        var seen = new Snapshotting(h, 1, Key);
        notes.Subscribe(seen);
        notes.NoteOn(1, Key, 64, NoteSource.ComputerKeys);
        // By 0.15 s the first repeat has struck with the key still down. The second falls in the
        // 0.2 s after the note off.
        h.Run(0.15);
        notes.NoteOff(1, Key, NoteSource.ComputerKeys);
        h.Run(0.2);

        // The first repeat has no note off of its own, since the key is held and its real note off
        // is to come. The second strikes a key that is up, so the path follows it with a note off,
        // also marked as a repeat.
        Assert.Equal(
            [
                (NoteEventKind.NoteOn, false), (NoteEventKind.NoteOn, true), (NoteEventKind.NoteOff, false),
                (NoteEventKind.NoteOn, true), (NoteEventKind.NoteOff, true),
            ],
            seen.Events.Select(e => (e.Kind, e.IsRepeat)));
        Assert.All(seen.Events.Where(e => e.Kind == NoteEventKind.NoteOn), e => Assert.Equal(64, e.Velocity));
        Assert.Equal(3, HeadlessApp.Plays(h.C.Keyboards.KeyObject(1, Key)));
        // One release for the real note off and one for the late repeat, which would otherwise
        // ring on with nobody to end it.
        Assert.Equal(2, Source(h, 1, Key).ReleaseCount);
        Assert.False(notes.IsHeld(1, Key));
    }

    [Fact]
    public void ThePedalIsDownWhileAnySourceHoldsItAndReadersHearOnlyItsChanges()
    {
        var h = HeadlessApp.Create();
        var notes = h.App.Notes;
        var seen = new Snapshotting(h, 1, Key);
        notes.Subscribe(seen);
        notes.NoteOn(1, Key, 100, NoteSource.ComputerKeys);
        notes.PedalDown(NoteSource.ComputerKeys);
        // The pedal is already down, so a second source is remembered without an event.
        notes.PedalDown(NoteSource.Midi);
        notes.NoteOff(1, Key, NoteSource.ComputerKeys);
        // MIDI still holds the pedal, so nothing is heard and the key let go earlier keeps
        // sounding.
        notes.PedalUp(NoteSource.ComputerKeys);
        Assert.True(notes.PedalIsDown);
        Assert.Equal(0, Source(h, 1, Key).ReleaseCount);
        notes.PedalUp(NoteSource.Midi);
        // Lifting a pedal that this source no longer holds has no effect, so the list below ends
        // with a single PedalUp.
        notes.PedalUp(NoteSource.Midi);
        Assert.False(notes.PedalIsDown);
        Assert.Equal(1, Source(h, 1, Key).ReleaseCount);
        // The note off is heard when the key comes up, although the damping waits for the pedal.
        // PedalUp carries the source that let go last.
        Assert.Equal(
            [(NoteEventKind.NoteOn, NoteSource.ComputerKeys), (NoteEventKind.PedalDown, NoteSource.ComputerKeys),
             (NoteEventKind.NoteOff, NoteSource.ComputerKeys), (NoteEventKind.PedalUp, NoteSource.Midi)],
            seen.Events.Select(e => (e.Kind, e.Source)));
    }

    /// <summary>
    /// In "S+ 48 20 S-" the MIDI moves are hidden while Space keeps the pedal fully down; when
    /// Space comes up, the level drops to the latest MIDI depth, 20. In "30 S+ S- 0" it returns to
    /// 30 after Space, so the move to 0 is still a change and is heard.
    /// </summary>
    [Theory]
    // MIDI pedal depths in order (S+ / S- for Space down and up); the events readers hear; the depth at the end
    [InlineData("100", "PedalDown", 100)]
    [InlineData("100 48", "PedalDown PedalUp", 48)] // under 64 it is up, but part of the way down
    [InlineData("48 20 0", "PedalMoved PedalMoved PedalMoved", 0)]
    [InlineData("48 48", "PedalMoved", 48)] // the same depth again says nothing
    [InlineData("S+ 48 20 S-", "PedalDown PedalUp", 20)] // Space holds it all the way down meanwhile
    [InlineData("30 S+ S- 0", "PedalMoved PedalDown PedalUp PedalMoved", 0)]
    public void AMidiPedalSaysHowFarItIsDownAndCountsAsDownFrom64(string moves, string heard, int depth)
    {
        var h = HeadlessApp.Create();
        var notes = h.App.Notes;
        var seen = new Snapshotting(h, 1, Key);
        notes.Subscribe(seen);
        foreach (string move in moves.Split(' '))
        {
            switch (move)
            {
                case "S+":
                    notes.PedalDown(NoteSource.ComputerKeys);
                    break;
                case "S-":
                    notes.PedalUp(NoteSource.ComputerKeys);
                    break;
                default:
                    notes.MovePedal(NoteSource.Midi, int.Parse(move, System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }

        Assert.Equal(heard, string.Join(" ", seen.Events.Select(e => e.Kind)));
        Assert.Equal(depth, notes.PedalLevel);
        // 64 is the lowest depth that counts as down, so a pedal resting at 48 has a level but
        // damps like one that is up.
        Assert.Equal(depth >= 64, notes.PedalIsDown);
    }

    /// <summary>
    /// A depth of 40 never counted as down, yet releasing the source must still bring its level
    /// back to 0.
    /// </summary>
    [Fact]
    public void AMidiPedalHeldPartOfTheWayComesUpWithItsSource()
    {
        var h = HeadlessApp.Create();
        h.App.Notes.MovePedal(NoteSource.Midi, 40);
        h.App.Notes.ReleaseAll(NoteSource.Midi);

        Assert.Equal(0, h.App.Notes.PedalLevel);
    }

    [Fact]
    public void ReleaseAllLetsGoEveryKeyAndThePedalOfOneSource()
    {
        var h = HeadlessApp.Create();
        var notes = h.App.Notes;
        notes.PedalDown(NoteSource.ComputerKeys);
        for (int k = 40; k < 52; k++)
        {
            // The parity spreads the twelve keys over both keyboards: 40 goes to keyboard 1 and 41
            // to keyboard 2.
            notes.NoteOn(k % 2 + 1, k, 100, NoteSource.ComputerKeys);
        }

        notes.NoteOn(1, 80, 100, NoteSource.Midi);
        notes.ReleaseAll(NoteSource.ComputerKeys);
        Assert.False(notes.PedalIsDown);
        for (int k = 40; k < 52; k++)
        {
            Assert.False(notes.IsHeld(k % 2 + 1, k));
            // One release each, although the pedal was down at the start. Letting go of the keys
            // alone would leave them sounding, so the pedal has to rise in the same call.
            Assert.Equal(1, Source(h, k % 2 + 1, k).ReleaseCount);
        }

        // The MIDI note is untouched, since only the named source lets go.
        Assert.True(notes.IsHeld(1, 80));
    }

    /// <summary>
    /// Keyboards are numbered 1 and 2 and keys run from 0 to 108, so each row is one step outside a
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 100)]
    [InlineData(3, 10, 100)]
    [InlineData(1, -1, 100)]
    [InlineData(2, 109, 100)]
    public void NotesOutsideTheKeyboardsAreIgnored(int keyboard, int key, int velocity)
    {
        var h = HeadlessApp.Create();
        var seen = new Snapshotting(h, 1, 0);
        h.App.Notes.Subscribe(seen);
        Assert.False(h.App.Notes.NoteOn(keyboard, key, velocity, NoteSource.Midi));
        Assert.False(h.App.Notes.NoteOff(keyboard, key, NoteSource.Midi));
        Assert.Empty(seen.Events);
    }

    /// <summary>
    /// A velocity of 0 is raised to 1 and stays a note on, although MIDI itself uses a note on of
    /// velocity 0 as a note off.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(127, 127)]
    [InlineData(300, 127)]
    public void VelocitiesAreClampedToTheMidiRange(int sent, int heard)
    {
        var h = HeadlessApp.Create();
        var seen = new Snapshotting(h, 1, 0);
        h.App.Notes.Subscribe(seen);
        h.App.Notes.NoteOn(1, 0, sent, NoteSource.Midi);
        Assert.Equal(heard, Assert.Single(seen.Events).Velocity);
    }

    /// <summary>
    /// A repeat is made by the app, so the MIDI device has not played it and it must still go out.
    /// Only a first strike from MIDI would be an echo.
    /// </summary>
    [Fact]
    public void NotesFromMidiInAreMarkedSoAMidiOutputDoesNotEchoThemButItsRepeatsAreNot()
    {
        var on = new NoteEvent(NoteEventKind.NoteOn, 1, 60, 100, NoteSource.Midi, false, 0);
        Assert.True(on.CameFromMidiIn);
        Assert.False((on with { IsRepeat = true }).CameFromMidiIn);
        Assert.False((on with { Source = NoteSource.ComputerKeys }).CameFromMidiIn);
    }

    [Fact]
    public void EventsCarryTheClocksTimeOrTheSourcesOwn()
    {
        var h = HeadlessApp.Create();
        var seen = new Snapshotting(h, 1, 0);
        h.App.Notes.Subscribe(seen);
        h.App.Notes.NoteOn(1, 0, 100, NoteSource.Midi);
        h.App.Notes.NoteOff(1, 0, NoteSource.Midi, 12.5);
        // No frame has run since the note on, so the clock still shows the time it was given. The
        // note off keeps the 12.5 passed with it.
        Assert.Equal([h.Clock.Now, 12.5], seen.Events.Select(e => e.Time));
    }

    [Fact]
    public void AReaderThatSendsFromInsideItsCallIsRefusedAndThePathStaysUsable()
    {
        var h = HeadlessApp.Create();
        var notes = h.App.Notes;
        var bad = new Resending(notes);
        notes.Subscribe(bad);
        // The reader's own call throws, and the exception comes out through the outer NoteOn to
        // the first sender.
        Assert.Throws<InvalidOperationException>(() => notes.NoteOn(1, 10, 100, NoteSource.Midi));
        notes.Unsubscribe(bad);
        // The outer note was already entered as held before the readers were called, so it can be
        // let go normally. This also shows that the path does not stay locked after the exception.
        Assert.True(notes.NoteOff(1, 10, NoteSource.Midi));
        Assert.Equal(1, Source(h, 1, 10).ReleaseCount);
    }

    [Fact]
    public void SendingNotesAllocatesNothing()
    {
        var h = HeadlessApp.Create();
        var notes = h.App.Notes;
        // An effect adds an object to the scene for each note, which would be counted against the
        // path.
        h.C.Sounding.showEffect = false;
        long allocated = Allocations.SteadyBytes(1000, i =>
        {
            // As i counts up, the 109 keys and 2 keyboards combine into 218 different pairs before
            // they repeat, so every key on both keyboards is used.
            int key = i % 109, keyboard = (i % 2) + 1;
            notes.NoteOn(keyboard, key, 100, NoteSource.ComputerKeys);
            if (i % 7 == 0)
            {
                notes.PedalDown(NoteSource.ComputerKeys);
            }

            notes.NoteOff(keyboard, key, NoteSource.ComputerKeys);
            // In each round of seven the pedal goes down at 0 and up at 3, after that step's note
            // off. Notes 0 to 3 are thus let go under the pedal and 4 to 6 without it, which
            // covers both ways.
            if (i % 7 == 3)
            {
                notes.PedalUp(NoteSource.ComputerKeys);
            }
        });
        Assert.Equal(0, allocated);
    }

    /// <summary>Records every event and, for note ons, what the app's own readers had done by then.</summary>
    private sealed class Snapshotting(HeadlessApp h, int keyboard, int key) : INoteReader
    {
        public List<NoteEvent> Events { get; } = [];

        /// <summary>(plays, pending routines besides the effect removals, effect copies, drawn pressed) per note on.</summary>
        public List<(int Plays, int Repeats, int Effects, bool Pressed)> States { get; } = [];

        public void OnNote(in NoteEvent e)
        {
            Events.Add(e);
            if (e.Kind == NoteEventKind.NoteOn && !e.IsRepeat)
            {
                int effects = EffectCopies(h);
                // Each effect copy has one routine waiting to remove it. Taking the copies from
                // the scheduler's count leaves the routines that play repeats.
                States.Add((HeadlessApp.Plays(h.C.Keyboards.KeyObject(keyboard, key)), h.Engine.Scheduler.Count - effects, effects,
                    Tint(h, keyboard, key) == HeldKeyPictures.PressedTint));
            }
        }
    }

    /// <summary>
    /// Answers any event by sending another note from inside the call, which is the re-entry that
    /// the path must refuse.
    /// </summary>
    private sealed class Resending(NotePath notes) : INoteReader
    {
        public void OnNote(in NoteEvent e) => notes.NoteOn(2, 10, 100, NoteSource.Midi);
    }
}
