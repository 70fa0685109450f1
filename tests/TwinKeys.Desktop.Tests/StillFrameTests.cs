using System.Globalization;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// The window redraws only what changed from one frame to the next; what it shows once nothing moves must
/// be what drawing the whole frame shows, to the pixel. The same walk over the screens (a key played with
/// its effect, a tooltip, a notice, keys held with the pedal's badge, the key help, a keyboard scrolled,
/// both option windows scrolled, the exit question, a key played in a window made smaller) runs twice on
/// a screen of the test's own: once with every frame drawn whole (TWINKEYS_FULL_REDRAW=1, the
/// reference), once as the app draws by default (with the still layer, or without it, as windows larger than
/// 2560 x 1600 draw). Every still picture of the second must equal the first's.
/// </summary>
public sealed class StillFrameTests
{
    [DisplayTheory]
    [InlineData(800, 480, true)]
    [InlineData(1280, 720, true)]
    [InlineData(2560, 1440, true)]
    [InlineData(800, 480, false)]
    public void StillFramesDrawnInPartsEqualTheWholeRedrawPixelForPixel(int w, int h, bool stillLayer)
    {
        using var screen = XServer.Start(2560, 1440);
        var reference = Walk(screen, w, h, wholeRedraw: true, stillLayer: true);
        var drawn = Walk(screen, w, h, wholeRedraw: false, stillLayer);

        Assert.Equal(reference.Keys, drawn.Keys);
        var differing = new List<string>();
        foreach (var (name, shot) in reference)
        {
            string diff = Path.Combine(TraceWatch.ShotFolder, $"still-{name}-{w}x{h}{(stillLayer ? "" : "-unlayered")}-diff.png");
            var (code, _, err) = DesktopProcess.Run("compare", $"-metric AE \"{shot}\" \"{drawn[name]}\" \"{diff}\"");
            Assert.True(code is 0 or 1, $"compare failed: {err}");
            long pixels = (long)double.Parse(err.Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            if (pixels != 0)
            {
                differing.Add($"{name}: {pixels} pixels differ (see {diff})");
            }
        }

        Assert.True(differing.Count == 0, string.Join('\n', differing));
    }

    /// <summary>Runs the app through the screens and photographs each once it is still; the pictures by name.</summary>
    private static SortedDictionary<string, string> Walk(XServer screen, int w, int h, bool wholeRedraw, bool stillLayer)
    {
        var env = new Dictionary<string, string>(TraceWatch.Traced)
        {
            ["DISPLAY"] = screen.Display,
            ["TWINKEYS_FULL_REDRAW"] = wholeRedraw ? "1" : "0",
            ["TWINKEYS_STILL_LAYER"] = stillLayer ? "1" : "0",
        };
        // Raylib's device: the sound window's "Sound:" row then names the route alone, where PulseAudio's
        // would add its buffering and underruns, which a loaded machine may change between the two walks.
        using var app = DesktopProcess.Start($"--width {w} --height {h} --no-ads --audio raylib", env: env);
        string window = app.WaitForWindow(screen.Display);
        app.AwaitStderr("trace: first frame presented", 30000);
        app.AwaitPianoDecoded();

        // The test's screen has no GPU: Mesa's software renderer draws, and the app draws only the changes there.
        app.AwaitStderr(wholeRedraw ? "trace: drawing whole frames" : "trace: drawing changes only");
        Assert.Equal(!wholeRedraw && !stillLayer, app.Stderr.Contains("without the still layer", StringComparison.Ordinal));

        string tag = wholeRedraw ? "whole" : stillLayer ? "parts" : "parts-unlayered";
        var shots = new SortedDictionary<string, string>(StringComparer.Ordinal);
        void Shoot(string name)
        {
            string path = Path.Combine(TraceWatch.ShotFolder, $"still-{name}-{w}x{h}-{tag}.png");
            var (code, _, err) = screen.Run("import", $"-window {window} \"{path}\"");
            Assert.True(code == 0, $"import failed: {err}");
            shots.Add(name, path);
        }

        // Each step is input, so the app wakes; it says "trace: still" once the step's frames are over.
        void Step(string args)
        {
            int before = TraceWatch.Count(app.Stderr, "trace: still");
            var (code, _, err) = screen.Run("xdotool", args);
            Assert.True(code == 0, $"xdotool {args} failed: {err}");
            app.Await(() => TraceWatch.Count(app.Stderr, "trace: still") > before, $"the window to be still after xdotool {args} (pointer {screen.Run("xdotool", "getmouselocation").Stdout.Trim()})", 20000);
        }

        // Waits for the window to be still after the last line starting with marker.
        void StillAfter(string marker) => app.Await(() =>
        {
            string err = app.Stderr;
            int at = err.LastIndexOf("\n" + marker, StringComparison.Ordinal);
            return at >= 0 && err.IndexOf("\ntrace: still", at, StringComparison.Ordinal) >= 0;
        }, $"the window to be still after \"{marker.Trim()}\"", 20000);

        // The pointer coming in from outside the window may wake nothing; a move inside it does.
        string rest = $"mousemove --window {window} {w / 2} {h * 3 / 10}";
        screen.Run("xdotool", $"mousemove --window {window} {w / 2 + 8} {h * 3 / 10}");
        Thread.Sleep(300);
        Step(rest);
        Shoot("start");

        // A tooltip comes after half a second's rest with no input, and a notice on keyboard 1's row
        // after a shortcut: each is still once the frame that drew it is on screen.
        screen.Run("xdotool", $"mousemove --window {window} {w * 525 / 1000} {h * 5 / 100}");
        StillAfter("trace: tooltip ");
        Shoot("tooltip");
        Step(rest);
        Assert.Equal(0, screen.Run("xdotool", "keydown ctrl sleep 0.05 key s sleep 0.05 keyup ctrl").ExitCode);
        StillAfter("trace: notice ");
        Shoot("notice");
        Step($"mousemove --window {window} {w / 2} {h * 9 / 10} mousedown 1 sleep 0.06 mouseup 1");
        Step(rest);
        Shoot("played");
        // The notice goes after its seconds on screen, which the walks reach at different moments: the held
        // keys come once it has gone, so both pictures are taken without it.
        StillAfter("trace: notice gone");
        // Held keys keep the frames running (their notes may repeat), so the window never says it is still:
        // the keys' effects are over well within a second and a half.
        Assert.Equal(0, screen.Run("xdotool", "keydown space q e c").ExitCode);
        Thread.Sleep(1500);
        Shoot("held");
        Step("keyup space q e c");
        Step("key F1");
        Shoot("help");
        Step("key F1");
        Step("key Right");
        Shoot("scrolled");
        Step("key F2");
        Assert.Equal("options", app.Mode());
        Shoot("options");
        Step($"mousemove --window {window} {w / 4} {h / 2} click --repeat 8 --delay 30 5");
        Shoot("options-scrolled");

        // The sound window's end: the MIDI rows, whose port line wraps.
        Step($"mousemove --window {window} {w * 3 / 4} {h / 2} click --repeat 30 --delay 30 5");
        Shoot("sound-scrolled");
        Step("key F2");
        Step("key Escape");
        Assert.Equal("exit", app.Mode());
        Shoot("exit");

        // Escape leads back to the piano, where the question was asked. A new size is drawn whole, swapped
        // once the window has it; what follows is drawn in parts again.
        Step("key Escape");
        Assert.Equal("play", app.Mode());
        Step($"windowsize {window} {w * 4 / 5} {h * 4 / 5}");
        app.AwaitStderr($"trace: resized {w * 4 / 5}x{h * 4 / 5}");
        Step($"mousemove --window {window} {w * 2 / 5} {h * 7 / 10} mousedown 1 sleep 0.06 mouseup 1");
        Step($"mousemove --window {window} {w * 2 / 5} {h / 5}");
        Shoot("resized");
        return shots;
    }
}
