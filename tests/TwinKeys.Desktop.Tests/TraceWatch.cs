using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// Follows a traced app (TWINKEYS_TRACE=1) by the lines it prints, and looks at its window through
/// ImageMagick: the waits end on what the app says, not on the clock.
/// </summary>
internal static partial class TraceWatch
{
    /// <summary>The "trace: hit=" lines: the key (or object) a press hit, and the notes played so far.</summary>
    [GeneratedRegex(@"^trace: hit=(?<key>\S+) mode=\S+ plays=(?<plays>\d+)", RegexOptions.Multiline)]
    public static partial Regex HitLine();

    public static readonly Dictionary<string, string> Traced = new() { ["TWINKEYS_TRACE"] = "1" };

    private static int markerTaps;

    /// <summary>Where the screenshots of a run are kept: the test output folder.</summary>
    public static string ShotFolder
    {
        get
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static int Count(string text, string line) =>
        text.Split('\n').Count(l => l.TrimEnd('\r').StartsWith(line, StringComparison.Ordinal));

    /// <summary>The mode named by the last "trace: mode" line, or "" before the first.</summary>
    public static string Mode(this DesktopProcess app)
    {
        const string prefix = "trace: mode ";
        string? last = app.Stderr.Split('\n').LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        return last == null ? "" : last[prefix.Length..].Trim();
    }

    /// <summary>Waits until a periodic frame line says every piano layer and release sound is decoded.</summary>
    public static void AwaitPianoDecoded(this DesktopProcess app, int timeoutMs = 60000) =>
        app.Await(() => app.Stderr.Contains("ready=True", StringComparison.Ordinal), "the piano samples to be decoded", timeoutMs);

    /// <summary>Waits until <paramref name="condition"/> holds; fails naming <paramref name="what"/> and the app's output.</summary>
    public static void Await(this DesktopProcess app, Func<bool> condition, string what, int timeoutMs = 10000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                Assert.Fail($"waited {timeoutMs} ms for {what}; the app printed:\n{Tail(app.Stdout)}\n--- stderr ---\n{Tail(app.Stderr)}");
            }

            Thread.Sleep(20);
        }
    }

    public static void AwaitMode(this DesktopProcess app, string mode, int timeoutMs = 10000) =>
        app.Await(() => app.Mode() == mode, $"mode {mode}", timeoutMs);

    /// <summary>Waits until stderr holds a line starting with <paramref name="line"/>.</summary>
    public static void AwaitStderr(this DesktopProcess app, string line, int timeoutMs = 10000) =>
        app.Await(() => Count(app.Stderr, line) > 0, $"\"{line}\" on stderr", timeoutMs);

    public static void AwaitStdout(this DesktopProcess app, string line, int timeoutMs = 10000) =>
        app.Await(() => Count(app.Stdout, line) > 0, $"\"{line}\" on stdout", timeoutMs);

    /// <summary>Clicks and waits until the app has run a frame with the button down (its "trace: hit=" line).</summary>
    public static void ClickAndAwaitFrame(this DesktopProcess app, string window, float x, float y)
    {
        // The window is mapped a moment before the app reads its pointer: a click before its first frame
        // is presented can land before the app listens.
        app.AwaitStderr("trace: first frame presented", 30000);
        int hits = Count(app.Stderr, "trace: hit=");
        string clicked = DesktopProcess.Click(window, (int)MathF.Round(x), (int)MathF.Round(y));
        app.Await(() => Count(app.Stderr, "trace: hit=") > hits, $"a frame to see the click at ({x:F0}, {y:F0}) [{clicked}]");
    }

    /// <summary>Sends keys to the window (<see cref="DesktopProcess.Keys"/>) and waits until the app has run the frame that saw a key go down.</summary>
    public static void KeyAndAwaitFrame(this DesktopProcess app, string window, string action, string keys)
    {
        app.AwaitStderr("trace: first frame presented", 30000);
        int hits = Count(app.Stderr, "trace: hit=");
        DesktopProcess.Keys(window, action, keys);
        app.Await(() => Count(app.Stderr, "trace: hit=") > hits, $"a frame to see {action} {keys}");
    }

    /// <summary>
    /// Ctrl with a key, Ctrl held over a frame of its own before the key and after it, as a person holds it;
    /// returns once a frame has seen Ctrl let go, so that the next Ctrl is a new press.
    /// </summary>
    public static void Ctrl(this DesktopProcess app, string window, string key)
    {
        app.KeyAndAwaitFrame(window, "keydown", "ctrl");
        app.KeyAndAwaitFrame(window, "key", key);
        app.AwaitFrames(window, 1);
        DesktopProcess.Keys(window, "keyup", "ctrl");
        app.AwaitFrames(window, 1);
    }

    /// <summary>
    /// Waits until the app has run <paramref name="frames"/> more frames after everything sent to it so
    /// far: each is the frame that sees a tap of a modifier key (right Shift or right Control), which does
    /// nothing on its own. Two make sure, as the pointer and the keys come on two connections that one poll
    /// may read a moment apart. What has not happened by then (a screen that must not open) is not going to.
    /// </summary>
    /// <remarks>
    /// The taps alternate between two keys: a release followed at once by a press of the same key is taken
    /// for the key's auto-repeat (GLFW's rule), and the second tap would go unseen.
    /// </remarks>
    public static void AwaitFrames(this DesktopProcess app, string window, int frames = 2)
    {
        for (int i = 0; i < frames; i++)
        {
            app.KeyAndAwaitFrame(window, "key", Interlocked.Increment(ref markerTaps) % 2 == 0 ? "Shift_R" : "Control_R");
        }
    }

    /// <summary>
    /// Saves the window to the test output folder, once it shows a still picture: the trace line of a change
    /// is printed just before the frame that shows it is drawn, and a glide or a fade takes a few frames more.
    /// The picture is taken again until two in a row are alike (or 5 s have passed: then the last is kept).
    /// </summary>
    public static string Screenshot(string window, string name, string? display = null)
    {
        string path = Path.Combine(ShotFolder, name + ".png");
        string before = Path.Combine(ShotFolder, name + ".before.png");
        var env = display == null ? null : new Dictionary<string, string> { ["DISPLAY"] = display };
        var clock = Stopwatch.StartNew();
        bool first = true;
        while (true)
        {
            var (code, _, err) = DesktopProcess.Run("import", $"-window {window} \"{path}\"", 30000, env);
            Assert.True(code == 0, $"import failed: {err}");
            if ((!first && Alike(before, path)) || clock.ElapsedMilliseconds > 5000)
            {
                File.Delete(before);
                return path;
            }

            first = false;
            File.Copy(path, before, overwrite: true);
        }
    }

    /// <summary>Whether two pictures have the same size and not one pixel differs.</summary>
    private static bool Alike(string a, string b)
    {
        var (code, _, err) = DesktopProcess.Run("compare", $"-metric AE \"{a}\" \"{b}\" null:");
        return code == 0 && err.Trim() == "0";
    }

    /// <summary>The standard deviation of the grey levels, 0..1: zero for a blank picture.</summary>
    public static double Spread(string png)
    {
        var (code, output, err) = DesktopProcess.Run("convert", $"\"{png}\" -colorspace Gray -format %[fx:standard_deviation] info:");
        Assert.True(code == 0, $"convert failed: {err}");
        return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>How many pixels of the crop differ by more than a few percent between two screenshots.</summary>
    public static long DifferingPixels(string a, string b, int x, int y, int w, int h)
    {
        string crop = $"[{w}x{h}+{x}+{y}]";
        var (code, _, err) = DesktopProcess.Run("compare", $"-metric AE -fuzz 4% \"{a}{crop}\" \"{b}{crop}\" null:");
        Assert.True(code is 0 or 1, $"compare failed: {err}");
        return (long)double.Parse(err.Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// How far text stands out in a band of a screenshot, as a contrast ratio of relative luminances: the
    /// brightest pixels (the text's strokes, the top half percent) against the band's median (its
    /// background). A band of dark text on a light ground gives the inverse, so the larger of the two counts.
    /// </summary>
    public static double TextContrast(string png, int x, int y, int w, int h)
    {
        string raw = Path.Combine(ShotFolder, $"band-{Guid.NewGuid():N}.rgb");
        var (code, _, err) = DesktopProcess.Run("convert", $"\"{png}\" -crop {w}x{h}+{x}+{y} +repage -depth 8 rgb:\"{raw}\"");
        Assert.True(code == 0, $"convert failed: {err}");
        byte[] rgb = File.ReadAllBytes(raw);
        File.Delete(raw);
        var luminance = new double[rgb.Length / 3];
        for (int i = 0; i < luminance.Length; i++)
        {
            luminance[i] = (0.2126 * Linear(rgb[3 * i])) + (0.7152 * Linear(rgb[(3 * i) + 1])) + (0.0722 * Linear(rgb[(3 * i) + 2]));
        }

        Array.Sort(luminance);
        double ground = luminance[luminance.Length / 2];
        double bright = luminance[(int)(luminance.Length * 0.995)];
        double dark = luminance[(int)(luminance.Length * 0.005)];
        return Math.Max((bright + 0.05) / (ground + 0.05), (ground + 0.05) / (dark + 0.05));
    }

    private static double Linear(byte channel)
    {
        double c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static string Tail(string text)
    {
        var lines = text.Split('\n').Where(l => !l.StartsWith("trace: frame", StringComparison.Ordinal)).ToArray();
        return string.Join('\n', lines.TakeLast(30));
    }
}
