/*
 * Checks how a window's stored size, position and state are read from the preferences and fitted
 * to the monitors, and that a written geometry reads back equal. The theory fills an in-memory
 * store from a compact text, calls Read and then OnScreen, and compares one formatted string. When
 * Read returns null the fitting is skipped and the result shows as "none"; a missing position
 * shows as dashes.
 */
using TwinKeys.App;
using TwinKeys.Platform;
using TwinKeys.Platform.Prefs;

namespace TwinKeys.Tests.App;

public class WindowGeometryTests
{
    /// <summary>
    /// The second monitor covers x from 1920 to 3200. A window 1000 wide stored at x 2500 would end
    /// at 3500, so it moves left to 2200.
    /// </summary>
    private static readonly Rect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// What the next start does with the stored window: each row is what the file holds (key=value,
    /// "s:" for a text) and the geometry used, or "none" for the default window.
    /// </summary>
    [Theory]
    [InlineData("", "none")]
    [InlineData("windowWidth=1000", "none")]
    [InlineData("windowWidth=s:1000 windowHeight=600", "none")]
    [InlineData("windowWidth=0 windowHeight=600", "none")]
    [InlineData("windowWidth=-5 windowHeight=-5", "none")]
    [InlineData("windowWidth=1000 windowHeight=600", "1000x600 at -,- max=False full=False")]
    [InlineData("windowWidth=1000 windowHeight=600 windowX=s:10 windowY=20", "1000x600 at -,- max=False full=False")]
    [InlineData("windowWidth=1000 windowHeight=600 windowX=10 windowY=20 windowMaximized=1 windowFullScreen=s:1", "1000x600 at 10,20 max=True full=False")]
    [InlineData("windowWidth=1000 windowHeight=600 windowMaximized=7 windowFullScreen=1", "1000x600 at -,- max=False full=True")]
    [InlineData("windowWidth=1000 windowHeight=600 windowX=2500 windowY=300", "1000x600 at 2200,300 max=False full=False")]
    [InlineData("windowWidth=1000 windowHeight=600 windowX=-4000 windowY=-4000", "1000x600 at 0,0 max=False full=False")]
    [InlineData("windowWidth=1000 windowHeight=600 windowX=1500 windowY=900", "1000x600 at 920,480 max=False full=False")]
    [InlineData("windowWidth=5000 windowHeight=3000 windowX=100 windowY=100", "1920x1080 at 0,0 max=False full=False")]
    [InlineData("windowWidth=5000 windowHeight=3000", "1920x1080 at -,- max=False full=False")]
    [InlineData("windowWidth=200 windowHeight=100 windowX=2000 windowY=10", "640x360 at 2000,10 max=False full=False")]
    public void StoredGeometryIsReadAndBroughtOntoTheScreen(string stored, string expected)
    {
        var prefs = new MemoryPreferenceStore();
        foreach (string pair in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            // The prefix puts a text under a key that is read as a number. A text as windowWidth
            // gives no geometry at all, while a text as windowX drops the position and keeps the
            // size.
            if (value.StartsWith("s:", StringComparison.Ordinal))
            {
                prefs.SetString(key, value[2..]);
            }
            else
            {
                prefs.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        // 640 x 360 is the smallest size allowed: 200 x 100 grows to it, whereas 5000 x 3000
        // shrinks to 1920 x 1080.
        var g = WindowGeometry.Read(prefs)?.OnScreen(TwoMonitors, 640, 360);
        string actual = g is { } w ? $"{w.Width}x{w.Height} at {w.X?.ToString() ?? "-"},{w.Y?.ToString() ?? "-"} max={w.Maximized} full={w.FullScreen}" : "none";
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void WrittenGeometryReadsBackTheSame()
    {
        var prefs = new MemoryPreferenceStore();
        // The x of -20 must come back unchanged, since moving a window onto a screen is left to
        // OnScreen.
        var g = new WindowGeometry(1600, 900, -20, 35, Maximized: false, FullScreen: true);
        g.Write(prefs);
        Assert.Equal(g, WindowGeometry.Read(prefs));
    }
}
