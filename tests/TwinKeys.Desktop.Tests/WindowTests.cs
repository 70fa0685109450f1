/*
 * Runs the real app as a process and checks both ways its start can end. With a display, the test
 * waits in turn for the window, its size, the first frame and the settings file, then judges the
 * picture and the stored values. Without one, the app must exit by itself with code 1.
 */
namespace TwinKeys.Desktop.Tests;

public class WindowTests
{
    [DisplayFact]
    public void WindowOpensAtTheAskedSizeShowsThePianoAndStoresTheTenAppliedSettings()
    {
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", env: TraceWatch.Traced);
        string window = app.WaitForWindow();
        app.Await(() => DesktopProcess.Run("xdotool", $"getwindowgeometry {window}").Stdout.Contains("Geometry: 800x480", StringComparison.Ordinal), "the window at 800x480");
        app.AwaitStderr("trace: first frame presented");
        // The screenshot and the stored values are read only after both waits, since a window can
        // exist before it has a picture or its settings are on disk.
        app.Await(() => File.Exists(app.SettingsPath), "the settings file");

        double spread = TraceWatch.Spread(TraceWatch.Screenshot(window, "window-800x480"));
        Assert.True(spread > 0.1, $"the window looks blank (deviation {spread})");

        var stored = app.Settings();
        var expected = new Dictionary<string, string>
        {
            ["fontColorId"] = "0", ["fontSizeId"] = "2", ["namingConventionsId"] = "1", ["notationMode"] = "First",
            ["showNotation"] = "Yes", ["allKeysSharpMode"] = "Sharp", ["keysColor1_1"] = "3", ["keysColor1_2"] = "2",
            ["keysColor2_1"] = "8", ["keysColor2_2"] = "6",
        };
        // Both sides are sorted by key, so the order in the file is free, but a missing, extra or
        // changed setting fails.
        Assert.Equal(expected.OrderBy(p => p.Key), stored.OrderBy(p => p.Key));
    }

    [Theory]
    [InlineData("")]
    [InlineData(":87")]
    public void WithoutADisplayTheAppSaysSoInOneLineAndExits1(string display)
    {
        using var app = DesktopProcess.Start("--no-ads", env: new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.True(app.WaitForExit(30000), "the app did not exit");
        Assert.Equal(1, app.Process.ExitCode);
        string line = Assert.Single(app.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("twinkeys: cannot open a window", line, StringComparison.Ordinal);
    }
}
