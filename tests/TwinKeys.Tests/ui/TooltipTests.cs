using System.Numerics;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;
using TwinKeys.Tests.TestSupport;
using TwinKeys.Ui;
using static TwinKeys.Tests.Ui.UiDriver;

namespace TwinKeys.Tests.Ui;

public class TooltipTests
{
    private static void MoveTo(HeadlessApp h, float fx, float fy) =>
        Pointer(h, PointerEventKind.Move, fx * W(h), fy * H(h));

    /// <summary>Frames until <paramref name="seconds"/> have passed since the last move, on the manual clock.</summary>
    private static void Rest(HeadlessApp h, double seconds) => h.Run(seconds);

    /// <summary>Every button of the piano's rows names what it does and its shortcut once the pointer has rested on it.</summary>
    [Theory]
    [InlineData(0.05f, 0.05f, "Keyboard 1 home: C4 in the middle, zoom reset (Home)")]
    [InlineData(0.05f, 0.55f, "Keyboard 2 home: C3 in the middle, zoom reset (Shift+Home)")]
    [InlineData(0.15f, 0.05f, "Zoom keyboard 1 out (Down)")]
    [InlineData(0.25f, 0.55f, "Scroll keyboard 2 to lower notes (Shift+Left)")]
    [InlineData(0.4f, 0.05f, "Keyboard 1 map: the lit part is on screen; drag it to move keyboard 1")]
    [InlineData(0.4f, 0.55f, "Keyboard 2 map: the lit part is on screen; drag it to move keyboard 2")]
    [InlineData(0.525f, 0.05f, TransportButtons.RecordTip)]
    [InlineData(0.575f, 0.05f, TransportButtons.PlayTip)]
    [InlineData(0.625f, 0.05f, TransportButtons.SaveTip)]
    [InlineData(0.675f, 0.05f, TransportButtons.OpenTip)]
    [InlineData(0.75f, 0.05f, "Scroll keyboard 1 to higher notes (Right)")]
    [InlineData(0.85f, 0.05f, "Zoom keyboard 1 in (Up)")]
    [InlineData(0.85f, 0.55f, "Zoom keyboard 2 in (Shift+Up)")]
    [InlineData(0.95f, 0.05f, Overlay.OptionsTip)]
    [InlineData(0.95f, 0.55f, Overlay.OptionsTip)]
    public void EachButtonShowsItsTipAfterHalfASecondOfRest(float fx, float fy, string tip)
    {
        var h = HeadlessApp.Create();
        MoveTo(h, fx, fy);
        Rest(h, Tooltips.Delay - 0.1);
        Assert.Null(h.C.Overlay.Tips.Shown);
        Assert.Empty(Texts(h, tip));

        Rest(h, 0.15);
        Assert.Equal(tip, h.C.Overlay.Tips.Shown);
        var drawn = Text(h, tip);

        // Drawn last, over everything, and inside the window.
        Assert.Equal(drawn, h.Engine.GuiDrawList.Commands[^1]);
        Assert.InRange(drawn.Rect.X, 0, W(h));
        Assert.InRange(drawn.Rect.XMax, 0, W(h));
        Assert.InRange(drawn.Rect.YMax, 0, H(h));
    }

    /// <summary>Moving to another button starts the wait again; a press hides the tip; leaving the buttons, or the window, takes it away.</summary>
    [Fact]
    public void MovingPressingOrLeavingStartsTheWaitAgain()
    {
        var h = HeadlessApp.Create();
        MoveTo(h, 0.85f, 0.05f);
        Rest(h, 0.4);
        MoveTo(h, 0.15f, 0.05f);
        Rest(h, 0.3);
        Assert.Null(h.C.Overlay.Tips.Shown);
        Rest(h, 0.3);
        Assert.Equal("Zoom keyboard 1 out (Down)", h.C.Overlay.Tips.Shown);

        // The press zooms and takes the tip; after the release the pointer rests there no more until it moves.
        ClickAt(h, new Vector2(0.15f * W(h), 0.05f * H(h)));
        Rest(h, 1);
        Assert.Null(h.C.Overlay.Tips.Shown);
        MoveTo(h, 0.151f, 0.05f);
        Rest(h, 0.6);
        Assert.NotNull(h.C.Overlay.Tips.Shown);

        // Over a key there is no tip; nor outside the window.
        MoveTo(h, 0.5f, 0.3f);
        Rest(h, 1);
        Assert.Null(h.C.Overlay.Tips.Shown);
        MoveTo(h, 0.15f, 0.05f);
        Rest(h, 0.6);
        Pointer(h, PointerEventKind.Move, 0.15f * W(h), -20);
        Rest(h, 1);
        Assert.Null(h.C.Overlay.Tips.Shown);
    }

    /// <summary>The options screen's close button has its tip too; the key help hides every tip; a touch screen shows none.</summary>
    [Theory]
    [InlineData("options", false, false, Overlay.CloseTip)]
    [InlineData("play", true, false, null)]
    [InlineData("play", false, true, null)]
    public void TipsShowOnTheOptionsScreenButNotOverTheHelpOrOnTouch(string mode, bool help, bool android, string? tip)
    {
        var h = HeadlessApp.Create(android: android);
        h.C.Overlay.mainMode = mode;
        h.C.Overlay.KeyHelp.HelpShown = help;
        MoveTo(h, 0.95f, 0.05f);
        Rest(h, 1);
        Assert.Equal(tip, h.C.Overlay.Tips.Shown);
    }

    /// <summary>A tip near the window's foot goes above its button; every tip stays inside the window, also at the edges.</summary>
    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    public void ATipStaysInsideTheWindow(int w, int hh)
    {
        var h = HeadlessApp.Create(w, hh);
        foreach (var (fx, fy) in new[] { (0.05f, 0.05f), (0.95f, 0.05f), (0.95f, 0.55f), (0.05f, 0.55f) })
        {
            MoveTo(h, fx, fy);
            Rest(h, 0.6);
            var tip = h.Engine.GuiDrawList.Commands[^1];
            Assert.Equal(DrawKind.Text, tip.Kind);
            Assert.True(tip.Rect.X >= 0 && tip.Rect.XMax <= w && tip.Rect.Y >= 0 && tip.Rect.YMax <= hh, $"{tip.Text} at {tip.Rect}");
            Assert.True(tip.FontSize >= Overlay.SmallestText);
        }
    }
}
