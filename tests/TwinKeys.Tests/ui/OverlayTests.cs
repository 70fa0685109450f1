/*
 * Exercises the on-screen overlay of a two-keyboard app in a headless instance: its three modes,
 * the button rows, the strip drags and the order and place of what it draws. Each test creates its
 * own app, so no state passes between tests. A test usually sets a mode, a preference or a
 * keyboard position, then runs a frame, sends pointer events at fractions of the screen multiplied
 * by W(h) and H(h), and reads the app's state or its draw commands. Preferences are filled before
 * the app is created, while the mode and the keyboards are changed on the running app.
 */
using TwinKeys.App.Art;
using System.Numerics;
using TwinKeys.App;
using TwinKeys.Platform;
using TwinKeys.Platform.Ads;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Rendering;
using TwinKeys.Tests.TestSupport;
using static TwinKeys.Tests.Ui.UiDriver;
using TwinKeys.Keyboards;
using TwinKeys.Ui;

namespace TwinKeys.Tests.Ui;

/// <summary>
/// Both control rows share one layout: row 1 starts at the top of the screen and row 2 half a
/// screen lower, so a control with its middle at y 0.05 in row 1 has it at 0.55 in row 2. Tests
/// that take a row number rely on this offset.
/// </summary>
public class OverlayTests
{
    /// <summary>
    /// A non-zero value planted as the drag anchor before a press. It lets a test tell an untouched
    /// anchor from one that the press has cleared to 0.
    /// </summary>
    private const float Anchor = 123f;

    // ---- Modes -------------------------------------------------------------------------------------

    /// <summary>Click points are fractions of the screen: the middle of a control, or just inside its edges.</summary>
    [Theory]
    [InlineData("play", 0.95f, 0.05f, "options", 1)] // row 1 options
    [InlineData("play", 0.995f, 0.005f, "options", 1)]
    [InlineData("play", 0.95f, 0.55f, "options", 1)] // row 2 options
    [InlineData("play", 0.905f, 0.595f, "options", 1)]
    [InlineData("options", 0.95f, 0.05f, "play", 0)] // close icon
    [InlineData("options", 0.905f, 0.095f, "play", 0)]
    [InlineData("options", 0.1f, 0.05f, "exit", 0)] // EXIT
    [InlineData("options", 0.195f, 0.095f, "exit", 0)]
    [InlineData("options", 0.5f, 0.05f, "options", 0)] // the title is no button
    [InlineData("options", 0.5f, 0.9f, "options", 0)]
    [InlineData("exit", 0.7f, 0.65f, "options", 1)] // N O
    [InlineData("exit", 0.605f, 0.695f, "options", 1)]
    [InlineData("exit", 0.5f, 0.65f, "exit", 0)] // between the answers
    [InlineData("exit", 0.5f, 0.35f, "exit", 0)] // the question is no button
    public void ButtonsChangeTheModeAndThreeOfThemAreAdvertOccasions(string from, float x, float y, string to, int occasions)
    {
        var h = HeadlessApp.Create();
        h.C.Overlay.mainMode = from;
        h.Frame();
        // The counter is read after the first frame, so whatever creation and that frame add is
        // left out and the difference below belongs to the click alone.
        int counter = h.C.Adverts.adMobId;

        ClickAt(h, new Vector2(x * W(h), y * H(h)));

        Assert.Equal(to, h.C.Overlay.mainMode);
        // No advert ever loads here, so every occasion at 6 or more adds exactly one.
        Assert.Equal(counter + occasions, h.C.Adverts.adMobId);
        // Even the EXIT button only opens the question, so none of these clicks may quit the app
        // or stop it running in the background.
        Assert.False(h.Engine.Application.QuitRequested);
        Assert.True(h.Engine.Application.RunInBackground);
    }

    /// <summary>A button fires only on a release inside the control that was pressed.</summary>
    [Theory]
    [InlineData("play", 0.95f, 0.05f, 0.95f, 0.55f)] // options of row 1, released on options of row 2
    [InlineData("play", 0.95f, 0.05f, 0.5f, 0.3f)]
    [InlineData("play", 0.05f, 0.55f, 0.15f, 0.55f)] // home, released on zoom out
    [InlineData("options", 0.1f, 0.05f, 0.95f, 0.05f)] // EXIT, released on the close icon
    [InlineData("options", 0.95f, 0.05f, 0.5f, 0.05f)]
    [InlineData("exit", 0.7f, 0.65f, 0.3f, 0.65f)] // N O, released on Y E S
    [InlineData("exit", 0.3f, 0.65f, 0.7f, 0.65f)]
    public void APressReleasedOutsideItsControlDoesNothing(string mode, float px, float py, float rx, float ry)
    {
        var h = HeadlessApp.Create();
        var c = h.C;
        c.Overlay.mainMode = mode;
        // Keyboard 2 is zoomed away from its home scale first. Otherwise a home button that
        // wrongly fired in the third case would put back the values already there, and the
        // comparison would not notice.
        c.Keyboards.Keyboard2.ZoomStep(1);
        h.Frame();
        // The snapshot holds what the row buttons could change: scales, glide targets, keyboard
        // 2's position and the advert counter. Tuples compare member by member, so any single
        // difference fails the test.
        var before = (c.Adverts.adMobId, c.Keyboards.Keyboard1.scaleX, c.Keyboards.Keyboard2.scaleX, c.Keyboards.Keyboard2.keyboard.LocalPosition, c.Keyboards.Keyboard1.endX, c.Keyboards.Keyboard2.endX);

        // Press and release are sent separately because they land at different points; a click
        // helper would put both at one point.
        Pointer(h, PointerEventKind.Down, px * W(h), py * H(h));
        Pointer(h, PointerEventKind.Up, rx * W(h), ry * H(h));

        Assert.Equal(mode, c.Overlay.mainMode);
        Assert.Equal(before, (c.Adverts.adMobId, c.Keyboards.Keyboard1.scaleX, c.Keyboards.Keyboard2.scaleX, c.Keyboards.Keyboard2.keyboard.LocalPosition, c.Keyboards.Keyboard1.endX, c.Keyboards.Keyboard2.endX));
        Assert.False(h.Engine.Application.QuitRequested);
    }

    /// <summary>
    /// The points are the middle of the "Y E S" button and two opposite corners just inside it: the
    /// button spans 0.2 to 0.4 of the width and 0.6 to 0.7 of the height.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.65f)]
    [InlineData(0.205f, 0.605f)]
    [InlineData(0.395f, 0.695f)]
    public void YesSwitchesRunningInBackgroundOffAndQuits(float x, float y)
    {
        var h = HeadlessApp.Create();
        h.C.Overlay.mainMode = "exit";
        h.Frame();
        int counter = h.C.Adverts.adMobId;

        ClickAt(h, new Vector2(x * W(h), y * H(h)));

        Assert.True(h.Engine.Application.QuitRequested);
        Assert.False(h.Engine.Application.RunInBackground);
        // Quitting is no advert occasion, so the counter must stay where it was, unlike after "N
        // O".
        Assert.Equal(counter, h.C.Adverts.adMobId);
    }

    [Fact]
    public void NoLeadsToTheOptionsScreenAlsoWhenTheQuestionCameFromPlay()
    {
        // On Android the answer "N O" goes to the options even though the question was asked from
        // "play"; without the android flag the same steps lead back to "play", as the cases of the
        // next test show.
        var h = HeadlessApp.Create(android: true);
        h.Input.BackKeyDown = true;
        h.Frame();
        Assert.Equal("exit", h.C.Overlay.mainMode);

        Click(h, 0.6f, 0.6f, 0.2f, 0.1f);

        Assert.Equal("options", h.C.Overlay.mainMode);
        Assert.False(h.Engine.Application.QuitRequested);
    }

    /// <summary>
    /// The exit question leads back where it was asked from. Steps: "Esc" the back key, "No" the "N O" button,
    /// "Gear" row 1's options button, "Exit" the options' EXIT button, "Close" the options' close button.
    /// </summary>
    [Theory]
    [InlineData(false, "Esc Esc", "play", 0)]
    [InlineData(false, "Esc No", "play", 0)]
    [InlineData(false, "Esc No Esc Esc", "play", 0)]
    [InlineData(false, "Gear Exit No", "options", 2)]
    [InlineData(false, "Gear Exit Esc", "options", 2)]
    [InlineData(false, "Esc No Gear Exit No", "options", 2)]
    [InlineData(false, "Gear Exit No Close Esc No", "play", 2)]
    [InlineData(true, "Esc No", "options", 1)]
    [InlineData(true, "Gear Esc No", "options", 2)]
    public void TheExitQuestionLeadsBackWhereItWasAskedFrom(bool android, string steps, string to, int occasions)
    {
        var h = HeadlessApp.Create(android: android);
        h.Frame();
        // Occasions are counted over the whole sequence. In "Gear Exit No" the gear gives one,
        // EXIT none, and the return to the options a second, so 2 is expected. A further "Close
        // Esc No" ends in "play" and adds nothing.
        int counter = h.C.Adverts.adMobId;
        foreach (string step in steps.Split(' '))
        {
            switch (step)
            {
                case "Esc":
                    // The key is set again for each "Esc" step, since one setting stands for one
                    // press: "Esc Esc" opens the question with the first and closes it with the
                    // second.
                    h.Input.BackKeyDown = true;
                    h.Frame();
                    break;
                case "No":
                    // This makes sure the question is really open before its button is clicked; in
                    // another mode the same point would not be "N O" and a broken sequence could
                    // go on unnoticed.
                    Assert.Equal("exit", h.C.Overlay.mainMode);
                    Click(h, 0.6f, 0.6f, 0.2f, 0.1f);
                    break;
                case "Gear":
                    Click(h, 0.9f, 0, 0.1f, 0.1f);
                    break;
                case "Exit":
                    Click(h, 0, 0, 0.2f, 0.1f);
                    break;
                case "Close":
                    // The same rectangle as for "Gear": the top right corner holds the options
                    // button in "play" and the close icon in "options", so the current mode
                    // decides which one the click reaches.
                    Click(h, 0.9f, 0, 0.1f, 0.1f);
                    break;
            }
        }

        Assert.Equal(to, h.C.Overlay.mainMode);
        Assert.Equal(counter + occasions, h.C.Adverts.adMobId);
        Assert.False(h.Engine.Application.QuitRequested);
    }

    /// <summary>The question's text is white whatever colour the key labels take, and that colour is the shared style's.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void TheExitQuestionIsWrittenInWhiteWhateverTheLabelColour(int fontColorId)
    {
        var prefs = new RecordingPreferenceStore();
        // The colour has to be stored before the app is created, so that the app starts with it.
        prefs.SetInt("fontColorId", fontColorId);
        var h = HeadlessApp.Create(prefs: prefs);
        h.Input.BackKeyDown = true;
        h.Frame();
        // The second frame gives a draw list made wholly in mode "exit", at whatever point of the
        // first frame the key took effect.
        h.Frame();

        var texts = h.Engine.GuiDrawList.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(["EXIT! ARE YOU SURE?", "N O", "Y E S"], texts.Select(t => t.Text));
        Assert.All(texts, t => Assert.Equal(Color.White, t.Color));
        // White must not be obtained by recolouring the shared style: after the question has been
        // drawn, the style still has to carry the label colour.
        Assert.Equal(h.C.Labels.MainColor(), h.C.Labels.menuStyle.Normal.TextColor);
    }

    [Theory]
    [InlineData("play", 0.9f, 0f)]
    [InlineData("play", 0.9f, 0.5f)]
    [InlineData("exit", 0.6f, 0.6f)]
    public void AnAdvertIsOfferedOnlyAfterTheModeHasBecomeOptions(string from, float x, float y)
    {
        // the mode at the moment each advert is shown
        var modesSeenWhenShown = new List<string>();
        // The variable is declared before the SDK because the callback captures it, while the SDK
        // must exist before the app does. An advert shown during creation would find it null and
        // be recorded as "starting", which fails the final comparison.
        HeadlessApp? h = null;
        var sdk = new FakeAdSdk { OnShow = () => modesSeenWhenShown.Add(h?.C.Overlay.mainMode ?? "starting") };
        h = HeadlessApp.Create(customise: p => p with { Ads = _ => sdk });
        h.C.Overlay.mainMode = from;
        h.Frame();

        // The width follows the button: "N O" is 0.2 of the screen wide, an options button 0.1.
        Click(h, x, y, from == "exit" ? 0.2f : 0.1f, 0.1f);

        // Comparing the whole list checks two things at once: exactly one advert was shown, and
        // the mode had already changed by then.
        Assert.Equal(["options"], modesSeenWhenShown);
    }

    /// <summary>
    /// A button changes the mode in the pass of the release; that pass goes on as it began and opens nothing of
    /// the options screen, which comes with the next pass (the Repaint of the same frame).
    /// </summary>
    [Fact]
    public void TheOptionsButtonTakesEffectFromTheNextPass()
    {
        var h = HeadlessApp.Create();
        var gui = h.Engine.Gui;
        Vector2 options1 = Centre(Frac(h, 0.9f, 0, 0.1f, 0.1f));
        Vector2 menuWindow = Centre(Frac(h, 0.02f, 0.12f, 0.46f, 0.66f));

        Pointer(h, PointerEventKind.Down, options1.X, options1.Y);
        Assert.Equal("play", h.C.Overlay.mainMode);
        // The options icon is drawn once per row, so finding it at the top and at half height
        // shows that the press alone left both rows of "play" on screen.
        var rows = Commands(h).Where(c => ReferenceEquals(c.Texture, h.C.Overlay.icons[6])).Select(c => c.Rect.Y).ToList();
        Assert.Equal([0f, 0.5f * H(h)], rows);

        GuiSkin skinBefore = gui.Skin;
        var list = new DrawList();
        // The passes are run by hand with a separate draw list, which allows a look at the state
        // between the release and the Repaint.
        gui.BeginFrame((int)W(h), (int)H(h), list);
        gui.RunPass(new PointerEvent(PointerEventKind.Up, options1), h.C.OnGUI);
        Assert.Equal("options", h.C.Overlay.mainMode);
        // The options screen works with a skin of its own, so an unchanged skin, no window under
        // the point and an empty list together show that none of it ran in the release's pass.
        Assert.Same(skinBefore, gui.Skin);
        Assert.False(gui.IsOverWindow(menuWindow));
        Assert.Empty(list.Commands);

        gui.RunPass(GuiEventType.Repaint, h.C.OnGUI);
        Assert.NotSame(skinBefore, gui.Skin);
        Assert.True(gui.IsOverWindow(menuWindow));
        Assert.Same(h.C.KeyLook.backTexture[h.C.KeyLook.backTextureId], list.Commands[0].Texture);
    }

    // ---- Control rows ------------------------------------------------------------------------------

    public static TheoryData<int, float, string> RowButtons()
    {
        var data = new TheoryData<int, float, string>();
        foreach (int row in new[] { 1, 2 })
        {
            data.Add(row, 0.05f, "home");
            data.Add(row, 0.15f, "zoom out");
            data.Add(row, 0.25f, "scroll +");
            data.Add(row, 0.295f, "scroll +"); // right of its 0.09 W icon, still on the button
            data.Add(row, 0.705f, "scroll -"); // left of its icon, still on the button
            data.Add(row, 0.75f, "scroll -");
            data.Add(row, 0.85f, "zoom in");
        }

        return data;
    }

    /// <summary>
    /// The data gives seven points for each row. The row number picks both the height of the click
    /// and the keyboard that must react; the other keyboard must stay as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(RowButtons))]
    public void EachRowsButtonsWorkOnThatRowsKeyboard(int row, float x, string operation)
    {
        var h = HeadlessApp.Create();
        var c = h.C;
        var b = Board.Of(c, row);
        // With rows 1 and 2, 3 - row is the other one: 1 gives 2 and 2 gives 1.
        var other = Board.Of(c, 3 - row);
        // Home would have nothing to show on a keyboard that is already there, so it is first
        // moved, and left with a glide under way that home also has to cancel.
        if (operation == "home")
        {
            // away from home: zoomed in and part of the way through a glide
            b.Zoom(1);
            b.Scroll(1);
            h.Frame(0.1);
            Assert.NotEqual(b.HomeX(), b.X);
        }

        Vector3 pos = b.Keyboard.LocalPosition, scale = b.Keyboard.LocalScale;
        Vector3 otherPos = other.Keyboard.LocalPosition, otherScale = other.Keyboard.LocalScale;
        float c0 = b.C0, zoom = b.ScaleX();

        ClickAt(h, new Vector2(x * W(h), ((row == 1 ? 0 : 0.5f) + 0.05f) * H(h)));

        switch (operation)
        {
            case "home":
                // An EndX of 0 means that no glide is pending. Home clears it and sets the X scale
                // to 1.55, and below it may touch only the X parts of position and scale.
                Assert.Equal((0f, 1.55f), (b.EndX(), b.ScaleX()));
                Assert.Equal(new Vector3(b.HomeX(), pos.Y, pos.Z), b.Keyboard.LocalPosition);
                Assert.Equal(new Vector3(1.55f, scale.Y, scale.Z), b.Keyboard.LocalScale);
                break;
            case "zoom out":
            case "zoom in":
                // Each zoom step multiplies the current scale: from 1.55, zooming in gives 1.705
                // and zooming out 1.395. It takes effect at once and leaves no glide behind.
                float factor = operation == "zoom in" ? 1.1f : 0.9f;
                Assert.Equal(zoom * factor, b.ScaleX(), 4);
                Assert.Equal(b.ScaleX(), b.Keyboard.LocalScale.X);
                Assert.Equal(0f, b.EndX());
                break;
            default:
                float dir = operation == "scroll +" ? 1 : -1;
                // A scroll button sets a target 0.3 away from the present position and does not
                // jump there. A frame of 0.1 therefore has to run before the direction of the
                // movement can be checked.
                Assert.Equal(pos.X + (dir * 0.3f), b.EndX(), 5);
                h.Frame(0.1);
                Assert.Equal(dir, MathF.Sign(b.Keyboard.LocalPosition.X - pos.X));
                // "+" brings the C0 end into view: the whole keyboard, its C0 key too, moves right
                Assert.Equal(dir, MathF.Sign(b.C0 - c0));
                break;
        }

        Assert.Equal(otherPos, other.Keyboard.LocalPosition);
        Assert.Equal(otherScale, other.Keyboard.LocalScale);
        // The other keyboard must have no glide pending either, since one would move it only in
        // later frames and escape the two checks above.
        Assert.Equal(0f, other.EndX());
        Assert.Equal("play", c.Overlay.mainMode);
    }

    // ---- Strip pointer handling --------------------------------------------------------------------

    /// <summary>Expected: "x" the press's x, "0", or "kept" (the anchor set before stays).</summary>
    [Theory]
    [InlineData(0.4f, 0.05f, "x")]
    [InlineData(0.31f, 0.09f, "x")]
    [InlineData(0.49f, 0.55f, "x")]
    [InlineData(0.4f, 0.3f, "0")] // in the strip band, between the rows
    [InlineData(0.4f, 0.8f, "0")]
    [InlineData(0.4f, 0f, "0")] // bounds are strict
    [InlineData(0.4f, 0.1f, "0")]
    [InlineData(0.4f, 0.5f, "0")]
    [InlineData(0.4f, 0.6f, "0")]
    [InlineData(0.2f, 0.05f, "kept")] // left or right of the strip band
    [InlineData(0.8f, 0.3f, "kept")]
    [InlineData(0.3f, 0.05f, "kept")]
    [InlineData(0.5f, 0.55f, "kept")] // the strip ends where the transport buttons begin
    [InlineData(0.55f, 0.05f, "kept")]
    public void APressSetsTheAnchorOnlyOnAStrip(float fx, float fy, string expected)
    {
        var h = HeadlessApp.Create();
        var (x, y) = At(h, fx, fy);
        // The anchor is set by hand so that the three outcomes differ: a press inside a strip
        // stores its x, one elsewhere between 0.3 and 0.5 of the width clears the anchor, and one
        // outside that band leaves it alone. A press at (0.4, 0.3) thus gives 0, and one at (0.2,
        // 0.05) keeps it.
        h.C.Keyboards.mouseX = Anchor;

        Pointer(h, PointerEventKind.Down, x, y);

        float want = expected switch
        {
            "x" => x,
            "0" => 0,
            _ => Anchor,
        };
        Assert.Equal(want, h.C.Keyboards.mouseX);
    }

    /// <summary>The bounds as the overlay computes them: products of 32-bit floats.</summary>
    private static (float X, float Y) At(HeadlessApp h, float fx, float fy) => (fx * W(h), fy * H(h));

    [Theory]
    [InlineData(0.3f, 0.05f)]
    [InlineData(0.4f, 0f)]
    [InlineData(0.4f, 0.1f)]
    [InlineData(0.5f, 0.55f)]
    [InlineData(0.4f, 0.5f)]
    public void APressOnAStripBoundStartsNoStripDrag(float fx, float fy)
    {
        var h = HeadlessApp.Create();
        // The point must come from the same float products as the overlay's bounds. A rounding
        // difference could move a press meant for the bound to just inside it, where a drag does
        // start.
        var (x, y) = At(h, fx, fy);
        float y1 = 0.05f * H(h), y2 = 0.55f * H(h);
        float k1 = h.C.Keyboards.Keyboard1.keyboard.Position.X, k2 = h.C.Keyboards.Keyboard2.keyboard.Position.X;

        Pointer(h, PointerEventKind.Down, x, y);
        Pointer(h, PointerEventKind.Drag, 0.45f * W(h), fy < 0.3f ? y1 : y2);
        // Both drags lie well inside the strip of the pressed row. Two are sent so that a drag
        // that wrongly set an anchor would show with the next one, which is 0.05 W away.
        Pointer(h, PointerEventKind.Drag, 0.4f * W(h), fy < 0.3f ? y1 : y2);

        Assert.Equal(0f, h.C.Keyboards.mouseX);
        Assert.Equal((k1, k2), (h.C.Keyboards.Keyboard1.keyboard.Position.X, h.C.Keyboards.Keyboard2.keyboard.Position.X));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ADragThatLeavesTheStripsKeepsItsAnchorAndMovesByTheWholeDistanceOnReturn(int row)
    {
        float r = row == 1 ? 0.05f : 0.55f;
        // A reference run in a second app: the same press and the same end point, but with no
        // detour between them.
        var direct = HeadlessApp.Create();
        Pointer(direct, PointerEventKind.Down, 0.4f * W(direct), r * H(direct));
        Pointer(direct, PointerEventKind.Drag, 0.47f * W(direct), r * H(direct));

        var h = HeadlessApp.Create();
        var board = Board.Of(h.C, row).Keyboard;
        float start = board.Position.X;
        float x0 = 0.4f * W(h);
        Pointer(h, PointerEventKind.Down, x0, r * H(h));
        // The detour passes between the rows, left of the strips, far off to the lower right, and
        // exactly over a corner of the second strip, where the strict bounds count as outside.
        // None of these may change the anchor or move the keyboard.
        foreach (var (fx, fy) in new[] { (0.45f, 0.3f), (0.2f, r), (0.9f, 0.8f), (0.5f, 0.6f) })
        {
            Pointer(h, PointerEventKind.Drag, fx * W(h), fy * H(h));
            Assert.Equal(x0, h.C.Keyboards.mouseX);
            Assert.Equal(start, board.Position.X);
        }

        Pointer(h, PointerEventKind.Drag, 0.47f * W(h), r * H(h));

        Assert.Equal(0.47f * W(h), h.C.Keyboards.mouseX);
        Assert.NotEqual(start, board.Position.X);
        // The return is measured from the anchor of the press, so the whole 0.07 W is applied in
        // one go and the result equals that of the direct drag.
        Assert.Equal(Board.Of(direct.C, row).Keyboard.Position.X, board.Position.X);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ADragFromOneStripOntoTheOtherMovesTheOtherKeyboardFromTheFirstAnchor(int pressedRow)
    {
        var h = HeadlessApp.Create();
        float w = W(h), hh = H(h);
        float pressY = (pressedRow == 1 ? 0.05f : 0.55f) * hh, otherY = (pressedRow == 1 ? 0.55f : 0.05f) * hh;
        var pressed = Board.Of(h.C, pressedRow).Keyboard;
        var other = Board.Of(h.C, 3 - pressedRow).Keyboard;
        float pressedX = pressed.Position.X, otherX = other.Position.X;

        Pointer(h, PointerEventKind.Down, 0.4f * w, pressY);
        // This stop between the rows lies outside both strips, so the anchor from the press
        // survives it and the next drag is measured from 0.4 W.
        Pointer(h, PointerEventKind.Drag, 0.4f * w, 0.3f * hh);
        Pointer(h, PointerEventKind.Drag, 0.45f * w, otherY);

        Assert.Equal(pressedX, pressed.Position.X);
        // Keyboard 2 moves one world unit per strip width; keyboard 1 by its visible width (0.7) per strip width.
        float perStrip = pressedRow == 1 ? 1f : 0.7f;
        // Dragging right moves the keyboard left by the dragged share of the strip. For a strip
        // 0.2 W wide, 0.05 W is a quarter, so keyboard 2 moves by -0.25 and keyboard 1 by -0.175.
        Assert.Equal(otherX - (perStrip * 0.05f / KeyboardPair.StripWidth), other.Position.X, 4);
        Assert.Equal(0.45f * w, h.C.Keyboards.mouseX);
    }

    [Theory]
    [InlineData(PointerEventKind.Up, 0.4f, 0.05f)]
    [InlineData(PointerEventKind.Up, 0.1f, 0.9f)]
    [InlineData(PointerEventKind.Move, 0.4f, 0.05f)]
    [InlineData(PointerEventKind.Move, 0.5f, 0.55f)]
    public void AReleaseOrAMoveEndsTheStripDrag(PointerEventKind kind, float fx, float fy)
    {
        var h = HeadlessApp.Create();
        Pointer(h, PointerEventKind.Down, 0.4f * W(h), 0.05f * H(h));
        // Shows that a strip drag did begin; without this the check for 0 after the event could
        // pass with nothing ended.
        Assert.NotEqual(0f, h.C.Keyboards.mouseX);
        float k1 = h.C.Keyboards.Keyboard1.keyboard.Position.X;

        Pointer(h, kind, fx * W(h), fy * H(h));
        Assert.Equal(0f, h.C.Keyboards.mouseX);

        // a drag after the end of the strip drag moves nothing
        Pointer(h, PointerEventKind.Drag, 0.45f * W(h), 0.05f * H(h));
        Assert.Equal(0f, h.C.Keyboards.mouseX);
        Assert.Equal(k1, h.C.Keyboards.Keyboard1.keyboard.Position.X);
    }

    // ---- Drawing in mode "play" --------------------------------------------------------------------

    /// <summary>World x of each keyboard's left edge of view (C0 placed there, or a little right of it).</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0f)] // keyboard 1's C0 right of its left mask margin: a negative left mask
    [InlineData(0f, -0.05f)] // keyboard 2's C9 left of its right mask margin: a negative right mask
    [InlineData(-0.2f, 0.03f)]
    public void MaskWidthsFollowTheVisibleShareOfTheKeyboardAndMayBeNegative(float shift1, float shift2)
    {
        var h = HeadlessApp.Create();
        var c = h.C;
        if (shift1 != 0)
        {
            // The view reaches from -0.35 to 0.35 in world units, so a shift of 0.05 puts C0 at
            // -0.30, to the right of the left margin.
            Board.Of(c, 1).SetWorldX(-0.35f + shift1); // the keyboard's origin lies on its C0 key
        }

        if (shift2 != 0)
        {
            var b2 = Board.Of(c, 2);
            b2.SetWorldX(0.35f - b2.Width + shift2); // C9 at the right margin, then shifted
        }

        h.Frame();

        var left = Commands(h).Where(d => ReferenceEquals(d.Texture, c.Overlay.leftMask)).ToList();
        var right = Commands(h).Where(d => ReferenceEquals(d.Texture, c.Overlay.rightMask)).ToList();
        Assert.Equal(2, left.Count);
        Assert.Equal(2, right.Count);
        for (int row = 1; row <= 2; row++)
        {
            var (wl, wr) = Masks(h, row);
            float y = ((row == 1 ? 0f : 0.5f) + 0.01f) * H(h);
            // The left mask grows rightwards from the strip's start, while the right one is fixed
            // at the strip's end and starts its own width before it. A negative width therefore
            // turns a mask outwards, beyond the strip.
            Near(new Rect(0.3f * W(h), y, wl, 0.08f * H(h)), left[row - 1].Rect);
            Near(new Rect((Overlay.StripEnd * W(h)) - wr, y, wr, 0.08f * H(h)), right[row - 1].Rect);
        }

        if (shift1 > 0)
        {
            Assert.True(left[0].Rect.Width < 0, "keyboard 1's left mask is drawn with its negative width");
        }

        if (shift2 < 0)
        {
            Assert.True(right[1].Rect.Width < 0, "keyboard 2's right mask is drawn with its negative width");
        }
    }

    /// <summary>
    /// Half a unit of slack on each side allows for rounding of the clip rectangles. The message
    /// prints both rectangles, as a bare failed condition would not tell which edge was crossed.
    /// </summary>
    private static void Inside(Rect outer, Rect inner)
    {
        const float Slack = 0.5f;
        Assert.True(
            inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.XMax <= outer.XMax + Slack && inner.YMax <= outer.YMax + Slack,
            $"{inner} lies outside {outer}");
    }

    /// <summary>The mask widths worked out from the scene: the strip stands for the keyboard from C0 to C9.</summary>
    private static (float Wl, float Wr) Masks(HeadlessApp h, int row)
    {
        var b = Board.Of(h.C, row);
        float left = b.LeftMaskMargin.Position.X, right = b.RightMaskMargin.Position.X;
        float c0 = b.C0, c9 = b.C9, strip = KeyboardPair.StripWidth * W(h);
        // Each mask covers the share of the keyboard hidden on its side. With C0 at -0.5, C9 at
        // 1.5 and margins at -0.35 and 0.35, the left mask takes 0.15 / 2 = 7.5 % of the strip and
        // the right one 1.15 / 2 = 57.5 %, which leaves 35 % for the visible 0.7.
        return (strip * (left - c0) / (c9 - c0), strip * (c9 - right) / (c9 - c0));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(500, 250)]
    public void EachRowDrawsItsPicturesInOrderAtTheirRectangles(int width, int height)
    {
        var h = HeadlessApp.Create(width, height);
        var c = h.C;
        // keyboard 2 somewhere else, so the rows' masks differ
        c.Keyboards.Keyboard2.ZoomStep(1);
        h.Frame();

        // The list is built in painting order, since the comparison below goes index by index. A
        // picture added to the overlay, or two that change places, must be changed here at the
        // same position.
        var expected = new List<(Texture Texture, Rect Rect)>();
        for (int row = 1; row <= 2; row++)
        {
            float r = row == 1 ? 0 : 0.5f;
            var (wl, wr) = Masks(h, row);
            expected.Add((c.Overlay.icons[0], Frac(h, 0, r, 0.1f, 0.1f)));
            expected.Add((c.Overlay.miniPiano, Frac(h, 0.3f, r + 0.01f, KeyboardPair.StripWidth, 0.08f)));
            expected.Add((c.Overlay.leftMask, new Rect(0.3f * W(h), (r + 0.01f) * H(h), wl, 0.08f * H(h))));
            expected.Add((c.Overlay.rightMask, new Rect((Overlay.StripEnd * W(h)) - wr, (r + 0.01f) * H(h), wr, 0.08f * H(h))));
            if (row == 1)
            {
                // Record, play, save and open side by side; row 2 shows its badges there, none while nothing goes on.
                int[] transport = [SceneArt.TransportRecord, SceneArt.TransportPlay, SceneArt.TransportSave, SceneArt.TransportOpen];
                for (int i = 0; i < transport.Length; i++)
                {
                    expected.Add((c.Overlay.Transport.TransportIcons[transport[i]], Frac(h, Overlay.StripEnd + (i * 0.05f), r, 0.05f, 0.1f)));
                }
            }

            expected.Add((c.Overlay.icons[2], Frac(h, 0.1f, r, 0.1f, 0.1f)));
            expected.Add((c.Overlay.icons[1], Frac(h, 0.2f, r, 0.09f, 0.1f)));
            expected.Add((c.Overlay.icons[5], Frac(h, 0.71f, r, 0.09f, 0.1f)));
            expected.Add((c.Overlay.icons[4], Frac(h, 0.8f, r, 0.1f, 0.1f)));
            expected.Add((c.Overlay.icons[6], Frac(h, 0.9f, r, 0.1f, 0.1f)));
        }

        // The plain test pictures have no row band, and the buttons without look draw nothing.
        var drawn = Commands(h);
        // Comparing the counts first catches extra pictures, which the loop would not reach, and
        // keeps the loop from running past the end of a shorter list.
        Assert.Equal(expected.Count, drawn.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(DrawKind.Quad, drawn[i].Kind);
            Assert.Same(expected[i].Texture, drawn[i].Texture);
            Near(expected[i].Rect, drawn[i].Rect);
        }
    }

    /// <summary>
    /// "Play" shows that the mode is compared with regard to case. An unknown mode has no buttons
    /// either: a click where the options button would be leaves it unchanged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pause")]
    [InlineData("Play")]
    public void AnyOtherModeDrawsNothing(string mode)
    {
        var h = HeadlessApp.Create();
        h.C.Overlay.mainMode = mode;
        h.Frame();
        Assert.Empty(Commands(h));
        Click(h, 0.9f, 0, 0.1f, 0.1f);
        Assert.Equal(mode, h.C.Overlay.mainMode);
    }

    // ---- Drawing in modes "options" and "exit" -----------------------------------------------------

    [Fact]
    public void TheOptionsScreenDrawsBackdropTitleWindowsExitAndCloseInOrder()
    {
        var prefs = new RecordingPreferenceStore();
        prefs.SetInt("backTextureId", 1);
        var h = HeadlessApp.Create(prefs: prefs);
        OpenOptions(h);
        var c = h.C;
        var drawn = Commands(h);

        Assert.Same(c.KeyLook.backTexture[1], drawn[0].Texture);
        Near(Frac(h, 0, 0, 1, 1), drawn[0].Rect);

        int title = drawn.FindIndex(d => d.Text == "O P T I O N S");
        int menu = drawn.FindIndex(d => d.Text == "VISUALIZATION:");
        int sound = drawn.FindIndex(d => d.Text == "SOUND:");
        int exit = drawn.FindIndex(d => d.Text == "EXIT");
        Near(Frac(h, 0, 0, 1, 0.1f), drawn[title].Rect);
        Near(Frac(h, 0, 0, 0.2f, 0.1f), drawn[exit].Rect);
        // FindIndex gives -1 for a missing text, so this chain also fails when one of the window
        // headings was not drawn at all. The 0 at its start keeps the backdrop beneath everything
        // else.
        Assert.True(0 < title && title < menu && menu < sound && sound < exit, $"order {title} {menu} {sound} {exit}");

        // the EXIT button's own look is drawn over the windows, just before its label
        Assert.Contains(drawn.Skip(sound).Take(exit - sound), d => d.Kind == DrawKind.NineSlice && d.Rect == Frac(h, 0, 0, 0.2f, 0.1f));

        var close = drawn[^1];
        Assert.Same(c.Overlay.icons[8], close.Texture);
        Near(Frac(h, 0.9f, 0, 0.1f, 0.1f), close.Rect);

        // The window contents are clipped to the window rectangles less the 0.05 W scroll bar.
        Assert.True(drawn[menu].HasClip && drawn[sound].HasClip);
        // The clip's width is the window's 0.46 less the 0.05 of the scroll bar, which gives 0.41.
        Inside(Frac(h, 0.02f, 0.12f, 0.41f, 0.66f), drawn[menu].Clip);
        Inside(Frac(h, 0.52f, 0.12f, 0.41f, 0.66f), drawn[sound].Clip);
        // A label further down the window is still in the draw list, but with a clip of no height,
        // so finding a text there does not by itself mean that it can be seen.
        Assert.Equal(0f, Text(h, "Keys-2 Color-2:").Clip.Height);
        Assert.Equal(Frac(h, 0.02f, 0.12f, 0.46f, 0.66f), c.Overlay.windowMenuBorder);
        Assert.Equal(Frac(h, 0.52f, 0.12f, 0.46f, 0.66f), c.Overlay.windowSoundBorder);
    }

    [Fact]
    public void TheScrollBarsOfBothWindowsAreAFixedTwentiethOfTheScreenWide()
    {
        var h = HeadlessApp.Create();
        OpenOptions(h);
        var skin = h.Engine.Gui.Skin;
        Assert.Equal(0.05f * W(h), skin.VerticalScrollbar.FixedWidth);
        Assert.Equal(0.05f * W(h), skin.VerticalScrollbarThumb.FixedWidth);
        // A height of 0 keeps the horizontal bars from taking any room, so the windows scroll only
        // vertically to the eye.
        Assert.Equal(0f, skin.HorizontalScrollbar.FixedHeight);
        Assert.Equal(0f, skin.HorizontalScrollbarThumb.FixedHeight);

        var tracks = Commands(h).Where(d => ReferenceEquals(d.Texture, skin.VerticalScrollbar.Normal.Background)).ToList();
        Assert.Equal(2, tracks.Count);
        // Each track sits at its window's right edge: 0.02 + 0.46 - 0.05 = 0.43 for the first and
        // 0.52 + 0.46 - 0.05 = 0.93 for the second.
        Near(Frac(h, 0.43f, 0.12f, 0.05f, 0.66f), tracks[0].Rect, 0.5f);
        Near(Frac(h, 0.93f, 0.12f, 0.05f, 0.66f), tracks[1].Rect, 0.5f);
    }

    [Fact]
    public void TheOptionsScreenStartsFromTheDefaultSkinEveryPass()
    {
        var h = HeadlessApp.Create();
        OpenOptions(h);
        // The skin in use is spoiled on purpose. If the screen went on with the skin of the last
        // pass, the width of 3 and the missing button background would outlast the next frame.
        h.Engine.Gui.Skin.VerticalScrollbar.FixedWidth = 3;
        h.Engine.Gui.Skin.Button.Normal.Background = null;
        h.Frame();
        Assert.Equal(0.05f * W(h), h.Engine.Gui.Skin.VerticalScrollbar.FixedWidth);
        Assert.NotNull(h.Engine.Gui.Skin.Button.Normal.Background);
    }

    [Fact]
    public void TheExitQuestionDrawsBackdropQuestionAndBothAnswersInOrder()
    {
        var h = HeadlessApp.Create();
        h.C.KeyLook.backTextureId = 3;
        h.C.Overlay.mainMode = "exit";
        h.Frame();
        var drawn = Commands(h);

        Assert.Same(h.C.KeyLook.backTexture[3], drawn[0].Texture);
        Near(Frac(h, 0, 0, 1, 1), drawn[0].Rect);
        int question = drawn.FindIndex(d => d.Text == "EXIT! ARE YOU SURE?");
        int no = drawn.FindIndex(d => d.Text == "N O");
        int yes = drawn.FindIndex(d => d.Text == "Y E S");
        Near(Frac(h, 0.2f, 0.3f, 0.6f, 0.1f), drawn[question].Rect);
        Near(Frac(h, 0.6f, 0.6f, 0.2f, 0.1f), drawn[no].Rect);
        Near(Frac(h, 0.2f, 0.6f, 0.2f, 0.1f), drawn[yes].Rect);
        Assert.True(0 < question && question < no && no < yes, $"order {question} {no} {yes}");
        // The label of "Y E S" has to be the very last command, so nothing, such as the rows of
        // "play" or a close icon, is painted over the question.
        Assert.Equal(yes, drawn.Count - 1);
    }
}
