using System.Globalization;
using System.Text.RegularExpressions;
using TwinKeys.App;

namespace TwinKeys.Desktop.Tests;

public class ResizeWindowTests
{
    /// <summary>
    /// The window resized by the window system to 1000x600 and 1600x900 shows the scene fitted to each size
    /// (a screenshot of the whole size, not blank), a click at a key's fraction of the new
    /// size plays the same key as at the first size and the piano sounds; a size beyond the screen is
    /// sent back to the screen's size.
    /// </summary>
    [DisplayFact]
    public void AResizedWindowIsFittedAndAClickAtAKeysFractionPlaysThatKey()
    {
        using var sink = NullSink.Load("resize");
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", env: sink.Env);
        string window = app.WaitForWindow();
        app.AwaitMode("play");
        app.AwaitPianoDecoded();
        DesktopProcess.Run("xdotool", $"windowmove {window} 0 0");

        // A white key of keyboard 2, a little right of the middle.
        string key = ClickAt(app, window, 800, 480);
        TraceWatch.Screenshot(window, "resize-800x480");
        foreach (var (w, h) in new[] { (1000, 600), (1600, 900) })
        {
            DesktopProcess.Run("xdotool", $"windowsize {window} {w} {h}");
            app.AwaitStderr($"trace: resized {w}x{h}");
            string shot = TraceWatch.Screenshot(window, $"resize-{w}x{h}");
            Assert.Equal($"{w}x{h}", DesktopProcess.Run("identify", $"-format %wx%h \"{shot}\"").Stdout.Trim());
            Assert.True(TraceWatch.Spread(shot) > 0.1, $"{shot} looks blank");

            using var recording = sink.Record();
            Assert.Equal(key, ClickAt(app, window, w, h));
            recording.AwaitMore(0.8);
            short[] samples = recording.Stop();
            Assert.True(samples.Length > 0 && samples.Max(s => Math.Abs((int)s)) > 1000, $"no piano sound after the click at {w}x{h}");
        }

        var (maxW, maxH) = ScreenSize();
        DesktopProcess.Run("xdotool", $"windowsize {window} {maxW / 2} {maxH * 2}");
        app.AwaitStderr($"trace: resized {maxW / 2}x{maxH}");
    }

    /// <summary>
    /// The size and place a window had when it was closed (by SIGTERM, as a logout does) or when the app was
    /// killed a moment after the change are used at the next start without --width and --height; with
    /// them, the command line wins.
    /// </summary>
    [DisplayTheory]
    [InlineData("TERM", 0)]
    [InlineData("KILL", 137)]
    public void TheStoredSizeIsUsedAtTheNextStart(string signal, int exitCode)
    {
        string config = Directory.CreateTempSubdirectory("twinkeys-e2e-").FullName;
        try
        {
            using (var first = DesktopProcess.Start("--no-ads", config, TraceWatch.Traced))
            {
                string window = first.WaitForWindow();
                first.AwaitStderr("trace: first frame presented");
                DesktopProcess.Run("xdotool", $"windowsize {window} 1000 600");
                DesktopProcess.Run("xdotool", $"windowmove {window} 40 30");
                first.AwaitStderr("trace: resized 1000x600");

                // Closed, the app stores the geometry the window system reports; killed, what the running app
                // put with the settings, at most a second after the change.
                if (signal == "KILL")
                {
                    first.Await(() => StoredGeometry(first.SettingsPath) == (1000, 600, 40, 30), "the new geometry in the settings file");
                }
                else
                {
                    first.Await(() => DesktopProcess.Run("xdotool", $"getwindowgeometry {window}").Stdout.Contains("Position: 40,30", StringComparison.Ordinal),
                        "the window at 40,30");
                }

                DesktopProcess.Run("kill", $"-{signal} {first.Process.Id}");
                Assert.True(first.WaitForExit(10000), $"the app did not end on SIG{signal}");
                Assert.Equal(exitCode, first.Process.ExitCode);
            }

            foreach (var (args, expected) in new[] { ("--no-ads", new[] { "Position: 40,30", "Geometry: 1000x600" }), ("--no-ads --width 800 --height 480", new[] { "Geometry: 800x480" }) })
            {
                using var next = DesktopProcess.Start(args, config, TraceWatch.Traced);
                string window = next.WaitForWindow();
                next.AwaitStderr("trace: first frame presented");
                next.Await(() => expected.All(DesktopProcess.Run("xdotool", $"getwindowgeometry {window}").Stdout.Contains), $"the window with {string.Join(", ", expected)} ({args})");
            }
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    /// <summary>F11 fills the monitor and a second F11 brings the window back to its size and place.</summary>
    [DisplayFact]
    public void F11TogglesFullScreenAndBack()
    {
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", env: TraceWatch.Traced);
        string window = app.WaitForWindow();
        app.AwaitStderr("trace: first frame presented");
        string before = DesktopProcess.Run("xdotool", $"getwindowgeometry {window}").Stdout;
        var (maxW, maxH) = ScreenSize();

        DesktopProcess.Run("xdotool", $"windowfocus {window}");
        DesktopProcess.Run("xdotool", $"key --window {window} F11");
        app.AwaitStderr($"trace: resized {maxW}x{maxH}");
        DesktopProcess.Run("xdotool", $"key --window {window} F11");
        app.AwaitStderr("trace: resized 800x480");
        app.Await(() => DesktopProcess.Run("xdotool", $"getwindowgeometry {window}").Stdout == before, $"the window back as it was: {before}");
    }

    /// <summary>The stored window width, height and place, zero where the file or a key is missing.</summary>
    private static (int, int, int, int) StoredGeometry(string settings)
    {
        if (!File.Exists(settings))
        {
            return default;
        }

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings));
        int Value(string key) => doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.Number ? v.GetInt32() : 0;
        return (Value(WindowGeometry.WidthKey), Value(WindowGeometry.HeightKey), Value(WindowGeometry.XKey), Value(WindowGeometry.YKey));
    }

    private static (int Width, int Height) ScreenSize()
    {
        string[] size = DesktopProcess.Run("xdotool", "getdisplaygeometry").Stdout.Trim().Split(' ');
        return (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Clicks at the same fraction of the window at every size; the key the press hit.</summary>
    private static string ClickAt(DesktopProcess app, string window, int w, int h)
    {
        int hits = TraceWatch.Count(app.Stderr, "trace: hit=");
        app.ClickAndAwaitFrame(window, 0.53f * w, 0.92f * h);
        Match hit = TraceWatch.HitLine().Matches(app.Stderr)[hits];
        Assert.True(int.Parse(hit.Groups["plays"].Value, CultureInfo.InvariantCulture) > 0, $"no play counted: {hit.Value}");
        return hit.Groups["key"].Value;
    }
}
