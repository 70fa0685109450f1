/*
 * Checks where automatic layout places controls, including when the set of controls or their sizes
 * change between passes. A Layout pass measures the calls and later passes hand out rectangles
 * from it, so a callback has to make matching layout calls in both. Most tests collect the
 * rectangles that LayoutRect returns inside a window and compare those of the Repaint pass.
 * Expected values are in window coordinates, so the window's own position does not appear in them.
 */
namespace TwinKeys.Tests.Platform.Gui;

using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using static GuiHarness;

public class LayoutTests
{
    private static readonly Rect WindowRect = new(50, 40, 400, 300);

    /// <summary>Runs <paramref name="body"/> inside a plain 400x300 window and returns the rects it collected in the Repaint pass.</summary>
    private static List<Rect> RepaintRects(Action<TwinKeys.Platform.Gui.Gui, List<Rect>> body)
    {
        var h = new GuiHarness();
        var rects = new List<Rect>();
        var plain = Plain();
        h.OnGui = () =>
        {
            // A frame runs the callback for Layout and then for Repaint. Clearing at the start of
            // each pass leaves the Repaint rectangles alone in the list.
            rects.Clear();
            h.Gui.Window(1, WindowRect, _ => body(h.Gui, rects), "", plain);
        };
        h.Frame();
        return rects;
    }

    /// <summary>
    /// The group is 100x60 in a 400x300 window, so 300 px are spare across and 240 px along. Two
    /// spacers halve that to 150 and 120, while a single leading spacer takes it all.
    /// </summary>
    [Theory]
    // arrangement of a vertical group holding two 100x30 items -> top-left of the first item (window coordinates)
    [InlineData("centre-across", 150, 0)]
    [InlineData("centre-along", 0, 120)]
    [InlineData("centre-both", 150, 120)]
    [InlineData("push-right", 300, 0)]
    [InlineData("push-down", 0, 240)]
    public void FlexibleSpacePlacesAFixedGroup(string arrangement, float x, float y)
    {
        var rects = RepaintRects((g, r) =>
        {
            bool across = arrangement is "centre-across" or "centre-both" or "push-right";
            // Despite its name, this controls the spacers after the group. The push cases leave
            // them out so that the leading spacer gets the whole spare length.
            bool before = arrangement != "push-right" && arrangement != "push-down";
            bool along = arrangement is "centre-along" or "centre-both" or "push-down";
            g.BeginVertical();
            if (along) g.FlexibleSpace();
            g.BeginHorizontal();
            if (across) g.FlexibleSpace();
            g.BeginVertical();
            r.Add(g.LayoutRect(100, 30));
            r.Add(g.LayoutRect(100, 30));
            g.EndVertical();
            if (across && before) g.FlexibleSpace();
            g.EndHorizontal();
            if (along && before) g.FlexibleSpace();
            g.EndVertical();
        });

        Assert.Equal([new Rect(x, y, 100, 30), new Rect(x, y + 30, 100, 30)], rects);
    }

    [Fact]
    public void SpacesAndStretchingControlsShareTheRow()
    {
        var rects = RepaintRects((g, r) =>
        {
            g.BeginHorizontal();
            r.Add(g.LayoutRect(100, 20));
            g.Space(20);
            // 400 - 100 - 20 leaves 280 px for two sharers, so this control gets 140 px and starts
            // at x 120.
            r.Add(g.LayoutRect(0, 20)); // shares the spare 280 px with the flexible space
            g.FlexibleSpace();
            g.EndHorizontal();
            r.Add(g.LayoutRect(0, 10)); // fills the window's width
        });

        Assert.Equal([new Rect(0, 0, 100, 20), new Rect(120, 0, 140, 20), new Rect(0, 20, 400, 10)], rects);
    }

    [Fact]
    public void WindowPaddingInsetsTheLayoutArea()
    {
        var h = new GuiHarness();
        Rect got = default;
        var style = new GuiStyle { Padding = new Insets(10, 30, 5, 5) };
        // Each pass overwrites the value, so the assertion sees the one from Repaint, the frame's
        // last pass. The width is 400 less the side padding of 10 and 5.
        h.OnGui = () => h.Gui.Window(1, WindowRect, _ => got = h.Gui.LayoutRect(0, 20), "t", style);

        h.Frame();

        Assert.Equal(new Rect(10, 30, 385, 20), got);
    }

    [Fact]
    public void WrappedLabelTakesTheHeightOfItsLines()
    {
        // Estimating measurer: 0.55 em a character, 1.2 em a line; at 10 px "aaaa bbbb" is 49.5 px wide.
        var style = new GuiStyle { FontSize = 10, WordWrap = true };
        var rects = RepaintRects((g, r) =>
        {
            // At 5.5 px a character the whole text is 77 px and does not fit in 60, but its first
            // two words do. That makes two lines of 12 px, and the next control's Y of 24 reveals
            // the label's height.
            g.LayoutLabel("aaaa bbbb cccc", style, 60, 0);
            r.Add(g.LayoutRect(10, 10));
        });

        Assert.Equal(24, rects[0].Y, 3);
    }

    public static TheoryData<bool, string> Changes => new()
    {
        { false, "row" },
        { true, "row" },
        { false, "group" },
        { true, "group" },
    };

    /// <summary>
    /// A button that toggles an extra row (or a whole group) above other rows, as a menu does: the toggle happens
    /// in the release pass, in the middle of the pass's layout calls.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void EntriesAppearingOrGoingMidPassMatchFromTheNextPass(bool startShown, string what)
    {
        bool shown = startShown;
        var passes = new List<(GuiEventType Pass, List<Rect> Rects)>();

        void Body(TwinKeys.Platform.Gui.Gui g, List<Rect> r)
        {
            // The button returns true in the MouseUp pass and flips the flag before the code below
            // reads it, so the rest of this pass makes different layout calls from the Layout pass
            // that measured it.
            if (g.LayoutButton("toggle", 100, 40))
            {
                shown = !shown;
            }

            if (shown && what == "row")
            {
                r.Add(g.LayoutRect(100, 25));
            }
            else if (shown)
            {
                g.BeginHorizontal();
                r.Add(g.LayoutRect(50, 25));
                g.FlexibleSpace();
                r.Add(g.LayoutRect(50, 35));
                g.EndHorizontal();
            }

            r.Add(g.LayoutRect(100, 30));
            g.FlexibleSpace();
            r.Add(g.LayoutRect(0, 20));
        }

        var h = new GuiHarness();
        var plain = Plain();
        h.OnGui = () =>
        {
            // A new list for each pass keeps the rectangles of earlier passes intact, so the last
            // entry can be checked on its own.
            var rects = new List<Rect>();
            h.Gui.Window(1, WindowRect, _ => Body(h.Gui, rects), "", plain);
            passes.Add((h.Gui.Current.OriginalType, rects));
        };

        h.Frame(Down(100, 60), Up(100, 60)); // window-local (50, 20): on the toggle

        // Holds only if the button activated an odd number of times; a second activation would
        // restore the starting value.
        Assert.Equal(!startShown, shown);
        bool finalShown = shown;
        // The reference comes from a fresh harness that has the final state from its first pass
        // and receives no events, so no toggle disturbs it. The changed frame must end with the
        // same rectangles.
        var expected = RepaintRects((g, r) =>
        {
            shown = finalShown;
            Body(g, r);
        });
        Assert.Equal(GuiEventType.Repaint, passes[^1].Pass);
        Assert.Equal(expected, passes[^1].Rects);
    }

    [Fact]
    public void StylesAreComparedByTheirLayoutValues()
    {
        // a style made anew in every pass, as handler code often does, whose font size changes in a pointer pass
        int size = 10;
        var h = new GuiHarness();
        var passes = new List<(GuiEventType Pass, Rect Next)>();
        var plain = Plain();
        h.OnGui = () => h.Gui.Window(1, WindowRect, _ =>
        {
            // The size changes after this frame's Layout pass has already measured the label at 10
            // px, so Repaint is right only if the label is measured again.
            if (h.Gui.Current.OriginalType == GuiEventType.MouseDown)
            {
                size = 20;
            }

            var style = new GuiStyle { FontSize = size };
            h.Gui.LayoutLabel("text", style);
            Rect next = h.Gui.LayoutRect(10, 10);
            passes.Add((h.Gui.Current.OriginalType, next));
        }, "", plain);

        h.Frame();
        // The point lies outside the window, but the body still runs in the MouseDown pass, which
        // is all this test needs. At 20 px a line is 24 px high.
        h.Frame(Down(0, 0));

        // estimating measurer: one line is 1.2 em
        Assert.Equal(12, passes[1].Next.Y, 3); // first frame's Repaint
        Assert.Equal(GuiEventType.Repaint, passes[^1].Pass);
        Assert.Equal(24, passes[^1].Next.Y, 3);
    }

    [Fact]
    public void WindowsKeepSeparateLayouts()
    {
        var h = new GuiHarness();
        var plain = Plain();
        Rect a = default, b = default;
        h.OnGui = () =>
        {
            // The spacer pushes this window's control down to 100 - 10 = 90. The second window has
            // no spacer, so its control would leave the origin if the two shared layout state.
            h.Gui.Window(1, new Rect(0, 0, 100, 100), _ =>
            {
                h.Gui.FlexibleSpace();
                a = h.Gui.LayoutRect(10, 10);
            }, "", plain);
            h.Gui.Window(2, new Rect(200, 0, 300, 50), _ => b = h.Gui.LayoutRect(10, 10), "", plain);
        };

        h.Frame();

        Assert.Equal(new Rect(0, 90, 10, 10), a);
        Assert.Equal(new Rect(0, 0, 10, 10), b);
    }
}
