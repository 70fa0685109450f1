namespace TwinKeys.Tests.Platform.Gui;

using System.Numerics;
using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;
using static GuiHarness;

/// <summary>
/// A 200x100 plain window at (100, 100) holding one scroll view over ten 50 px rows: the view is 190 px wide
/// beside a 10 px bar, the content 500 px tall, so the offset runs from 0 to 400. The bar's track is 96 px
/// (2 px padding at each end) and the thumb 19.2 px, so the thumb travels 76.8 px for 400 px of offset.
/// </summary>
public class ScrollViewTests
{
    private const float WindowX = 100, WindowY = 100;

    private sealed class Fixture
    {
        public Fixture(float startOffset = 0, int rows = 10)
        {
            Offset = new Vector2(0, startOffset);
            Rows = rows;
            Harness.Gui.Skin.VerticalScrollbar.FixedWidth = 10;
            Harness.Gui.WheelStep = 30;
            var plain = Plain();
            Harness.OnGui = () => Harness.Gui.Window(1, new Rect(WindowX, WindowY, 200, 100), _ =>
            {
                Offset = Harness.Gui.BeginScrollView(Offset);
                for (int i = 0; i < Rows; i++)
                {
                    if (Harness.Gui.LayoutButton($"row {i}", 0, 50))
                    {
                        Activated.Add(i);
                    }
                }

                Harness.Gui.EndScrollView();
            }, "", plain);
            Harness.Frame(); // the first frame lays the view out
        }

        public GuiHarness Harness { get; } = new();
        public Vector2 Offset { get; set; }
        public int Rows { get; set; }
        public List<int> Activated { get; } = [];
    }

    public static TheoryData<string, float, PointerEvent[], float> Gestures => new()
    {
        { "wheel down a notch", 0, [Wheel(150, 150, 1)], 30 },
        { "wheel clamps at the end", 0, [Wheel(150, 150, 100)], 400 },
        { "wheel clamps at the start", 0, [Wheel(150, 150, -1)], 0 },
        { "wheel outside the view", 0, [Wheel(50, 50, 1)], 0 },
        { "drag content up", 0, Swipe(new(150, 180), new(150, 120)), 60 },
        { "drag content down clamps", 50, Swipe(new(150, 120), new(150, 190)), 0 },
        { "drag content past the end clamps", 380, Swipe(new(150, 190), new(150, 110)), 400 },
        { "drag thumb half its travel", 0, Swipe(new(295, 111.6f), new(295, 150)), 200 },
        { "drag thumb beyond the track clamps", 0, Swipe(new(295, 111.6f), new(295, 400)), 400 },
        { "click track below the thumb pages", 0, [Down(295, 180), Up(295, 180)], 100 },
        { "click track above the thumb pages", 300, [Down(295, 105), Up(295, 105)], 200 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void GesturesMoveTheOffsetWithinTheContent(string gesture, float start, PointerEvent[] events, float expected)
    {
        _ = gesture;
        var f = new Fixture(start);

        f.Harness.Frame(events);

        Assert.Equal(expected, f.Offset.Y, 3);
        Assert.Empty(f.Activated); // no gesture here is a tap on a row
    }

    [Theory]
    // a press on row 1 moved by this many pixels, then released: small moves still tap the row
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(30, false)]
    public void DraggingTheContentCancelsThePressedButton(float moved, bool taps)
    {
        var f = new Fixture();

        f.Harness.Frame(Swipe(new(150, 175), new(150, 175 - moved)));

        Assert.Equal(taps ? [1] : Array.Empty<int>(), f.Activated);
        Assert.Equal(taps ? 0 : moved, f.Offset.Y, 3);
    }

    [Fact]
    public void OffsetIsClampedWhenTheContentShrinks()
    {
        var f = new Fixture(400);

        f.Rows = 3; // 150 px of content in a 100 px view
        f.Harness.Frame();
        f.Harness.Frame();

        Assert.Equal(50, f.Offset.Y, 3);
    }

    [Fact]
    public void ContentIsOffsetByTheScrollAndClippedToTheView()
    {
        var f = new Fixture(75);

        f.Harness.Frame();

        DrawCommand row2 = f.Harness.Commands(DrawKind.NineSlice).First(c => c.Rect.Y > WindowY - 75 + 90);
        Assert.Equal(new Rect(WindowX, WindowY + 100 - 75, 190, 50), row2.Rect);
        Assert.Equal(new Rect(WindowX, WindowY, 190, 100), row2.Clip);
        DrawCommand thumb = f.Harness.Commands(DrawKind.NineSlice).Last();
        Assert.Same(f.Harness.Gui.Skin.VerticalScrollbarThumb.Normal.Background, thumb.Texture);
        Assert.Equal(WindowY + 2 + 76.8f * 75 / 400, thumb.Rect.Y, 3);
    }

    [Fact]
    public void WideContentGetsAHorizontalBarAndScrollsSideways()
    {
        var h = new GuiHarness();
        h.Gui.Skin.VerticalScrollbar.FixedWidth = 10;
        h.Gui.Skin.HorizontalScrollbar.FixedHeight = 10;
        Vector2 offset = default;
        var plain = Plain();
        h.OnGui = () => h.Gui.Window(1, new Rect(0, 0, 200, 100), _ =>
        {
            offset = h.Gui.BeginScrollView(offset);
            h.Gui.LayoutRect(500, 50); // 500 wide in a 190 px view: 310 px to scroll
            h.Gui.EndScrollView();
        }, "", plain);
        h.Frame();

        h.Frame(Swipe(new(150, 40), new(50, 40)));
        Assert.Equal(new Vector2(100, 0), offset);

        h.Frame(Swipe(new(60, 95), new(220, 95))); // the horizontal thumb (x 39 to 110), dragged past the end
        Assert.Equal(new Vector2(310, 0), offset);

        h.Frame(Wheel(100, 40, -1)); // a plain wheel scrolls a view that only scrolls sideways
        Assert.Equal(310 - 19, offset.X, 3);
    }

    [Fact]
    public void WheelScrollsTheInnermostScrollableView()
    {
        var h = new GuiHarness();
        h.Gui.Skin.VerticalScrollbar.FixedWidth = 10;
        h.Gui.WheelStep = 10;
        Vector2 outer = default, inner = default;
        var plain = Plain();
        h.OnGui = () => h.Gui.Window(1, new Rect(0, 0, 300, 200), _ =>
        {
            outer = h.Gui.BeginScrollView(outer);
            h.Gui.LayoutRect(0, 50);
            h.Gui.BeginVertical(new GuiStyle { FixedHeight = 100 });
            inner = h.Gui.BeginScrollView(inner);
            h.Gui.LayoutRect(0, 400);
            h.Gui.EndScrollView();
            h.Gui.EndVertical();
            h.Gui.LayoutRect(0, 300);
            h.Gui.EndScrollView();
        }, "", plain);
        h.Frame();

        h.Frame(Wheel(100, 100, 1)); // over the inner view
        h.Frame(Wheel(100, 20, 1)); // over the outer view only

        Assert.Equal(new Vector2(0, 10), inner);
        Assert.Equal(new Vector2(0, 10), outer);
    }
}
