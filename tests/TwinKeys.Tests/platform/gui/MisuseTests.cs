/*
 * Checks what happens when layout groups, scroll views and windows are opened and closed in the
 * wrong order or outside a pass. Faults are selected by name and run through RunPass, first with
 * ThrowOnMisuse on and then with errors going to a log. The throwing case also runs a balanced
 * pass on the same Gui, to show that a failed pass leaves no groups or clips behind.
 */
namespace TwinKeys.Tests.Platform.Gui;

using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Rendering;

public class MisuseTests
{
    /// <summary>
    /// Returns the calls instead of making them, so the fault occurs inside RunPass. An unknown
    /// name throws a different exception type, which Assert.Throws does not accept.
    /// </summary>
    private static Action Body(TwinKeys.Platform.Gui.Gui g, string fault) => fault switch
    {
        "open vertical" => () => g.BeginVertical(),
        "open horizontal in window" => () => g.Window(1, new Rect(0, 0, 100, 100), _ => g.BeginHorizontal(), "", GuiStyle.None),
        "end without begin" => () => g.EndVertical(),
        "end closes another kind" => () =>
        {
            g.BeginHorizontal();
            g.EndVertical();
        },
        "window closes an outer group" => () =>
        {
            // The inner EndVertical is of the right kind, but the open group was begun outside the
            // window, so it may not be closed from within.
            g.BeginVertical();
            g.Window(1, new Rect(0, 0, 100, 100), _ => g.EndVertical(), "", GuiStyle.None);
            g.EndVertical();
        },
        "open scroll view" => () => g.BeginScrollView(default),
        "end scroll view without begin" => () => g.EndScrollView(),
        "window in window" => () => g.Window(1, new Rect(0, 0, 100, 100), _ => g.Window(2, new Rect(0, 0, 50, 50), _ => { }, "", GuiStyle.None), "", GuiStyle.None),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    /// <summary>
    /// Each name must match a case in Body.
    /// </summary>
    public static TheoryData<string> Faults => new()
    {
        "open vertical",
        "open horizontal in window",
        "end without begin",
        "end closes another kind",
        "window closes an outer group",
        "open scroll view",
        "end scroll view without begin",
        "window in window",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void UnbalancedCallsThrowAndTheNextPassIsClean(string fault)
    {
        var gui = new TwinKeys.Platform.Gui.Gui { ThrowOnMisuse = true };
        var draw = new DrawList();
        gui.BeginFrame(800, 600, draw);

        // There is no new BeginFrame between the two, so the Repaint fault runs right after an
        // aborted Layout pass.
        foreach (var pass in new[] { GuiEventType.Layout, GuiEventType.Repaint })
        {
            Assert.Throws<InvalidOperationException>(() => gui.RunPass(pass, Body(gui, fault)));
        }

        // a balanced pass afterwards runs and leaves the draw list's clips balanced
        Rect got = default;
        Action good = () => gui.Window(1, new Rect(10, 10, 100, 100), _ => got = gui.LayoutRect(20, 20), "", GuiStyle.None);
        gui.RunPass(GuiEventType.Layout, good);
        gui.RunPass(GuiEventType.Repaint, good);
        // Drawn directly into the list, this quad takes on whatever clip is still in force, so
        // HasClip would reveal one left by an aborted pass.
        draw.Quad(new Rect(0, 0, 1, 1), null, Color.White);
        Assert.False(draw.Commands[^1].HasClip);
        Assert.Equal(new Rect(0, 0, 20, 20), got);
    }

    [Fact]
    public void LenientModeLogsInstead()
    {
        var log = new MemoryLog();
        var gui = new TwinKeys.Platform.Gui.Gui { ThrowOnMisuse = false, Log = log };
        gui.BeginFrame(800, 600, new DrawList());

        // An unclosed group here and an unmatched end in the next pass each log one error, and
        // neither call throws.
        gui.RunPass(GuiEventType.Layout, () => gui.BeginVertical());
        gui.RunPass(GuiEventType.Repaint, () => gui.EndHorizontal());

        Assert.Equal(2, log.Errors.Count);
    }

    [Fact]
    public void LayoutCallsOutsideAPassThrow()
    {
        var gui = new TwinKeys.Platform.Gui.Gui();
        // ThrowOnMisuse is not set here and no pass is running, so the exception comes with the
        // default settings.
        Assert.Throws<InvalidOperationException>(() => gui.BeginVertical());
    }
}
