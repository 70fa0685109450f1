/*
 * Checks the commands that a Repaint pass leaves in the draw list: their kind, order, rectangle,
 * clip, texture and text settings. Each test sets a callback on a GuiHarness, runs a frame and
 * compares the commands with geometry worked out by hand. Controls inside a window are given in
 * window coordinates, while the commands are in screen coordinates, so most expected rectangles
 * are the control's plus the window's origin.
 */
namespace TwinKeys.Tests.Platform.Gui;

using System.Numerics;
using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Rendering;
using static GuiHarness;

public class DrawingTests
{
    /// <summary>
    /// Shared by the callback and the assertion, so Assert.Same can check that the very same
    /// texture object reaches the command.
    /// </summary>
    private static readonly Texture Tex = Texture.Solid("t", Color.White);

    /// <summary>
    /// Second row: the window at (10, 20) moves the texture from (100, 10) to (110, 30), and the
    /// width of -50 passes through unchanged instead of being normalised.
    /// </summary>
    [Theory]
    // texture rect inside a window at (wx, wy) (none when wx < 0) -> the quad drawn
    [InlineData(-1, -1, 100, 10, -50, 20, 100, 10, -50, 20)]
    [InlineData(10, 20, 100, 10, -50, 20, 110, 30, -50, 20)]
    [InlineData(10, 20, 5, 5, 40, 30, 15, 25, 40, 30)]
    public void DrawTextureStretchesAndKeepsANegativeWidth(float wx, float wy, float x, float y, float w, float hgt, float ex, float ey, float ew, float eh)
    {
        var h = new GuiHarness();
        var rect = new Rect(x, y, w, hgt);
        // The window has no title and the empty style, so it adds no command of its own and
        // Assert.Single below sees just the texture.
        h.OnGui = wx < 0
            ? () => h.Gui.DrawTexture(rect, Tex)
            : () => h.Gui.Window(3, new Rect(wx, wy, 300, 300), _ => h.Gui.DrawTexture(rect, Tex), "", GuiStyle.None);

        h.Frame();

        DrawCommand quad = Assert.Single(h.Draw.Commands);
        Assert.Equal(DrawKind.Quad, quad.Kind);
        Assert.Same(Tex, quad.Texture);
        Assert.Equal(new Rect(ex, ey, ew, eh), quad.Rect);
    }

    /// <summary>
    /// The window covers x 100 to 300 and y 50 to 150. In the second row the text starts at (280,
    /// 140), leaving a clip of 20x10. In the third it starts at (70, 45), so the clip begins at the
    /// window's corner and keeps 50 - 30 = 20 by 20 - 5 = 15. The text rect itself is not cut.
    /// </summary>
    [Theory]
    // label rect in window coordinates -> text rect on screen and its clip (control rect cut by the window)
    [InlineData(10, 10, 50, 20, 110, 60, 50, 20, 110, 60, 50, 20)]
    [InlineData(180, 90, 50, 20, 280, 140, 50, 20, 280, 140, 20, 10)]
    [InlineData(-30, -5, 50, 20, 70, 45, 50, 20, 100, 50, 20, 15)]
    public void WindowContentsAreOffsetAndClippedToTheWindow(float x, float y, float w, float hgt, float tx, float ty, float tw, float th, float cx, float cy, float cw, float ch)
    {
        var h = new GuiHarness();
        var style = Plain();
        h.OnGui = () => h.Gui.Window(1, new Rect(100, 50, 200, 100), _ => h.Gui.Label(new Rect(x, y, w, hgt), "hi", style), "", style);

        h.Frame();

        DrawCommand text = Assert.Single(h.Draw.Commands);
        Assert.Equal(DrawKind.Text, text.Kind);
        Assert.Equal(new Rect(tx, ty, tw, th), text.Rect);
        Assert.True(text.HasClip);
        Assert.Equal(new Rect(cx, cy, cw, ch), text.Clip);
    }

    [Fact]
    public void PointerPositionIsInWindowCoordinatesInside()
    {
        var h = new GuiHarness();
        var seen = new List<(Vector2 Inside, Vector2 Outside)>();
        h.OnGui = () =>
        {
            Vector2 inside = default;
            h.Gui.Window(1, new Rect(100, 50, 200, 100), _ => inside = h.Gui.Current.Position, "", GuiStyle.None);
            // The callback runs for other passes too, so this filter leaves one entry. The second
            // position is read after Window returns, which shows that screen coordinates are
            // restored: (130, 70) outside against (130 - 100, 70 - 50) inside.
            if (h.Gui.Current.OriginalType == GuiEventType.MouseDown)
            {
                seen.Add((inside, h.Gui.Current.Position));
            }
        };

        h.Frame(Down(130, 70), Up(130, 70));

        Assert.Equal([(new Vector2(30, 20), new Vector2(130, 70))], seen);
    }

    [Fact]
    public void WindowFrameAndTitleComeFromItsStyle()
    {
        var h = new GuiHarness();
        var window = h.Gui.Skin.Window;
        h.OnGui = () => h.Gui.Window(1, new Rect(100, 50, 200, 100), _ => { }, "Settings", window);

        h.Frame();

        // Commands are kept in drawing order, so the frame must come first or it would cover the
        // title.
        DrawCommand frame = h.Draw.Commands[0];
        Assert.Equal(DrawKind.NineSlice, frame.Kind);
        Assert.Equal(new Rect(100, 50, 200, 100), frame.Rect);
        DrawCommand title = h.Draw.Commands[1];
        Assert.Equal("Settings", title.Text);
        // The title occupies the strip formed by the top padding: it is as high as that padding
        // and is narrowed by the left and right padding.
        Assert.Equal(new Rect(100 + window.Padding.Left, 50, 200 - window.Padding.Horizontal, window.Padding.Top), title.Rect);
    }

    [Fact]
    public void EmptyStyleDrawsNoWindowFrame()
    {
        var h = new GuiHarness();
        h.OnGui = () =>
        {
            // Both windows have a title, so the empty list also shows that text is skipped, here
            // with a clear colour and below with the empty style.
            h.Gui.Window(1, new Rect(0, 0, 100, 100), _ => { }, "title", new GuiStyle { Normal = { TextColor = Color.Clear } });
            h.Gui.Window(2, new Rect(0, 0, 100, 100), _ => { }, "title", GuiStyle.None);
        };

        h.Frame();

        Assert.Empty(h.Draw.Commands);
    }

    [Fact]
    public void TextUsesTheStyleAndClipsToTheControl()
    {
        var h = new GuiHarness();
        var regular = new Font("sans", "fonts/sans.ttf", bold: false);
        var bold = new Font("sans-bold", "fonts/sans-bold.ttf", bold: true);
        // Both fonts are set, so the expected bold one can only be chosen through the style's Bold
        // flag.
        h.Gui.Skin.Font = regular;
        h.Gui.Skin.BoldFont = bold;
        var style = new GuiStyle
        {
            FontSize = 31,
            Bold = true,
            Alignment = TextAnchor.LowerRight,
            WordWrap = true,
            Padding = new Insets(4, 3, 2, 1),
            Normal = { TextColor = new Color(1, 0.5f, 0, 1) },
        };
        h.OnGui = () => h.Gui.Label(new Rect(10, 20, 100, 50), "two\nlines", style);

        h.Frame();

        DrawCommand t = Assert.Single(h.Draw.Commands);
        Assert.Equal(31, style.FontSize);
        Assert.Equal(("two\nlines", bold, 31, new Color(1, 0.5f, 0, 1), TextAnchor.LowerRight, true), (t.Text, t.Font, t.FontSize, t.Color, t.Anchor, t.WordWrap));
        // Padding insets the text but not the clip: x 10 + 4, y 20 + 3, width 100 - 4 - 2 = 94,
        // height 50 - 3 - 1 = 46.
        Assert.Equal(new Rect(14, 23, 94, 46), t.Rect);
        Assert.Equal(new Rect(10, 20, 100, 50), t.Clip);
    }

    [Fact]
    public void DefaultButtonFaceIsANineSliceScaledWithTheButton()
    {
        var h = new GuiHarness();
        h.OnGui = () =>
        {
            h.Gui.Button(new Rect(0, 0, 300, 64), "big");
            h.Gui.Button(new Rect(0, 100, 100, 32), "small");
        };

        h.Frame();

        var faces = h.Commands(DrawKind.NineSlice).ToList();
        Assert.Equal(2, faces.Count);
        Assert.Equal(Insets.Uniform(24), faces[0].TextureBorder);
        Assert.Equal(Insets.Uniform(24), faces[0].ScreenBorder); // 64 px tall on a 64 px texture
        // The second button is 32 px tall on the 64 px texture, so its border on screen halves
        // from 24 to 12, while the border measured on the texture stays 24.
        Assert.Equal(Insets.Uniform(12), faces[1].ScreenBorder);
    }
}
