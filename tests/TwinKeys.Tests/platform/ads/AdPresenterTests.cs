/*
 * Drives the full-screen advert presenter without a window, by feeding it made-up input frames and
 * reading the draw commands it emits. ShowAndDraw presents a picture and draws once, which gives
 * the presenter the screen size that HandleInput needs to place its close control. HandleInput
 * then reports whether the advert consumed the frame, and closing runs the callback that raises
 * closedCount. The remaining tests check the layout rectangles and the pixels of the close icon
 * directly.
 */
using System.Numerics;
using TwinKeys.Platform;
using TwinKeys.Platform.Ads;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;

namespace TwinKeys.Tests.Platform.Ads;

public class AdPresenterTests
{
    private const int ScreenW = 1600, ScreenH = 1000;

    private readonly AdPresenter presenter = new();
    private readonly DrawList list = new();
    /// <summary>
    /// Counts the closing callbacks. xUnit builds a new instance for each test case, so it starts
    /// at zero.
    /// </summary>
    private int closedCount;

    /// <summary>
    /// Derived from the presenter's own rectangle, so the clicks follow the control if its layout
    /// changes. The point is in GUI coordinates, with y growing downwards.
    /// </summary>
    private static Vector2 CloseCentre
    {
        get
        {
            Rect r = AdPresenter.CloseControlRect(ScreenW, ScreenH);
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
    }

    private static Vector2 LabelCentre
    {
        get
        {
            Rect r = AdPresenter.CloseLabelRect(ScreenW, ScreenH);
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
    }

    private static readonly Vector2 Middle = new(ScreenW / 2f, ScreenH / 2f);

    private void ShowAndDraw()
    {
        presenter.Present(Texture.Solid("ads/test", Color.White, 1280, 720), () => closedCount++);
        presenter.Draw(list, ScreenW, ScreenH);
    }

    /// <summary>
    /// One InputState stands for one frame, with its events in the order given. A press and release
    /// in the same call is therefore a click within a single frame.
    /// </summary>
    private static InputState Frame(params PointerEvent[] events)
    {
        var input = new InputState();
        foreach (PointerEvent e in events)
        {
            input.AddPointerEvent(e);
        }

        return input;
    }

    private static PointerEvent Down(Vector2 p) => new(PointerEventKind.Down, p);

    private static PointerEvent Up(Vector2 p) => new(PointerEventKind.Up, p);

    [Fact]
    public void WithNothingShowingItDrawsNothingAndLeavesInputToTheApp()
    {
        // A click on the control's place and the back key are both sent, the inputs that would
        // close a showing advert, and still the frame must be left to the app.
        var input = Frame(Down(CloseCentre), Up(CloseCentre));
        input.BackKeyDown = true;

        presenter.Draw(list, ScreenW, ScreenH);

        Assert.False(presenter.HandleInput(input));
        Assert.Empty(list.Commands);
    }

    /// <summary>
    /// An outer array holds frames and an inner one the events of that frame. The last row aims one
    /// pixel left of the label rectangle, just outside the area that closes.
    /// </summary>
    public static TheoryData<string, PointerEvent[][], bool> Clicks => new()
    {
        { "a click on the X", [[Down(CloseCentre), Up(CloseCentre)]], true },
        { "a click on the Close label", [[Down(LabelCentre), Up(LabelCentre)]], true },
        { "a press and release over two frames", [[Down(CloseCentre)], [Up(CloseCentre)]], true },
        { "a click in the middle", [[Down(Middle), Up(Middle)]], false },
        { "a press on the X released elsewhere", [[Down(CloseCentre), new(PointerEventKind.Drag, Middle), Up(Middle)]], false },
        { "a press elsewhere released on the X", [[Down(Middle), new(PointerEventKind.Drag, CloseCentre), Up(CloseCentre)]], false },
        { "just hovering the X", [[new(PointerEventKind.Move, CloseCentre)]], false },
        { "a click just left of the label", [[Down(new(AdPresenter.CloseLabelRect(ScreenW, ScreenH).X - 1, LabelCentre.Y)), Up(new(AdPresenter.CloseLabelRect(ScreenW, ScreenH).X - 1, LabelCentre.Y))]], false },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void OnlyAClickThatStartsAndEndsOnTheCloseControlClosesIt(string what, PointerEvent[][] frames, bool closes)
    {
        ShowAndDraw();

        foreach (PointerEvent[] frame in frames)
        {
            // The frame must be consumed whether or not it closes the advert, including the frame
            // that closes it; otherwise the same click would also press something underneath.
            Assert.True(presenter.HandleInput(Frame(frame)), $"{what}: input reached the app");
        }

        // The two flags must differ: a case that closes leaves nothing showing, and a case that
        // does not leaves the advert up.
        Assert.True(closes != presenter.IsShowing, what);
        Assert.Equal(closes ? 1 : 0, closedCount);
    }

    [Fact]
    public void EscapeClosesItAndTheFrameIsStillConsumed()
    {
        ShowAndDraw();
        var input = Frame(Down(Middle));
        input.BackKeyDown = true;

        Assert.True(presenter.HandleInput(input));
        Assert.False(presenter.IsShowing);
        Assert.Equal(1, closedCount);
        // The press was swallowed with the advert, but its release comes a frame later with
        // nothing showing, so that frame goes to the app.
        Assert.False(presenter.HandleInput(Frame(Up(Middle))));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ATapOnTheCloseControlClosesIt(bool onClose, bool closes)
    {
        ShowAndDraw();
        Vector2 gui = onClose ? CloseCentre : Middle;
        // Flipping y turns a GUI point into a touch point: on a screen 1000 high, GUI y 40 becomes
        // touch y 960.
        var touchAt = new Vector2(gui.X, ScreenH - gui.Y); // touches are y up
        var began = new InputState();
        began.AddTouch(new Touch(7, TouchPhase.Began, touchAt));
        var ended = new InputState();
        // The finger id stays 7 in both frames, so the two touches read as one tap.
        ended.AddTouch(new Touch(7, TouchPhase.Ended, touchAt));

        Assert.True(presenter.HandleInput(began));
        Assert.True(presenter.HandleInput(ended));

        Assert.Equal(closes, !presenter.IsShowing);
    }

    [Fact]
    public void TheScreenSizeOverloadPlacesTheControlBeforeAnyDraw()
    {
        presenter.Present(Texture.Solid("ads/test", Color.White, 1280, 720), () => closedCount++);

        // Nothing has been drawn yet, so the size has to come with the call for the control to
        // have a place to hit.
        presenter.HandleInput(Frame(Down(CloseCentre), Up(CloseCentre)), ScreenW, ScreenH);

        Assert.False(presenter.IsShowing);
    }

    [Fact]
    public void ItCoversTheScreenThenDrawsTheLetterboxedPictureAndTheCloseControlOnTop()
    {
        ShowAndDraw();

        DrawCommand backdrop = list.Commands[0];
        Assert.Equal(new Rect(0, 0, ScreenW, ScreenH), backdrop.Rect);
        Assert.Null(backdrop.Texture);
        // Full alpha matters because the app's own picture would otherwise show through the bars
        // above and below the advert.
        Assert.Equal(1f, backdrop.Color.A);

        DrawCommand picture = list.Commands[1];
        Assert.Same(presenter.Picture, picture.Texture);
        // A 1280 x 720 picture scaled to width 1600 is 900 high, which leaves 100 pixels, split
        // into 50 above and 50 below.
        Assert.Equal(new Rect(0, 50, 1600, 900), picture.Rect);

        int icon = list.Commands.ToList().FindIndex(c => c.Texture == presenter.CloseIcon);
        // Commands 0 and 1 are the backdrop and the picture, and later commands paint over them. A
        // missing icon gives -1 and fails here as well.
        Assert.True(icon > 1, "the close control is not drawn over the picture");
        Assert.Equal(AdPresenter.CloseControlRect(ScreenW, ScreenH), list.Commands[icon].Rect);
        Assert.Contains(list.Commands, c => c.Kind == DrawKind.Text && c.Text == "Close");
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1280, 720, 1000, 1000)]
    [InlineData(1280, 720, 2560, 1080)]
    [InlineData(1280, 720, 800, 1280)]
    public void TheLetterboxKeepsThePicturesAspectAndIsCentredOnScreen(int pw, int ph, int sw, int sh)
    {
        Rect r = AdPresenter.LetterboxRect(pw, ph, sw, sh);

        Assert.Equal((float)pw / ph, r.Width / r.Height, 0.01f);
        Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= sw && r.YMax <= sh, $"{r} leaves the screen");
        Assert.True(r.Width == sw || r.Height == sh, $"{r} does not fill the screen in either direction");
        // Left and right margins may differ by one pixel, which leaves room for rounding when the
        // spare space is odd; the next line does the same for top and bottom.
        Assert.InRange(r.X - (sw - r.XMax), -1, 1);
        Assert.InRange(r.Y - (sh - r.YMax), -1, 1);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(3840, 2160)]
    public void TheCloseControlSitsInsideTheTopRightCorner(int sw, int sh)
    {
        Rect close = AdPresenter.CloseControlRect(sw, sh);
        Rect label = AdPresenter.CloseLabelRect(sw, sh);

        // The limits are in pixels and hold from 640 x 360 up to 3840 x 2160, so the control must
        // not simply grow with the screen.
        Assert.InRange(close.Width, 36, 72);
        Assert.True(close.XMax < sw && close.Y > 0 && close.XMax > sw - 100 && close.YMax < 130, close.ToString());
        Assert.True(label.XMax <= close.X && label.X > sw / 2, label.ToString());
    }

    [Fact]
    public void TheCloseIconIsAWhiteCrossOnADarkDiscWithTransparentCorners()
    {
        Texture icon = presenter.CloseIcon;
        byte[] p = icon.Pixels;
        // Gives the offset of a pixel's first byte, with four bytes per pixel and rows stored one
        // after another; adding 3 reaches alpha.
        int Px(int x, int y) => (y * icon.Width + x) * 4;
        int c = icon.Width / 2;

        Assert.Equal(0, p[Px(0, 0) + 3]);
        Assert.True(p[Px(c, c)] > 240 && p[Px(c, c) + 3] > 240, "the centre of the cross is not white");
        // This point lies a quarter of the width straight above the centre. The arms run
        // diagonally, so it falls on the disc and not on the cross.
        int between = Px(c, c - icon.Width / 4); // between the arms of the X
        Assert.True(p[between] < 60 && p[between + 3] > 100, "the disc is not dark");
    }
}
