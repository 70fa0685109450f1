namespace TwinKeys.Desktop.Tests;

public class ExitQuestionTests
{
    /// <summary>
    /// Escape in "play" asks the exit question, readable with the labels in their default black: the question
    /// and both answers stand out from their panel and buttons by at least 4.5:1. Escape again, and "N O",
    /// return to the piano with no advert, although the house advert is loaded and due.
    /// </summary>
    [DisplayTheory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void EscapeAsksAReadableQuestionAndEscapeOrNoGoBackToThePiano(int w, int h)
    {
        using var app = DesktopProcess.Start($"--width {w} --height {h}", env: TraceWatch.Traced);
        string window = app.WaitForWindow();
        app.AwaitMode("play");
        app.AwaitStdout("Interstitial ad loaded with response : ");
        DesktopProcess.Run("xdotool", $"mousemove --window {window} {w / 2} {h / 2}");

        DesktopProcess.Keys(window, "key", "Escape");
        app.AwaitMode("exit");
        string shot = TraceWatch.Screenshot(window, $"exit-question-{w}x{h}");

        // The question's band, and the middle of each answer's button (inside its rim).
        (string What, float X, float Y, float W, float H)[] bands =
        [
            ("the question", 0.3f, 0.31f, 0.4f, 0.08f),
            ("Y E S", 0.24f, 0.62f, 0.12f, 0.06f),
            ("N O", 0.64f, 0.62f, 0.12f, 0.06f),
        ];
        foreach (var (what, x, y, bw, bh) in bands)
        {
            double contrast = TraceWatch.TextContrast(shot, (int)(x * w), (int)(y * h), (int)(bw * w), (int)(bh * h));
            Assert.True(contrast >= 4.5, $"{what} stands out by {contrast:F2}:1 only ({shot})");
        }

        DesktopProcess.Keys(window, "key", "Escape");
        app.AwaitMode("play");
        DesktopProcess.Keys(window, "key", "Escape");
        app.AwaitMode("exit");
        app.ClickAndAwaitFrame(window, 0.7f * w, 0.65f * h);
        app.AwaitMode("play");

        // A frame or two more, in which an advert would have come up.
        app.ClickAndAwaitFrame(window, 0.5f * w, 0.55f * h);
        Assert.Equal(0, TraceWatch.Count(app.Stderr, "trace: advert shown"));
        Assert.Equal(["play", "exit", "play", "exit", "play"],
            app.Stderr.Split('\n').Where(l => l.StartsWith("trace: mode ", StringComparison.Ordinal)).Select(l => l[12..].Trim()));
        Assert.False(app.Process.HasExited);
    }
}
