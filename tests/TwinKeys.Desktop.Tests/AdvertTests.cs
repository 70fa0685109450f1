using TwinKeys.Platform.Ads;

namespace TwinKeys.Desktop.Tests;

public class AdvertTests
{
    private const int W = 1280, H = 720;
    private const string Loaded = "Interstitial ad loaded with response : ";

    /// <summary>
    /// The first visit to the options screen shows the loaded house advert over it. While it shows, clicks
    /// on the options screen's buttons do nothing; its close control takes it away and leaves the options.
    /// </summary>
    [DisplayFact]
    public void FirstVisitToOptionsShowsTheAdvertWhichTakesTheClicksUntilClosed()
    {
        using var app = DesktopProcess.Start($"--width {W} --height {H}", env: TraceWatch.Traced);
        string window = app.WaitForWindow();
        app.AwaitMode("play");
        app.AwaitStdout(Loaded);
        app.Await(() => File.Exists(app.SettingsPath), "the settings file");

        app.ClickAndAwaitFrame(window, 0.95f * W, 0.05f * H);
        app.AwaitMode("options");
        app.AwaitStderr("trace: advert shown");
        Assert.Equal(1, TraceWatch.Count(app.Stdout, "Showing interstitial ad."));
        string advert = TraceWatch.Screenshot(window, "advert");

        // EXIT, a convention button and where keyboard 2's keys are in play: all covered by the advert.
        var settingsBefore = app.Settings();
        app.ClickAndAwaitFrame(window, 0.1f * W, 0.05f * H);
        app.ClickAndAwaitFrame(window, 0.375f * W, 0.42f * H);
        app.ClickAndAwaitFrame(window, 0.5f * W, 0.9f * H);
        Assert.Equal("options", app.Mode());
        Assert.Equal(0, TraceWatch.Count(app.Stderr, "trace: advert closed"));
        Assert.Equal(settingsBefore, app.Settings());
        Assert.DoesNotContain(app.Stderr.Split('\n'), l => l.StartsWith("trace: hit=", StringComparison.Ordinal) && !l.EndsWith("plays=0", StringComparison.Ordinal));

        var close = AdPresenter.CloseControlRect(W, H);
        app.ClickAndAwaitFrame(window, close.X + close.Width / 2, close.Y + close.Height / 2);
        app.AwaitStderr("trace: advert closed");
        string options = TraceWatch.Screenshot(window, "options-after-advert");
        Assert.Equal("options", app.Mode());
        Assert.Equal(2, TraceWatch.Count(app.Stderr, "trace: mode "));
        Assert.True(TraceWatch.DifferingPixels(advert, options, 0, 0, W, H) > W * H / 10, "the advert is still on screen after closing");
    }

    /// <summary>With adverts turned off nothing is said about adverts, and the options come straight up.</summary>
    [DisplayFact]
    public void WithoutAdvertsNothingIsSaidAndTheOptionsShowAtOnce()
    {
        using var app = DesktopProcess.Start($"--width {W} --height {H} --no-ads", env: TraceWatch.Traced);
        string window = app.WaitForWindow();
        app.AwaitMode("play");

        app.ClickAndAwaitFrame(window, 0.95f * W, 0.05f * H);
        app.AwaitMode("options");

        // Frames after the one that opened the options: an advert would have been put up by now.
        app.ClickAndAwaitFrame(window, 0.5f * W, 0.05f * H);
        app.ClickAndAwaitFrame(window, 0.5f * W, 0.05f * H);
        Assert.Equal(0, TraceWatch.Count(app.Stderr, "trace: advert shown"));
        Assert.DoesNotContain("Showing interstitial ad.", app.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain(Loaded, app.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("interstitial ad", app.Stderr, StringComparison.Ordinal);
        Assert.Equal("options", app.Mode());
    }
}
