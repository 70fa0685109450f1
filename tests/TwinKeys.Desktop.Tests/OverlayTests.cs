namespace TwinKeys.Desktop.Tests;

public class OverlayTests
{
    /// <summary>
    /// Walks every way between the three screens by clicking where the buttons are drawn, photographs each
    /// screen, and ends on "Y E S", after which the app must quit by itself with exit code 0.
    /// </summary>
    [DisplayTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    public void ButtonsMoveBetweenPlayOptionsAndExitAndYesQuits(int w, int h)
    {
        using var app = DesktopProcess.Start($"--width {w} --height {h} --no-ads", env: TraceWatch.Traced);
        string window = app.WaitForWindow();
        app.AwaitMode("play");
        app.AwaitStderr("trace: first frame presented");
        var shots = new List<string> { TraceWatch.Screenshot(window, $"play-{w}x{h}") };

        // Options gear of row 1, EXIT, "N O", the close icon, the gear of row 2, EXIT, "Y E S".
        (float X, float Y, string Mode)[] steps =
        [
            (0.95f * w, 0.05f * h, "options"),
            (0.1f * w, 0.05f * h, "exit"),
            (0.7f * w, 0.65f * h, "options"),
            (0.95f * w, 0.05f * h, "play"),
            (0.95f * w, 0.55f * h, "options"),
            (0.1f * w, 0.05f * h, "exit"),
        ];
        foreach (var (x, y, mode) in steps)
        {
            app.ClickAndAwaitFrame(window, x, y);
            app.AwaitMode(mode);
            if (shots.Count < 3)
            {
                shots.Add(TraceWatch.Screenshot(window, $"{mode}-{w}x{h}"));
            }
        }

        DesktopProcess.Click(window, (int)(0.3f * w), (int)(0.65f * h));
        Assert.True(app.WaitForExit(10000), $"the app did not quit after \"Y E S\"; mode {app.Mode()}");
        Assert.Equal(0, app.Process.ExitCode);
        Assert.Equal(["play", "options", "exit", "options", "play", "options", "exit"],
            app.Stderr.Split('\n').Where(l => l.StartsWith("trace: mode ", StringComparison.Ordinal)).Select(l => l[12..].Trim()));

        foreach (string shot in shots)
        {
            double spread = TraceWatch.Spread(shot);
            Assert.True(spread > 0.02, $"{shot} looks blank (grey spread {spread:F3})");
        }

        // The three screens look different from one another.
        Assert.True(TraceWatch.DifferingPixels(shots[0], shots[1], 0, 0, w, h) > w * h / 10, "play and options look alike");
        Assert.True(TraceWatch.DifferingPixels(shots[1], shots[2], 0, 0, w, h) > w * h / 20, "options and exit look alike");
    }
}
