/*
 * Drives the whole app without a window and checks how computer keys play, scroll, zoom and steer
 * the two on-screen keyboards. Each test builds an app with App(), hands key events to it with
 * h.Keys, and calls h.Frame() so the app acts on them; only then are sounds, letters, positions or
 * modes read. Notes are checked through the counters of each key's audio source, which add up over
 * a test, so the expected numbers are totals since App(). Keys are numbered 0 to 108 on both
 * keyboards, with the row of computer keys starting at 48 on keyboard 1 and at 36 on keyboard 2
 * when both are at home.
 */
using TwinKeys.App;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Scene;
using TwinKeys.Playing;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Playing;

/// <summary>
/// Each test makes its own app, so counters, modes and stored settings do not carry over from one
/// test to the next.
/// </summary>
public class ComputerKeyTests
{
    /// <summary>
    /// World x of the left margin. The view is centred on 0, so the margin is half the world's
    /// width to the negative side.
    /// </summary>
    private const float Left = -SceneContent.HalfWorldWidth;

    /// <summary>
    /// Keyboards are numbered 1 and 2 here, not 0 and 1, while keys count from 0.
    /// </summary>
    private static SceneObject Key(HeadlessApp h, int keyboard, int key) => h.C.Keyboards.KeyObject(keyboard, key);

    /// <summary>
    /// Each key has its own audio source, which is why plays and releases can be told apart key by
    /// key.
    /// </summary>
    private static AudioSource Source(HeadlessApp h, int keyboard, int key) => Key(h, keyboard, key).GetComponent<AudioSource>()!;

    /// <summary>
    /// The count is a running total: 1 after a press and its release means the note was damped
    /// exactly once, and a second damping would show as 2.
    /// </summary>
    private static int Released(HeadlessApp h, int keyboard, int key) => Source(h, keyboard, key).ReleaseCount;

    /// <summary>
    /// Finds the label by the end of its object's name. Single throws when a key has no such child
    /// or more than one, so a test cannot read the wrong label. An unmapped key still has its
    /// label, with empty text.
    /// </summary>
    private static string Letter(HeadlessApp h, int keyboard, int key) =>
        Key(h, keyboard, key).Children.Single(o => o.Name.EndsWith("Letter", StringComparison.Ordinal)).GetComponent<TextLabel>()!.Text;

    /// <summary>The keys of both keyboards that sounded, as (keyboard, key), in key order.</summary>
    private static List<(int, int)> Sounded(HeadlessApp h) =>
        [.. from kb in new[] { 1, 2 } from k in Enumerable.Range(0, 109) where HeadlessApp.Plays(Key(h, kb, k)) > 0 select (kb, k)];

    /// <summary>
    /// Starting point of every test here: both keyboards at home, in the mode "play", with the
    /// effect switched off.
    /// </summary>
    private static HeadlessApp App()
    {
        var h = HeadlessApp.Create();
        h.C.Sounding.soundTypeId = 0;
        h.C.Sounding.showEffect = false;
        // This frame is needed before a test reads anything: the letters, for instance, are
        // checked directly after App() returns, with no further frame.
        h.Frame();
        return h;
    }

    /// <summary>
    /// Zooms keyboard <paramref name="keyboard"/> to <paramref name="zoom"/> and moves it so the left edge of
    /// key <paramref name="edgeKey"/>'s picture lies <paramref name="past"/> world units right of the left margin.
    /// </summary>
    private static void Place(HeadlessApp h, int keyboard, float zoom, int edgeKey, float past)
    {
        // The board is the parent that carries all the keys, so scaling or moving it zooms or
        // scrolls the whole keyboard.
        var board = keyboard == 1 ? h.C.Keyboards.Keyboard1.keyboard : h.C.Keyboards.Keyboard2.keyboard;
        // The zoom must come before the measuring below, because scaling the board shifts the
        // edges of its keys.
        board.LocalScale = board.LocalScale with { X = zoom };
        var (c, e) = Key(h, keyboard, edgeKey).GetComponent<BoxRenderer>()!.WorldBounds;
        // Centre minus extent is the key's present left edge, and the board moves by what is
        // missing to the wanted place. With Left at -8, past at 0.001 and the edge at -3, the
        // shift is -8 + 0.001 + 3 = -4.999. The caller must run a frame before the row follows.
        board.LocalPosition = board.LocalPosition with { X = board.LocalPosition.X + (Left + past - (c.X - e.X)) };
    }

    /// <summary>
    /// Press and release get a frame each, so the app sees the key down before it sees it up. After
    /// a tap the key is no longer held, and its play count stays raised.
    /// </summary>
    private static void Tap(HeadlessApp h, KeyCode key)
    {
        h.Keys(true, key);
        h.Frame();
        h.Keys(false, key);
        h.Frame();
    }

    // The row starts at the first C wholly between the margins: at home, with that C's left edge just
    // inside or just outside, zoomed out, and at a close zoom where no C fits (then the C at or left of the
    // leftmost key that shows).
    [Theory]
    [InlineData(1, 0f, 0, 0f, 48)]
    [InlineData(2, 0f, 0, 0f, 36)]
    [InlineData(1, 1.55f, 48, 0.001f, 48)]
    [InlineData(1, 1.55f, 48, -0.001f, 60)]
    [InlineData(2, 1.55f, 60, -0.001f, 72)]
    [InlineData(2, 0.5f, 24, 0.001f, 24)]
    [InlineData(1, 0.5f, 23, 0.0001f, 24)]
    [InlineData(1, 5f, 48, 0.001f, 48)]
    [InlineData(2, 5f, 50, 0.001f, 48)]
    [InlineData(1, 5f, 52, -0.001f, 48)]
    [InlineData(2, 5f, 48, -0.05f, 48)]
    [InlineData(2, 5f, 59, -0.01f, 60)]
    public void EachRowStartsAtTheFirstWhollyVisibleC(int keyboard, float zoom, int edgeKey, float past, int firstC)
    {
        // A zoom of 0 in the data means "leave the keyboard at home", so those rows check the
        // start at 48 and 36. In the others a past of 0.001 puts the edge key just inside the
        // margin: with key 48 the row starts at 48, while -0.001 cuts that C and the row moves on
        // to 60.
        var h = App();
        if (zoom > 0)
        {
            Place(h, keyboard, zoom, edgeKey, past);
        }

        h.Frame();
        // The row used for playing and the view's own answer are both checked, so the two cannot
        // drift apart.
        Assert.Equal(firstC, h.C.ComputerKeys.Keyboard.RowStart(keyboard));
        Assert.Equal(firstC, h.C.Keyboards.View(keyboard).FirstVisibleC());
    }

    // Both rows of each keyboard, white and black keys, from the row's C; keys past C9 play nothing.
    [Theory]
    [InlineData(KeyCode.Q, 1, 0)]
    [InlineData(KeyCode.Digit2, 1, 1)]
    [InlineData(KeyCode.W, 1, 2)]
    [InlineData(KeyCode.Digit3, 1, 3)]
    [InlineData(KeyCode.R, 1, 5)]
    [InlineData(KeyCode.Digit7, 1, 10)]
    [InlineData(KeyCode.I, 1, 12)]
    [InlineData(KeyCode.Equal, 1, 18)]
    [InlineData(KeyCode.RightBracket, 1, 19)]
    [InlineData(KeyCode.Z, 2, 0)]
    [InlineData(KeyCode.S, 2, 1)]
    [InlineData(KeyCode.G, 2, 6)]
    [InlineData(KeyCode.J, 2, 10)]
    [InlineData(KeyCode.Comma, 2, 12)]
    [InlineData(KeyCode.Semicolon, 2, 15)]
    [InlineData(KeyCode.Slash, 2, 16)]
    public void EachComputerKeyPlaysItsPlaceInItsKeyboardsRow(KeyCode key, int keyboard, int semitone)
    {
        var h = App();
        Tap(h, key);
        // The semitone counts from the row's C: RightBracket is 19, so on keyboard 1 it plays 48 +
        // 19 = 67, and Slash on keyboard 2 plays 36 + 16 = 52. Comparing the whole list also shows
        // that no other key sounded on either keyboard.
        Assert.Equal([(keyboard, (keyboard == 1 ? 48 : 36) + semitone)], Sounded(h));

        // a scroll of the view moves the row with it
        Place(h, keyboard, 1.55f, 72, 0.001f);
        h.Frame();
        Tap(h, key);
        // The first tap reached key 67 at most, so a play count of 1 at 72 or above can only come
        // from this second tap.
        Assert.Equal(1, HeadlessApp.Plays(Key(h, keyboard, 72 + semitone)));

        // Key 108 is the topmost, so with the row starting there only semitone 0 still has a key
        // to play.
        Place(h, keyboard, 1.55f, 108, 0.001f);
        h.Frame();
        Assert.Equal(108, h.C.ComputerKeys.Keyboard.RowStart(keyboard));
        // Sounded lists distinct keys, not strokes. Key 108 has not sounded before, as the second
        // tap reached 72 + 19 = 91 at most, so playing it makes the list one longer.
        int before = Sounded(h).Count;
        Tap(h, key);
        Assert.Equal(semitone == 0 ? before + 1 : before, Sounded(h).Count);
    }

    /// <summary>
    /// Keyboard 2 lies an octave below keyboard 1 at home, for the left hand: Q plays C4 and Z C3 at the first
    /// start, after RESET ALL, and after Home and Shift+Home have brought each keyboard back to its own home.
    /// </summary>
    [Theory]
    [InlineData("first start")]
    [InlineData("reset all")]
    [InlineData("home keys")]
    public void QAndZAreAnOctaveApartAtHome(string how)
    {
        var h = App();
        // The other two cases first move both keyboards away, otherwise finding them at home
        // afterwards would prove nothing.
        if (how != "first start")
        {
            Place(h, 1, 2.5f, 70, 0.001f);
            Place(h, 2, 0.8f, 10, 0.001f);
            h.Frame();
            // Makes sure the pair of rows really left home before the way back is tried.
            Assert.NotEqual((48, 36), (h.C.ComputerKeys.Keyboard.RowStart(1), h.C.ComputerKeys.Keyboard.RowStart(2)));
        }

        if (how == "reset all")
        {
            // The button is reached as a user would: open the options, scroll the window until the
            // caption shows, then click its centre. The scroll must come first, since the
            // rectangle is taken from where the caption lies now.
            TwinKeys.Tests.Ui.UiDriver.OpenOptions(h);
            var sound = TwinKeys.Tests.Ui.WindowModel.Sound(h);
            sound.ScrollTo("RESET ALL!");
            TwinKeys.Tests.Ui.UiDriver.ClickAt(h, TwinKeys.Tests.Ui.UiDriver.Centre(sound.RectOf("RESET ALL!", TwinKeys.Tests.Ui.Part.Caption)));
            // F2 leaves the options again; the note keys checked below only play in the mode
            // "play".
            h.Keys(true, KeyCode.F2);
            h.Frame();
        }
        else if (how == "home keys")
        {
            // Home alone takes keyboard 1 home, and with Shift held it takes keyboard 2, so both
            // presses are needed. Shift is let go afterwards so that it does not colour the taps
            // of Q and Z.
            h.Keys(true, KeyCode.Home);
            h.Frame();
            h.Input.ShiftHeld = true;
            h.Keys(true, KeyCode.Home);
            h.Frame();
            h.Input.ShiftHeld = false;
        }

        Assert.Equal("play", h.C.Overlay.mainMode);
        h.Frame();
        Assert.Equal((48, 36), (h.C.ComputerKeys.Keyboard.RowStart(1), h.C.ComputerKeys.Keyboard.RowStart(2)));
        Tap(h, KeyCode.Q);
        Tap(h, KeyCode.Z);
        Assert.Equal([(1, 48), (2, 36)], Sounded(h));
    }

    /// <summary>
    /// The letters follow the row: they sit on the keys it covers, move when it moves, and vanish
    /// when the option is off.
    /// </summary>
    [Fact]
    public void LettersShowOnTheMappedKeysOnlyAndGoWithTheOption()
    {
        var h = App();
        // Keyboard 1's row covers 48 to 67 at home, so 47 and 68, one step outside each end, must
        // be blank. Keyboard 2's covers 36 to 52, with 35 and 53 blank.
        Assert.Equal(("", "Q", "2", "]", ""), (Letter(h, 1, 47), Letter(h, 1, 48), Letter(h, 1, 49), Letter(h, 1, 67), Letter(h, 1, 68)));
        Assert.Equal(("", "Z", "S", "/", ""), (Letter(h, 2, 35), Letter(h, 2, 36), Letter(h, 2, 37), Letter(h, 2, 52), Letter(h, 2, 53)));

        // With key 24 at the margin the row runs from 24 to 24 + 16 = 40, so key 48, which had a
        // letter before the scroll, loses it.
        Place(h, 2, 1.55f, 24, 0.001f);
        h.Frame();
        Assert.Equal(("Z", ""), (Letter(h, 2, 24), Letter(h, 2, 48)));

        // Switching the option off must clear the letters of both keyboards and silence the note
        // keys as well.
        h.C.ComputerKeys.computerKeys = false;
        h.Frame();
        Assert.All(HeadlessApp.AllKeys(h.C), k => Assert.Equal("", k.Children.Single(o => o.Name.EndsWith("Letter", StringComparison.Ordinal)).GetComponent<TextLabel>()!.Text));
        Tap(h, KeyCode.Q);
        Assert.Empty(Sounded(h));
    }

    /// <summary>
    /// Follows one key through press, repeat and release, checking the sound and the picture at
    /// each stage.
    /// </summary>
    [Fact]
    public void AHeldKeySoundsOnceIsDrawnPressedAndIsDampedWhenItComesUp()
    {
        var h = App();
        h.Keys(true, KeyCode.E);
        h.Frame();
        // E is the fifth key of the row, four semitones above its C: 48 + 4 = 52.
        var key = Key(h, 1, 52);
        Assert.Equal(1, HeadlessApp.Plays(key));
        Assert.Equal(HeldKeyPictures.PressedTint, key.GetComponent<BoxRenderer>()!.Material.Tint);

        // the operating system's auto-repeat, or a press seen twice, strikes nothing
        for (int i = 0; i < 5; i++)
        {
            h.Keys(true, KeyCode.E);
            h.Frame();
        }

        // One play and no release after five more downs: a repeat neither strikes the note again
        // nor damps it.
        Assert.Equal((1, 0), (HeadlessApp.Plays(key), Released(h, 1, 52)));
        h.Keys(false, KeyCode.E);
        h.Frame();
        Assert.Equal((1, 1), (HeadlessApp.Plays(key), Released(h, 1, 52)));
        Assert.Equal(TwinKeys.Platform.Color.White, key.GetComponent<BoxRenderer>()!.Material.Tint);
    }

    /// <summary>
    /// A black key is shown pressed by lending it the picture of a white neighbour with a darker
    /// tint, so both the texture and the tint have to be put back on release.
    /// </summary>
    [Fact]
    public void ABlackKeyHeldShowsItsNeighboursPictureShadedAndGetsItsOwnBack()
    {
        var h = App();
        var material = Key(h, 2, 37).GetComponent<BoxRenderer>()!.Material;
        // The key's own texture has to be noted before the press, since the material holds the
        // neighbour's while the key is down.
        var own = material.MainTexture;
        h.Keys(true, KeyCode.S);
        h.Frame();
        // Same compares references: the key borrows the very texture object of key 36 rather than
        // one that looks alike.
        Assert.Same(HeadlessApp.Picture(Key(h, 2, 36)), material.MainTexture);
        Assert.Equal(HeldKeyPictures.PressedBlackTint, material.Tint);
        h.Keys(false, KeyCode.S);
        h.Frame();
        Assert.Same(own, material.MainTexture);
        Assert.Equal(TwinKeys.Platform.Color.White, material.Tint);
    }

    /// <summary>
    /// Ten keys on each keyboard go down in one frame and up in one frame, so no limit on
    /// simultaneous keys may swallow any of them.
    /// </summary>
    [Fact]
    public void AChordOfTwentyKeysOnBothKeyboardsSoundsAndLetsGoTogether()
    {
        var h = App();
        KeyCode[] chord =
        [
            KeyCode.Q, KeyCode.E, KeyCode.T, KeyCode.U, KeyCode.O, KeyCode.Digit2, KeyCode.Digit5, KeyCode.Digit7, KeyCode.Digit0, KeyCode.RightBracket,
            KeyCode.Z, KeyCode.C, KeyCode.B, KeyCode.M, KeyCode.Period, KeyCode.S, KeyCode.G, KeyCode.J, KeyCode.Semicolon, KeyCode.Slash,
        ];
        h.Keys(true, chord);
        h.Frame();
        Assert.Equal(20, Sounded(h).Count);
        Assert.Equal(20, h.C.ComputerKeys.Keyboard.HeldCount);
        // Being held is tracked by keyboard and key, separately from the count of computer keys
        // down, so both are checked.
        Assert.All(Sounded(h), s => Assert.True(h.App.Notes.IsHeld(s.Item1, s.Item2)));

        h.Keys(false, chord);
        h.Frame();
        Assert.Equal(0, h.C.ComputerKeys.Keyboard.HeldCount);
        Assert.All(Sounded(h), s => Assert.Equal(1, Released(h, s.Item1, s.Item2)));
    }

    /// <summary>
    /// A computer key must remember the note it struck. If the release looked up the row again, Q
    /// would let go key 60 and key 48 would stay held.
    /// </summary>
    [Fact]
    public void AKeyHeldWhileTheViewScrollsLetsGoTheNoteItStruck()
    {
        var h = App();
        h.Keys(true, KeyCode.Q);
        h.Frame();
        Place(h, 1, 1.55f, 60, 0.001f);
        h.Frame();
        h.Keys(false, KeyCode.Q);
        h.Frame();
        // The old note is released once and the new place of Q does not sound: scrolling under a
        // held key is no new press.
        Assert.Equal((1, 0), (Released(h, 1, 48), HeadlessApp.Plays(Key(h, 1, 60))));
    }

    /// <summary>
    /// When the app can no longer rely on seeing key-ups, it has to let everything go itself, or
    /// notes and pedal would hang.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LosingTheFocusOrLeavingThePianoReleasesEveryKeyAndThePedal(bool focus)
    {
        var h = App();
        // Space is the pedal. The four notes are on both keyboards and on white and black keys:
        // 48, 50 and 49 on keyboard 1, and 36 on keyboard 2.
        h.Keys(true, KeyCode.Space, KeyCode.Q, KeyCode.W, KeyCode.Z, KeyCode.Digit2);
        h.Frame();
        Assert.True(h.App.Notes.PedalIsDown);
        if (focus)
        {
            h.Input.FocusLost = true;
        }
        else
        {
            h.C.Overlay.mainMode = "options";
        }

        h.Frame();
        Assert.False(h.App.Notes.PedalIsDown);
        Assert.Equal(0, h.C.ComputerKeys.Keyboard.HeldCount);
        // The pedal has to come up too, because a pedal still down would keep the let-go notes
        // sounding and their release counts at 0.
        Assert.Equal((1, 1, 1, 1), (Released(h, 1, 48), Released(h, 1, 50), Released(h, 2, 36), Released(h, 1, 49)));

        // the keys' own ups, when they come, change nothing
        h.Keys(false, KeyCode.Space, KeyCode.Q, KeyCode.W, KeyCode.Z, KeyCode.Digit2);
        h.Frame();
        Assert.Equal((1, 1, 1, 1), (Released(h, 1, 48), Released(h, 1, 50), Released(h, 2, 36), Released(h, 1, 49)));
    }

    // Key and pedal in every order, one event a frame: the note is damped exactly once, at the step marked.
    [Theory]
    [InlineData("Q+ Q-", 1)]
    [InlineData("Space+ Q+ Q- Space-", 3)]
    [InlineData("Q+ Space+ Q- Space-", 3)]
    [InlineData("Q+ Space+ Space- Q-", 3)]
    [InlineData("Space+ Q+ Space- Q-", 3)]
    [InlineData("Space+ Q+ Q- Q+ Space- Q-", 5)]
    [InlineData("Q+ Q- Space+ Space-", 1)]
    [InlineData("Space+ Q+ Q-", -1)]
    public void ThePedalKeepsALetGoKeySoundingUntilItComesUp(string order, int dampedAtStep)
    {
        // Steps count from 0, and -1 means the note is never damped. In "Q+ Space+ Q- Space-" step
        // 2 lets Q go while the pedal is down, so the count stays 0, and step 3 lifts the pedal
        // and makes it 1.
        var h = App();
        string[] steps = order.Split(' ');
        bool pedal = false;
        for (int i = 0; i < steps.Length; i++)
        {
            bool down = steps[i].EndsWith('+');
            bool space = steps[i].StartsWith("Space", StringComparison.Ordinal);
            // Only a Space event changes the expected pedal; a Q event leaves it as the step
            // before had it.
            pedal = space ? down : pedal;
            h.Keys(down, space ? KeyCode.Space : KeyCode.Q);
            h.Frame();
            Assert.Equal(pedal, h.App.Notes.PedalIsDown);
            // Checked after every step, so damping too early fails as well as damping too late or
            // twice. In the case with two strokes of Q the pedal comes up at step 4 while Q is
            // down again, and the note waits for step 5.
            Assert.Equal(dampedAtStep >= 0 && i >= dampedAtStep ? 1 : 0, Released(h, 1, 48));
        }
    }

    // Escape steps back: in "play" it asks, in "options" it returns to the piano, in the question it answers "N O".
    [Theory]
    [InlineData("play", false, "exit", false)]
    [InlineData("options", false, "play", false)]
    [InlineData("exit", false, "options", true)]
    [InlineData("play", true, "play", false)]
    public void EscapeIsTheBackKeyInEachMode(string from, bool help, string to, bool advertOccasion)
    {
        var h = App();
        h.C.Overlay.mainMode = from;
        h.C.Overlay.KeyHelp.HelpShown = help;
        // Remembered before the key, since only a change of this number matters, not its value. Of
        // the four cases, answering the question from "exit" is the one that changes it.
        int occasions = h.C.Adverts.adMobId;
        h.Keys(true, KeyCode.Escape);
        // Escape arrives both as a key and as the back key, and the two together must make one
        // step back, not two.
        h.Input.BackKeyDown = true;
        h.Frame();
        Assert.Equal((to, false, false), (h.C.Overlay.mainMode, h.C.Overlay.KeyHelp.HelpShown, h.Engine.Application.QuitRequested));
        Assert.Equal(advertOccasion, h.C.Adverts.adMobId != occasions);
    }

    /// <summary>
    /// Left moves the board to the right, towards the lower keys, and Right the other way. Shift
    /// picks keyboard 2.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Left, false, 1, +1)]
    [InlineData(KeyCode.Right, false, 1, -1)]
    [InlineData(KeyCode.Left, true, 2, +1)]
    [InlineData(KeyCode.Right, true, 2, -1)]
    public void ArrowsScrollAKeyboardAsItsArrowButtonsDo(KeyCode key, bool shift, int keyboard, int direction)
    {
        var h = App();
        float x = (keyboard == 1 ? h.C.Keyboards.Keyboard1.keyboard : h.C.Keyboards.Keyboard2.keyboard).LocalPosition.X;
        h.Input.ShiftHeld = shift;
        h.Keys(true, key);
        h.Frame();
        // The scroll sets the target endX, 0.3 from where the board stood, and the test reads that
        // target rather than the position. The keyboard not addressed keeps its endX of 0.
        Assert.Equal(x + (direction * 0.3f), keyboard == 1 ? h.C.Keyboards.Keyboard1.endX : h.C.Keyboards.Keyboard2.endX, 4);
        Assert.Equal(0f, keyboard == 1 ? h.C.Keyboards.Keyboard2.endX : h.C.Keyboards.Keyboard1.endX);
    }

    /// <summary>
    /// Up zooms in and Down zooms out from the home zoom of 1.55; Shift picks keyboard 2.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Up, false, 1, true)]
    [InlineData(KeyCode.Down, false, 1, false)]
    [InlineData(KeyCode.Up, true, 2, true)]
    [InlineData(KeyCode.Down, true, 2, false)]
    public void UpAndDownZoomAKeyboardAndHomeTakesItHome(KeyCode key, bool shift, int keyboard, bool zoomIn)
    {
        var h = App();
        var board = keyboard == 1 ? h.C.Keyboards.Keyboard1.keyboard : h.C.Keyboards.Keyboard2.keyboard;
        var other = keyboard == 1 ? h.C.Keyboards.Keyboard2.keyboard : h.C.Keyboards.Keyboard1.keyboard;
        h.Input.ShiftHeld = shift;
        h.Keys(true, key);
        h.Frame();
        Assert.Equal(zoomIn, board.LocalScale.X > 1.55f);
        // Needed for Down: the check before it would also pass if the zoom had not changed at all.
        Assert.NotEqual(1.55f, board.LocalScale.X);
        Assert.Equal(1.55f, other.LocalScale.X);

        // Shift is still as it was, so Home acts on the keyboard just zoomed. It must return
        // exactly 1.55, with no rounding left over.
        h.Keys(true, KeyCode.Home);
        h.Frame();
        Assert.Equal(1.55f, board.LocalScale.X);
    }

    /// <summary>
    /// What a function key does depends on the mode: F1 works only in "play", F2 switches between
    /// "play" and "options", and Enter asks to quit only in "exit".
    /// </summary>
    [Theory]
    [InlineData("play", KeyCode.F1, "play", true, false)]
    [InlineData("play", KeyCode.F2, "options", false, false)]
    [InlineData("options", KeyCode.F2, "play", false, false)]
    [InlineData("options", KeyCode.F1, "options", false, false)]
    [InlineData("exit", KeyCode.Enter, "exit", false, true)]
    [InlineData("play", KeyCode.Enter, "play", false, false)]
    public void FunctionKeysOpenTheHelpAndTheOptionsAndEnterAnswersYes(string from, KeyCode key, string to, bool help, bool quit)
    {
        var h = App();
        h.C.Overlay.mainMode = from;
        h.Keys(true, key);
        h.Frame();
        Assert.Equal((to, help, quit), (h.C.Overlay.mainMode, h.C.Overlay.KeyHelp.HelpShown, h.Engine.Application.QuitRequested));
        // Then F1 is pressed in whatever mode was reached. It closes the help if that was open,
        // opens it in "play", and does nothing in "options" or "exit", hence the expected !help &&
        // to == "play".
        h.Keys(false, key);
        h.Keys(true, KeyCode.F1);
        h.Frame();
        Assert.Equal(!help && to == "play", h.C.Overlay.KeyHelp.HelpShown);
    }

    // A click while the key help is up closes it; neither the key nor the options button under it takes the click.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClickClosesTheKeyHelpAndDoesNothingElse(bool onOptionsButton)
    {
        var h = App();
        h.Keys(true, KeyCode.F1);
        h.Frame();
        Assert.True(h.C.Overlay.KeyHelp.HelpShown);
        int w = h.Engine.Application.ScreenWidth, height = h.Engine.Application.ScreenHeight;
        // Either a point near the right and upper or lower end of the screen, at 95 percent of its
        // width and height, or one 60 pixels from the key's own point.
        var at = onOptionsButton ? new System.Numerics.Vector2(0.95f * w, 0.95f * height) : h.ScreenPointOf(Key(h, 2, 48)) + new System.Numerics.Vector2(0, -60);
        h.Click(at);
        Assert.Equal(("play", false), (h.C.Overlay.mainMode, h.C.Overlay.KeyHelp.HelpShown));
        Assert.Empty(Sounded(h));

        // The same point is clicked again with the help gone. This shows that something does lie
        // under it, so the silence of the first click was the help taking it.
        h.Click(at);
        Assert.Equal(onOptionsButton ? "options" : "play", h.C.Overlay.mainMode);
        Assert.Equal(onOptionsButton ? 0 : 1, Sounded(h).Count);
    }

    /// <summary>
    /// With Control held, letters belong to commands, so Q must not sound as a note too.
    /// </summary>
    [Fact]
    public void WithControlHeldANoteKeyPlaysNothing()
    {
        var h = App();
        h.Input.CommandHeld = true;
        Tap(h, KeyCode.Q);
        Assert.Empty(Sounded(h));
    }

    /// <summary>
    /// Covers the option in all three places it shows: the running value, the stored preference and
    /// the letters on the keys.
    /// </summary>
    [Fact]
    public void ResetAllTurnsTheComputerKeysBackOn()
    {
        var h = App();
        h.C.ComputerKeys.computerKeys = false;
        h.Frame();
        h.C.Overlay.mainMode = "options";
        // The option is off and a frame has passed before the reset, so finding it on afterwards
        // is the reset's doing.
        h.Frame();
        var sound = TwinKeys.Tests.Ui.WindowModel.Sound(h);
        sound.ScrollTo("RESET ALL!");
        TwinKeys.Tests.Ui.UiDriver.ClickAt(h, TwinKeys.Tests.Ui.UiDriver.Centre(sound.RectOf("RESET ALL!", TwinKeys.Tests.Ui.Part.Caption)));
        Assert.Equal((true, "Yes"), (h.C.ComputerKeys.computerKeys, h.Prefs.GetString("computerKeys", "")));
        // Back to "play" and one frame on, so that the letters are written again before the label
        // is read.
        h.C.Overlay.mainMode = "play";
        h.Frame();
        Assert.Equal("Q", Letter(h, 1, 48));
    }
}
