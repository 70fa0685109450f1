/*
 * Checks how a button turns pointer events into activations and which draw commands it emits. Each
 * test gives a GuiHarness an OnGui callback that runs again for each pass of a frame, so results
 * are gathered in captured locals. Pointer events then go through Frame, and the assertions read
 * those locals or the draw list. A held press lives in the harness's Gui, so consecutive Frame
 * calls on one harness continue the same interaction.
 */
namespace TwinKeys.Tests.Platform.Gui;

using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;
using static GuiHarness;

public class ButtonTests
{
    /// <summary>
    /// Spans x 100 to 300 and y 100 to 150, so the point (150, 120) used below is inside and (50,
    /// 20) is outside.
    /// </summary>
    private static readonly Rect ButtonRect = new(100, 100, 200, 50);

    /// <summary>
    /// In the fourth row the pointer leaves during the drag and still activates, because only the
    /// press and release points count. The fifth row presses one pixel left of the edge at x 100,
    /// so ending inside does not help it.
    /// </summary>
    [Theory]
    // press, a drag point, release: activates only when pressed on it and released on it
    [InlineData(150, 120, 160, 125, 170, 130, true)]
    [InlineData(150, 120, 500, 400, 500, 400, false)]
    [InlineData(500, 400, 160, 125, 170, 130, false)]
    [InlineData(150, 120, 500, 400, 170, 130, true)]
    [InlineData(99, 120, 150, 120, 150, 120, false)]
    public void ActivatesOnReleaseInsideAfterPressInside(float dx, float dy, float mx, float my, float ux, float uy, bool activates)
    {
        var h = new GuiHarness();
        var activations = new List<GuiEventType>();
        h.OnGui = () =>
        {
            if (h.Gui.Button(ButtonRect, "OK"))
            {
                // Recording the pass type instead of a flag lets the assertion prove both that the
                // activation came in the MouseUp pass and that it came once.
                activations.Add(h.Gui.Current.OriginalType);
            }
        };

        h.Frame(Down(dx, dy), Drag(mx, my), Up(ux, uy));
        // An extra frame without events would add a second entry if the activation outlived its
        // release.
        h.Frame();

        Assert.Equal(activates ? [GuiEventType.MouseUp] : Array.Empty<GuiEventType>(), activations);
    }

    [Fact]
    public void PressHeldAcrossFramesActivatesInTheReleaseFrameOnly()
    {
        var h = new GuiHarness();
        var activatedInFrame = new List<int>();
        // Captured by the callback, so the value set before each Frame call labels whatever
        // activates during that frame.
        int frame = 0;
        h.OnGui = () =>
        {
            if (h.Gui.Button(ButtonRect, "", GuiStyle.None))
            {
                activatedInFrame.Add(frame);
            }
        };

        h.Frame(Down(150, 120));
        frame = 1;
        h.Frame(Drag(155, 121));
        frame = 2;
        h.Frame(Up(155, 121));
        frame = 3;
        h.Frame(Up(155, 121)); // a stray release with no press

        Assert.Equal([2], activatedInFrame);
    }

    [Fact]
    public void APressWhoseReleaseWasLostDoesNotBlockTheNextPress()
    {
        var h = new GuiHarness();
        var hits = new List<string>();
        h.OnGui = () =>
        {
            if (h.Gui.Button(ButtonRect, "a")) hits.Add("a");
            if (h.Gui.Button(new Rect(400, 100, 100, 50), "b")) hits.Add("b");
        };

        h.Frame(Down(150, 120)); // its release never comes
        // Only "b" covers x 450. If "a" still held the unfinished press from the frame before,
        // this press and release would activate nothing.
        h.Frame(Down(450, 120), Up(450, 120));

        Assert.Equal(["b"], hits);
    }

    [Fact]
    public void ButtonUnderAnUpperWindowDoesNotReact()
    {
        var h = new GuiHarness();
        bool lower = false, upper = false;
        var plain = GuiHarness.Plain();
        h.OnGui = () =>
        {
            // The callback runs in several passes, so |= keeps a hit that a later pass's false
            // would overwrite. On screen this button covers 100 to 200 on both axes and the upper
            // one 150 to 200, so (160, 160) lies on both and only the window order decides.
            h.Gui.Window(1, new Rect(0, 0, 400, 400), _ => lower |= h.Gui.Button(new Rect(100, 100, 100, 100), "lower"), "", plain);
            h.Gui.Window(2, new Rect(150, 150, 200, 200), _ => upper |= h.Gui.Button(new Rect(0, 0, 50, 50), "upper"), "", plain);
        };

        h.Frame(); // the windows are known from the first frame on
        h.Frame(Down(160, 160), Up(160, 160));

        Assert.False(lower);
        Assert.True(upper);
    }

    /// <summary>
    /// In the "released" row the pointer ends inside the button and the normal look is still
    /// expected, so a release point does not count as hovering.
    /// </summary>
    [Theory]
    // pointer script -> which background the Repaint pass draws
    [InlineData("move-in", "hover")]
    [InlineData("move-out", "normal")]
    [InlineData("press-in", "active")]
    [InlineData("press-drag-out", "normal")]
    [InlineData("released", "normal")]
    public void RepaintShowsHoverAndPressedLooks(string script, string look)
    {
        var h = new GuiHarness();
        h.OnGui = () => h.Gui.Button(ButtonRect, "OK");
        PointerEvent[] events = script switch
        {
            "move-in" => [Move(150, 120)],
            "move-out" => [Move(50, 20)],
            "press-in" => [Down(150, 120)],
            "press-drag-out" => [Down(150, 120), Drag(50, 20)],
            _ => [Down(150, 120), Up(150, 120)],
        };

        // Repaint comes after the passes for these events, so the look it draws reflects the state
        // the whole script leaves behind.
        h.Frame(events);

        GuiStyle b = h.Gui.Skin.Button;
        Texture expected = look switch
        {
            "hover" => b.Hover.Background!,
            "active" => b.Active.Background!,
            _ => b.Normal.Background!,
        };
        // Assert.Single also fails on a second nine-slice, so the button must draw exactly one
        // face.
        DrawCommand face = Assert.Single(h.Commands(DrawKind.NineSlice));
        Assert.Same(expected, face.Texture);
        Assert.Equal(ButtonRect, face.Rect);
    }

    [Fact]
    public void OnlyTheRepaintPassDraws()
    {
        var h = new GuiHarness();
        var tex = Texture.Solid("t", Color.White);
        h.OnGui = () =>
        {
            h.Gui.Window(1, new Rect(10, 10, 300, 300), _ =>
            {
                h.Gui.Button(new Rect(0, 0, 50, 20), "b");
                h.Gui.Label(new Rect(0, 30, 50, 20), "l");
                h.Gui.DrawTexture(new Rect(0, 60, 50, 20), tex);
                h.Gui.LayoutButton("lb", 80, 30);
            }, "title");
        };

        // Passes are run by hand here because Frame would finish with Repaint, leaving no moment
        // at which to inspect the list before it.
        h.Gui.BeginFrame(800, 600, h.Draw);
        foreach (var e in new[] { Down(20, 20), Drag(30, 30), Up(30, 30), Move(40, 40) })
        {
            h.Gui.RunPass(GuiEventType.Layout, h.OnGui);
            h.Gui.RunPass(e, h.OnGui);
        }

        Assert.Empty(h.Draw.Commands);
        h.Gui.RunPass(GuiEventType.Repaint, h.OnGui);
        Assert.NotEmpty(h.Draw.Commands);
    }

    [Fact]
    public void InvisibleButtonDrawsNothingButReacts()
    {
        var h = new GuiHarness();
        bool hit = false;
        h.OnGui = () => hit |= h.Gui.Button(ButtonRect, "", GuiStyle.None);

        h.Frame(Move(150, 120), Down(150, 120), Up(150, 120));

        Assert.True(hit);
        Assert.Empty(h.Draw.Commands);
    }
}
