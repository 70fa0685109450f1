/*
 * Checks how pointer input turns into sounding keys, by driving a headless app with mouse presses,
 * touches, drags and frames, then reading play counts, releases, held notes and the input object's
 * state. Input is queued or set first and takes effect when a frame runs, so a test sends, steps,
 * then asserts. Key, At and Gui turn a keyboard and key index into the object and the point to
 * press, and Total catches sounds from keys that should have stayed silent. The mouse tests depend
 * on the mouse mode: RingingOut gives clicks that ring, while Create starts in the mode that holds
 * a key until release.
 */
using System.Numerics;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Scene;
using TwinKeys.App.Settings;
using TwinKeys.Platform;
using TwinKeys.Playing;
using TwinKeys.Recording;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Playing;

public class KeyInputTests
{
    // Well inside a white key's lower half, where no black key reaches (pixels, y up).
    private const float Lower = -60f, Lowest = -100f;

    /// <summary>
    /// An n of 1 picks keyboard 1 and any other number picks keyboard 2, so a mistyped keyboard
    /// number fails no check here.
    /// </summary>
    private static SceneObject Key(HeadlessApp h, int n, int index) => (n == 1 ? h.C.Keyboards.Keyboard1.keyObjects : h.C.Keyboards.Keyboard2.keyObjects)[index];

    /// <summary>
    /// Sums the plays of both keyboards. Asserting it beside the count of one key proves that no
    /// other key sounded.
    /// </summary>
    private static int Total(HeadlessApp h) => h.C.Keyboards.Keyboard1.keyObjects.Concat(h.C.Keyboards.Keyboard2.keyObjects).Sum(HeadlessApp.Plays);

    /// <summary>
    /// Offsets are in screen pixels with y up, so a negative dy moves from the key's own point
    /// towards its front edge.
    /// </summary>
    private static Vector2 At(HeadlessApp h, SceneObject key, float dy = 0) => h.ScreenPointOf(key) + new Vector2(0, dy);

    /// <summary>
    /// Copies carry the template's name, so the template is excluded by identity. The result keeps
    /// the order of the scene's roots, which the sounding order test relies on.
    /// </summary>
    private static List<SceneObject> EffectCopies(HeadlessApp h) =>
        [.. h.Engine.Scene.Roots.Where(o => o.Name == h.C.Sounding.effect.Name && o != h.C.Sounding.effect)];

    /// <summary>
    /// Compares only X and Y of the ray's origin with the collider's centre and half extents. That
    /// is enough because the ray starts at the world X of the point it was cast for, as the hover
    /// test checks. Depth is ignored, so two overlapping keys can both contain one point.
    /// </summary>
    private static bool Contains(SceneObject key, Vector2 screen, HeadlessApp h)
    {
        Ray ray = h.C.Keyboards.mainCamera.ScreenPointToRay(screen);
        var (c, e) = key.GetComponent<BoxCollider>()!.WorldBounds;
        return Math.Abs(ray.Origin.X - c.X) <= e.X && Math.Abs(ray.Origin.Y - c.Y) <= e.Y;
    }

    /// <summary>
    /// The rows mix white and black keys on both keyboards, for instance 48 (white) and 49 (black)
    /// on keyboard 1.
    /// </summary>
    [Theory]
    [InlineData(1, 48)]
    [InlineData(1, 49)]
    [InlineData(1, 54)]
    [InlineData(1, 59)]
    [InlineData(2, 50)]
    [InlineData(2, 51)]
    [InlineData(2, 58)]
    [InlineData(2, 60)]
    public void AClickSoundsExactlyTheKeyUnderIt(int n, int index)
    {
        var h = HeadlessApp.Create();
        var key = Key(h, n, index);
        h.Click(At(h, key));
        Assert.Equal(1, HeadlessApp.Plays(key));
        Assert.Equal(1, Total(h));
        Assert.Same(key, h.C.KeyInput.hit.Object);
        // The name belongs to sliding fingers: a mouse click sounds its key without writing it.
        Assert.Equal("", h.C.KeyInput.lastMoveName);
    }

    // A point over both the black key and its white neighbour: the black key is nearer the camera.
    [Theory]
    [InlineData(1, 49, -1)]
    [InlineData(1, 54, 1)]
    [InlineData(2, 56, -1)]
    [InlineData(2, 58, 1)]
    public void WhereABlackKeyOverlapsAWhiteKeyTheBlackKeySounds(int n, int black, int side)
    {
        var h = HeadlessApp.Create();
        var key = Key(h, n, black);
        // The side leads from the black key to a white neighbour: 49 - 1 is 48, and 54 + 1 is 55.
        var white = Key(h, n, black + side);
        var (bc, be) = key.GetComponent<BoxCollider>()!.WorldBounds;
        var (wc, we) = white.GetComponent<BoxCollider>()!.WorldBounds;
        // The shared strip runs from the greater left edge to the lesser right edge. It is empty
        // when hi is not above lo, and the next assertion stops the test there, before a click
        // that would prove nothing.
        float lo = Math.Max(bc.X - be.X, wc.X - we.X), hi = Math.Min(bc.X + be.X, wc.X + we.X);
        Assert.True(hi > lo, "the keys overlap");
        // Halfway across the strip in X and at the black key's centre in Y, the point lies in both
        // colliders. The check after this confirms it, so only depth can decide which key sounds.
        Vector3 s = h.C.Keyboards.mainCamera.WorldToScreenPoint(new Vector3((lo + hi) / 2, bc.Y, 0));
        Vector2 p = new(s.X, s.Y);
        Assert.True(Contains(key, p, h) && Contains(white, p, h));

        h.Click(p);
        Assert.Equal(1, HeadlessApp.Plays(key));
        // The total of one shows that the white key beneath did not sound along with the black
        // one.
        Assert.Equal(1, Total(h));
    }

    [Fact]
    public void TheMouseIsCastEveryFrameButOnlyAPressSounds()
    {
        var h = HeadlessApp.Create();
        var key = Key(h, 2, 52);
        // Only the position is set, with no button event, so the frame casts a ray and finds the
        // key but strikes nothing.
        h.Input.MousePosition = At(h, key, Lower);
        h.Frame();
        Assert.Same(key, h.C.KeyInput.hit.Object);
        // The ray starts right in front of the key, at the same world X to five decimals.
        Assert.Equal(key.Position.X, h.C.KeyInput.ray.Origin.X, 5);
        Assert.Equal(0, Total(h));

        // Above keyboard 1, in its control row, nothing is hit.
        h.Input.MousePosition = new Vector2(640, 700);
        h.Frame();
        // The hit is replaced on each cast, so a miss clears the collider found by the frame
        // before.
        Assert.Null(h.C.KeyInput.hit.Collider);
        h.Click(new Vector2(640, 700));
        Assert.Equal(0, Total(h));
    }

    [Fact]
    public void HoldingTheButtonAndDraggingAcrossKeysSoundsOnlyTheKeyUnderThePress()
    {
        // Ring out mode is needed here. In the holding mode the same drag would play the keys it
        // enters.
        var h = HeadlessApp.RingingOut();
        var first = Key(h, 1, 52);
        var others = new[] { Key(h, 1, 53), Key(h, 1, 55), Key(h, 2, 55) };
        h.DragGui([.. new[] { first }.Concat(others).Select(k => h.ToGui(At(h, k, Lower)))]);
        Assert.Equal(1, HeadlessApp.Plays(first));
        Assert.Equal(1, Total(h));
        // The cast still follows the pointer to the end of the drag, so the silence comes from the
        // missing press and not from a stale hit.
        Assert.Same(others[^1], h.C.KeyInput.hit.Object);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachPlatformListensToItsOwnPointerOnly(bool android)
    {
        // The flag chooses which pointer the app reads. Each branch below then sends the other
        // kind, a click on Android and a touch elsewhere, and expects silence.
        var h = HeadlessApp.Create(android: android);
        var key = Key(h, 1, 55);
        if (android)
        {
            h.Click(At(h, key));
        }
        else
        {
            h.Touch(new Touch(0, TouchPhase.Began, At(h, key)));
            h.Frame();
        }

        Assert.Equal(0, Total(h));
    }

    /// <summary>
    /// Each step gives a phase, a point, the running play counts of both keys and the name
    /// remembered afterwards. A move sounds only when the key under it differs from that name:
    /// going from a to b raises b to 1, and coming back raises a to 2. Moves within a key, a
    /// resting finger and the lift add nothing.
    /// </summary>
    [Fact]
    public void AFingerSoundsOnBeganAndOnEnteringAnotherKeyOnly()
    {
        var h = HeadlessApp.Create(android: true);
        var a = Key(h, 1, 52);
        var b = Key(h, 1, 53);
        (TouchPhase Phase, Vector2 Point, int A, int B, string Last)[] steps =
        [
            (TouchPhase.Began, At(h, a, Lower), 1, 0, a.Name),
            (TouchPhase.Moved, At(h, a, Lowest), 1, 0, a.Name),
            (TouchPhase.Moved, At(h, a, Lower), 1, 0, a.Name),
            (TouchPhase.Moved, At(h, b, Lower), 1, 1, b.Name),
            (TouchPhase.Moved, At(h, b, Lowest), 1, 1, b.Name),
            (TouchPhase.Stationary, At(h, b, Lowest), 1, 1, b.Name),
            (TouchPhase.Moved, At(h, a, Lower), 2, 1, a.Name),
            (TouchPhase.Ended, At(h, a, Lower), 2, 1, a.Name),
        ];

        foreach (var (phase, point, countA, countB, last) in steps)
        {
            h.Touch(new Touch(0, phase, point));
            h.Frame();
            // Counts and name are compared as one tuple after every step, so a sound that comes
            // one step early or late fails at that step.
            Assert.Equal((countA, countB, last), (HeadlessApp.Plays(a), HeadlessApp.Plays(b), h.C.KeyInput.lastMoveName));
        }

        // Two plays of a and one of b, with nothing from the keys around them.
        Assert.Equal(3, Total(h));
    }

    /// <summary>
    /// A touch that begins does not look at the remembered name. From the second round on the name
    /// already equals this key's, yet the count still rises by one each time, which is what lets a
    /// key be tapped repeatedly.
    /// </summary>
    [Fact]
    public void ATouchThatBeginsOnTheLastSoundedKeyStillSoundsIt()
    {
        var h = HeadlessApp.Create(android: true);
        var a = Key(h, 2, 55);
        for (int i = 1; i <= 3; i++)
        {
            h.Touch(new Touch(0, TouchPhase.Began, At(h, a)));
            h.Frame();
            Assert.Equal(i, HeadlessApp.Plays(a));
        }
    }

    [Fact]
    public void AFingerThatLeavesTheKeysAndComesBackToTheSameKeyDoesNotSoundItAgain()
    {
        var h = HeadlessApp.Create(android: true);
        var a = Key(h, 1, 55);
        h.Touch(new Touch(0, TouchPhase.Began, At(h, a, Lower)));
        h.Frame();
        // This point is above the keys, so the move hits nothing. The remembered name survives
        // that, and the return to the same key therefore counts as no change.
        h.Touch(new Touch(0, TouchPhase.Moved, new Vector2(640, 700)));
        h.Frame();
        Assert.Equal(a.Name, h.C.KeyInput.lastMoveName);
        h.Touch(new Touch(0, TouchPhase.Moved, At(h, a, Lower)));
        h.Frame();
        Assert.Equal(1, Total(h));
    }

    [Fact]
    public void TouchesThatBeginInOneFrameSoundInIndexOrder()
    {
        var h = HeadlessApp.Create(android: true);
        // The keys alternate between keyboards and are not in pitch order, so sounding them by
        // position or by keyboard would give a different sequence from the touch indexes.
        SceneObject[] keys = [Key(h, 1, 60), Key(h, 2, 48), Key(h, 1, 55), Key(h, 2, 49)];
        for (int i = 0; i < keys.Length; i++)
        {
            h.Touch(new Touch(i, TouchPhase.Began, At(h, keys[i])));
        }

        h.Frame();

        Assert.All(keys, k => Assert.Equal(1, HeadlessApp.Plays(k)));
        Assert.Equal(keys.Length, Total(h));
        // Each touch that begins overwrites the one shared name, so the last index leaves its key
        // there.
        Assert.Equal(keys[^1].Name, h.C.KeyInput.lastMoveName);

        // Each sounding places its effect copy as it happens, so the copies keep the order of the soundings.
        Assert.Equal(keys.Select(k => k.Position), EffectCopies(h).Select(e => e.Position));
    }

    /// <summary>
    /// One remembered name serves all fingers. After both begin, it holds b. In the next frame
    /// finger 0 on a differs from b and sounds, leaving a, and then finger 1 on b differs from a
    /// and sounds too. Three such frames after the first touch give 1 + 3 = 4 plays for each key.
    /// </summary>
    [Fact]
    public void TwoFingersMovingWithinTwoKeysSoundThemInTurnThroughTheSharedName()
    {
        var h = HeadlessApp.Create(android: true);
        var a = Key(h, 1, 52);
        var b = Key(h, 2, 57);
        h.Touch(new Touch(0, TouchPhase.Began, At(h, a, Lower)), new Touch(1, TouchPhase.Began, At(h, b, Lower)));
        h.Frame();
        for (int i = 0; i < 3; i++)
        {
            // The points alternate between two heights on the same key, so the fingers really move
            // without ever entering another key.
            float dy = i % 2 == 0 ? Lowest : Lower;
            h.Touch(new Touch(0, TouchPhase.Moved, At(h, a, dy)), new Touch(1, TouchPhase.Moved, At(h, b, dy)));
            h.Frame();
        }

        Assert.Equal((4, 4), (HeadlessApp.Plays(a), HeadlessApp.Plays(b)));
    }

    /// <summary>
    /// Only beginning and moving touches can sound a key. The name stays empty as well, so these
    /// phases cannot affect a later slide.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Stationary)]
    [InlineData(TouchPhase.Ended)]
    [InlineData(TouchPhase.Canceled)]
    public void StationaryEndedAndCancelledTouchesSoundNothing(TouchPhase phase)
    {
        var h = HeadlessApp.Create(android: true);
        h.Touch(new Touch(0, phase, At(h, Key(h, 1, 52))), new Touch(1, phase, At(h, Key(h, 2, 53))));
        h.Frame();
        Assert.Equal(0, Total(h));
        Assert.Equal("", h.C.KeyInput.lastMoveName);
    }

    [Fact]
    public void KeysAreToldApartByNameWhenSliding()
    {
        var h = HeadlessApp.Create(android: true);
        var a = Key(h, 1, 48);
        var twin = Key(h, 2, 48);
        // Giving the second key the first one's name makes the slide look like no change, so the
        // twin stays silent although it is another object on another keyboard. Key names must
        // therefore differ for slides between keys to sound.
        twin.Name = a.Name;
        h.Touch(new Touch(0, TouchPhase.Began, At(h, a)));
        h.Frame();
        h.Touch(new Touch(0, TouchPhase.Moved, At(h, twin)));
        h.Frame();
        Assert.Equal(0, HeadlessApp.Plays(twin));

        // A key with a different name sounds at once, which shows that the slide was still being
        // followed.
        var next = Key(h, 2, 50);
        h.Touch(new Touch(0, TouchPhase.Moved, At(h, next)));
        h.Frame();
        Assert.Equal(1, HeadlessApp.Plays(next));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstColliderHitDecidesEvenWhenItIsNoKey(bool android)
    {
        var h = HeadlessApp.Create(android: android);
        var key = Key(h, 1, 55);
        // Moved 0.5 along Z, the cover lies between the camera and the key, so the ray meets it
        // first and does not go on to the key.
        var cover = new SceneObject("Cover") { LocalPosition = key.Position + new Vector3(0, 0, 0.5f) };
        cover.AddComponent(new BoxCollider { Size = new Vector3(0.05f, 0.05f, 0.01f) });
        h.Engine.Scene.Add(cover);

        // A marker that is no key's name shows whether the input writes the field at all. It must
        // still be there after the hit on the cover.
        h.C.KeyInput.lastMoveName = "before";
        if (android)
        {
            h.Touch(new Touch(0, TouchPhase.Began, At(h, key)));
            h.Frame();
            // One pixel higher is still over the cover, so the moving branch is tried as well as
            // the beginning one.
            h.Touch(new Touch(0, TouchPhase.Moved, At(h, key, 1)));
            h.Frame();
        }
        else
        {
            h.Click(At(h, key));
        }

        Assert.Same(cover, h.C.KeyInput.hit.Object);
        Assert.Equal(0, Total(h));
        Assert.Equal("before", h.C.KeyInput.lastMoveName);
        Assert.Empty(EffectCopies(h));
    }

    /// <summary>
    /// The mode must match exactly: "Play" with a capital and the empty string both count as
    /// outside play.
    /// </summary>
    [Theory]
    [InlineData("options", true)]
    [InlineData("options", false)]
    [InlineData("exit", true)]
    [InlineData("exit", false)]
    [InlineData("", false)]
    [InlineData("Play", true)]
    public void OutsidePlayNoTouchOrClickSoundsAndNothingIsCast(string mode, bool android)
    {
        var h = HeadlessApp.Create(android: android);
        h.C.Overlay.mainMode = mode;
        var key = Key(h, 1, 52);
        // Touches and clicks are both sent whatever the platform, so neither way in is left open.
        h.Touch(new Touch(0, TouchPhase.Began, At(h, key)));
        h.Click(At(h, key));
        h.Touch(new Touch(0, TouchPhase.Moved, At(h, Key(h, 1, 53))));
        h.Frame();
        Assert.Equal(0, Total(h));
        // A default ray means that nothing was cast at all, which is stricter than a cast that
        // missed.
        Assert.Equal(default, h.C.KeyInput.ray);
        Assert.Null(h.C.KeyInput.hit.Collider);
        Assert.Equal("", h.C.KeyInput.lastMoveName);
    }

    // ---- "Mouse keys: Hold" ----------------------------------------------------------------------------

    private static int Released(SceneObject key) => key.GetComponent<AudioSource>()!.ReleaseCount;

    /// <summary>The middle of a white key's lower half, in GUI pixels: no black key reaches there.</summary>
    private static Vector2 Gui(HeadlessApp h, SceneObject key, float dy = Lower) => h.ToGui(At(h, key, dy));

    /// <summary>A press holds its key, drawn pressed, for as long as the button is down; the release damps it, or the pedal keeps it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressHoldsItsKeyUntilTheReleaseWhichDampsItUnlessThePedalIsDown(bool pedal)
    {
        var h = HeadlessApp.Create();
        var key = Key(h, 2, 52);
        if (pedal)
        {
            // The pedal is pressed by another source, so letting go of the mouse cannot lift it.
            h.App.Notes.PedalDown(NoteSource.ComputerKeys);
        }

        h.MouseDown(At(h, key, Lower));
        h.Frame();
        h.Run(2);
        Assert.True(h.App.Notes.IsHeldBy(2, 52, NoteSource.MouseHeld));
        Assert.Equal((1, 0), (HeadlessApp.Plays(key), Released(key)));
        Assert.Equal(HeldKeyPictures.PressedTint, key.GetComponent<BoxRenderer>()!.Material.Tint);
        // The held key is a pair of keyboard number and key index, here (2, 52).
        Assert.Equal((2, 52), h.C.KeyInput.MouseHeldKey);

        h.MouseUp(At(h, key, Lower));
        h.Frame();
        Assert.False(h.App.Notes.IsHeld(2, 52));
        Assert.Null(h.C.KeyInput.MouseHeldKey);
        // With the pedal down the key is no longer held, yet its sound is not released. That
        // happens only at the pedal's rise below.
        Assert.Equal(pedal ? 0 : 1, Released(key));
        Assert.Equal(Color.White, key.GetComponent<BoxRenderer>()!.Material.Tint);
        if (pedal)
        {
            h.App.Notes.PedalUp(NoteSource.ComputerKeys);
            Assert.Equal(1, Released(key));
        }
    }

    /// <summary>
    /// A drag with the button down plays each key it enters and lets go of the one it left, also when the
    /// pointer jumps across several keys between two events: every key in between plays in turn.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void ADragPlaysEveryKeyItCrossesAndLetsGoOfTheOneItLeft(int keysPerEvent)
    {
        // The points visit every first, third or sixth white key. A step of 3 gives 48, 53 and 59,
        // so 50, 52, 55 and 57 must be filled in between two pointer events. The points lie below
        // the black keys, so only white keys are crossed.
        var h = HeadlessApp.Create();
        var seen = new List<(NoteEventKind Kind, int Key)>();
        h.App.Notes.Subscribe(new Listener(e => seen.Add((e.Kind, e.Key))));
        int[] whites = [48, 50, 52, 53, 55, 57, 59];
        var points = new List<Vector2> { Gui(h, Key(h, 1, whites[0])) };
        for (int i = keysPerEvent; i < whites.Length; i += keysPerEvent)
        {
            points.Add(Gui(h, Key(h, 1, whites[i])));
        }

        // A step that does not divide 6 stops short of the end: 4 would visit indexes 0 and 4
        // only. The last white key is then added, so that the drag ends where the expected list
        // does.
        if (points.Count < 2 || points[^1] != Gui(h, Key(h, 1, whites[^1])))
        {
            points.Add(Gui(h, Key(h, 1, whites[^1])));
        }

        h.DragGui([.. points]);

        var expected = new List<(NoteEventKind, int)>();
        for (int i = 0; i < whites.Length; i++)
        {
            expected.Add((NoteEventKind.NoteOn, whites[i]));
            expected.Add((NoteEventKind.NoteOff, whites[i]));
        }

        // Each key is let go just before the next one strikes; the last at the release.
        Assert.Equal(expected, seen);
        Assert.All(whites, k => Assert.Equal(1, HeadlessApp.Plays(Key(h, 1, k))));
        Assert.Equal(whites.Length, Total(h));
        Assert.Null(h.C.KeyInput.MouseHeldKey);
    }

    /// <summary>A drag that began off the keys (a strip, the space between the keyboards) plays nothing on the way.</summary>
    [Theory]
    [InlineData(0.45f, 0.05f)]
    [InlineData(0.45f, 0.55f)]
    public void ADragThatBeganOffTheKeysPlaysNothing(float x, float y)
    {
        var h = HeadlessApp.Create();
        // The first point decides. With x = 0.45 and y = 0.55 the press lands at (576, 396) in GUI
        // pixels, off the keys, and the three keys crossed afterwards stay silent.
        h.DragGui(new Vector2(x * 1280, y * 720), Gui(h, Key(h, 2, 52)), Gui(h, Key(h, 2, 53)), Gui(h, Key(h, 2, 55)));
        Assert.Equal(0, Total(h));
        Assert.False(h.App.Notes.IsHeld(2, 53));
    }

    /// <summary>A drag off the keyboard lets go; back onto a key, that key plays.</summary>
    [Fact]
    public void ADragOffTheKeysLetsGoAndBackOnPlaysAgain()
    {
        var h = HeadlessApp.Create();
        var key = Key(h, 2, 52);
        h.DragGui(Gui(h, key), new Vector2(640, 0.55f * 720), Gui(h, key));
        // Two strikes and two releases: the first release comes from leaving the key, the second
        // from the end of the drag.
        Assert.Equal((2, 2), (HeadlessApp.Plays(key), Released(key)));
    }

    /// <summary>Leaving the piano (the options, the exit question), a lost focus, or a button found up lets go of the held key at once.</summary>
    [Theory]
    [InlineData("F2")]
    [InlineData("Escape")]
    [InlineData("focus")]
    [InlineData("button up")]
    public void LeavingThePianoOrLosingTheButtonLetsGoOfTheHeldKey(string how)
    {
        var h = HeadlessApp.Create();
        var key = Key(h, 1, 52);
        h.MouseDown(At(h, key, Lower));
        h.Frame();
        Assert.True(h.App.Notes.IsHeldBy(1, 52, NoteSource.MouseHeld));
        // Each case changes one input and sends no mouse up event, so the key must be let go by
        // the frame noticing the new state.
        switch (how)
        {
            case "F2":
                h.Keys(true, KeyCode.F2);
                break;
            case "Escape":
                h.Input.BackKeyDown = true;
                break;
            case "focus":
                h.Input.FocusLost = true;
                break;
            case "button up":
                h.Input.LeftButtonHeld = false;
                break;
        }

        h.Frame();
        Assert.False(h.App.Notes.IsHeld(1, 52));
        Assert.Equal(1, Released(key));

        // The press goes on but plays nothing more.
        h.Input.LeftButtonHeld = how != "button up";
        h.Input.AddPointerEvent(new PointerEvent(PointerEventKind.Drag, Gui(h, Key(h, 1, 53))));
        h.Frame();
        Assert.Equal(1, Total(h));
    }

    /// <summary>The keyboard gliding under a held pointer strikes nothing; the release where the pointer rests lets go of the key it pressed.</summary>
    [Fact]
    public void AKeyboardGlidingUnderAHeldPointerStrikesNothing()
    {
        var h = HeadlessApp.Create();
        var key = Key(h, 2, 52);
        Vector2 at = At(h, key, Lower);
        h.MouseDown(at);
        h.Frame();
        h.C.Keyboards.Keyboard2.ScrollStep(+1);
        h.Run(2);
        // After the glide another object, or none, is under the still pointer. The key to release
        // must therefore come from what was pressed, not from the current hit.
        Assert.NotSame(key, h.C.KeyInput.hit.Object);
        // A drag event at an unchanged point crosses no key, so it must not strike what slid
        // underneath.
        h.Input.AddPointerEvent(new PointerEvent(PointerEventKind.Drag, h.ToGui(at)));
        h.Frame();
        h.MouseUp(at);
        h.Frame();
        Assert.Equal(1, Total(h));
        Assert.Equal(1, Released(key));
        Assert.False(h.App.Notes.IsHeld(2, 52));
    }

    /// <summary>"Mouse keys: Ring out" keeps the click that rings: no note off, nothing held, whatever the button does.</summary>
    [Fact]
    public void RingOutStrikesOnceAndHoldsNothing()
    {
        var h = HeadlessApp.RingingOut();
        var key = Key(h, 2, 52);
        h.MouseDown(At(h, key, Lower));
        h.Frame();
        h.Run(1);
        Assert.False(h.App.Notes.IsHeld(2, 52));
        h.MouseUp(At(h, key, Lower));
        h.Frame();
        Assert.Equal((1, 0), (HeadlessApp.Plays(key), Released(key)));
    }

    /// <summary>A held mouse key goes into a take as a held note, with its note off where the button came up.</summary>
    [Fact]
    public void AHeldMouseKeyIsRecordedAsAHeldNote()
    {
        // Recording starts before the press, so the take holds the note's start as well as its
        // end.
        var h = HeadlessApp.Create();
        var key = Key(h, 1, 55);
        h.App.Takes.ToggleRecord();
        h.MouseDown(At(h, key, Lower));
        h.Frame();
        h.Run(0.5);
        h.MouseUp(At(h, key, Lower));
        h.Frame();
        h.App.Takes.ToggleRecord();

        var events = h.App.Takes.Recorder.LastTake!.Events;
        Assert.Equal(2, events.Count);
        // A mouse press has no strength of its own, so the recorded velocity is the path's
        // default. The first event is at time 0.
        Assert.Equal(TakeEvent.On(0, 1, 55, NotePath.DefaultVelocity), events[0]);
        Assert.Equal((TakeEventKind.NoteOff, 1, 55), (events[1].Kind, (int)events[1].Keyboard, (int)events[1].Key));
        // The run lasts 500 ms. The range leaves room for the press and release falling on whole
        // frames.
        Assert.InRange(events[1].TimeMs, 490, 540);
    }

    /// <summary>The "Mouse keys:" row steps between its two words, stores the one shown, and the next press plays by it.</summary>
    [Theory]
    [InlineData(TwinKeys.Tests.Ui.Part.Next)]
    [InlineData(TwinKeys.Tests.Ui.Part.Previous)]
    public void TheMouseKeysRowSwitchesBetweenHoldAndRingOut(TwinKeys.Tests.Ui.Part button)
    {
        var h = HeadlessApp.Create();
        TwinKeys.Tests.Ui.UiDriver.OpenOptions(h);
        var menu = TwinKeys.Tests.Ui.WindowModel.Menu(h);
        // With two words both buttons lead to the other one, so Next and Previous pass the same
        // sequence. The displayed choice and the stored word are compared together after each
        // click.
        menu.Click("Mouse keys:", button);
        Assert.Equal(("Ring out", "Ring out"), (Stored.mouseKeys.WordOf(h.C.KeyInput.mouseKeys), h.Prefs.GetString("mouseKeys", "")));
        menu.Click("Mouse keys:", button);
        Assert.Equal(("Hold", "Hold"), (Stored.mouseKeys.WordOf(h.C.KeyInput.mouseKeys), h.Prefs.GetString("mouseKeys", "")));
        // The third click leaves "Ring out" chosen, and F2 then closes the options, since a press
        // sounds nothing outside play.
        menu.Click("Mouse keys:", button);

        h.Keys(true, KeyCode.F2);
        h.Frame();
        h.MouseDown(At(h, Key(h, 1, 52), Lower));
        h.Frame();
        Assert.False(h.App.Notes.IsHeld(1, 52));
        Assert.Equal(1, Total(h));
    }

    /// <summary>
    /// Passes each event to a callback, so a test can subscribe without a reader class of its own.
    /// </summary>
    private sealed class Listener(Action<NoteEvent> heard) : INoteReader
    {
        public void OnNote(in NoteEvent e) => heard(e);
    }
}
