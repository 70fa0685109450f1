using System.Diagnostics;

namespace TwinKeys.Desktop.Tests;

public class TooltipTests
{
    /// <summary>
    /// The pointer moved onto keyboard 1's zoom-in button and left there: about half a second later its tip
    /// shows under it, naming the shortcut; the pointer moved onto the keys takes it away.
    /// </summary>
    [DisplayTheory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void ATooltipAppearsAfterHalfASecondOfRestOnAButton(int w, int h)
    {
        using var app = DesktopProcess.Start($"--width {w} --height {h} --no-ads", env: TraceWatch.Traced);
        string window = app.WaitForWindow();
        app.AwaitMode("play");
        app.AwaitStderr("trace: first frame presented");
        DesktopProcess.Run("xdotool", $"mousemove --window {window} {w / 2} {h * 3 / 10}");
        app.AwaitFrames(window);
        string before = TraceWatch.Screenshot(window, $"tooltip-before-{w}x{h}");

        var rested = Stopwatch.StartNew();
        DesktopProcess.Run("xdotool", $"mousemove --window {window} {(int)(0.85f * w)} {(int)(0.05f * h)}");
        app.AwaitStderr("trace: tooltip Zoom keyboard 1 in (Up)", 5000);
        double seconds = rested.Elapsed.TotalSeconds;
        Assert.InRange(seconds, 0.4, 1.5);
        string shown = TraceWatch.Screenshot(window, $"tooltip-{w}x{h}");

        // Under the button, over the top of keyboard 1's keys, where the tip is drawn.
        long changed = TraceWatch.DifferingPixels(before, shown, (int)(0.6f * w), (int)(0.1f * h), (int)(0.4f * w), (int)(0.1f * h));
        Assert.True(changed > w * h / 400, $"no tip under the button ({changed} pixels changed)");

        DesktopProcess.Run("xdotool", $"mousemove --window {window} {w / 2} {h * 3 / 10}");
        app.AwaitStderr("trace: tooltip gone", 5000);
    }
}
