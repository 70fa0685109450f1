using System.Diagnostics;
using System.Text;
using TwinKeys.App;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// Runs where the tests can start an X display of their own (Xvfb and xdotool installed); in CI (CI=true)
/// it always runs, so a missing program fails.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = DesktopProcess.NoDisplaySkip;
}

/// <summary>Runs where a PulseAudio server can be had (pactl, and a server or pulseaudio); in CI (CI=true) it always runs.</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute() => Skip = DesktopProcess.NoSoundServerSkip;
}

/// <summary>
/// The real app, started as a child process with its own configuration folder, on the run's display and
/// sound server (<see cref="TestServers"/>).
/// </summary>
internal sealed class DesktopProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();
    private readonly bool ownsConfigHome;

    private DesktopProcess(Process process, string configHome, bool ownsConfigHome)
    {
        this.process = process;
        this.ownsConfigHome = ownsConfigHome;
        ConfigHome = configHome;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) { lock (stdout) { stdout.AppendLine(e.Data); } } };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (stderr) { stderr.AppendLine(e.Data); } } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The skip reason of the display test attributes: null when the tests can start a display, or in CI.</summary>
    public static string? NoDisplaySkip =>
        InCi || (Command.Installed("Xvfb") && Command.Installed("xdotool")) ? null : "Xvfb or xdotool not installed (run .ci/run)";

    /// <summary>The skip reason of the sound-server test attribute: null when the tests can have a sound server, or in CI.</summary>
    public static string? NoSoundServerSkip =>
        InCi || Command.Installed("pactl") ? null : "pactl not installed (run .ci/run)";

    public string ConfigHome { get; }
    public string SettingsPath => Path.Combine(ConfigHome, "twinkeys", "settings.json");
    public Process Process => process;

    public string Stdout { get { lock (stdout) { return stdout.ToString(); } } }
    public string Stderr { get { lock (stderr) { return stderr.ToString(); } } }

    /// <summary>The built desktop app next to this test assembly.</summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "TwinKeys.Desktop.dll");

    /// <summary>
    /// An installed build's executable to test instead of the one next to this assembly, as
    /// <c>TWINKEYS_TEST_APP</c> names it (the installed build is compiled ahead of time: the same tests
    /// run against it); null when unset.
    /// </summary>
    public static string? InstalledApp => Environment.GetEnvironmentVariable("TWINKEYS_TEST_APP") is { Length: > 0 } app ? app : null;

    /// <summary>
    /// Starts the app on <paramref name="configHome"/>; without one, on a new temporary folder that is
    /// deleted with the process.
    /// </summary>
    public static DesktopProcess Start(string args = "", string? configHome = null, IDictionary<string, string>? env = null) =>
        InstalledApp is { } app ? StartCommand(app, args, configHome, env) : StartCommand("dotnet", $"\"{AppDll}\" {args}", configHome, env);

    /// <summary>
    /// Starts the app as <paramref name="file"/> <paramref name="args"/> (a build of another system under
    /// its runner, say) on <paramref name="configHome"/>, as <see cref="Start"/> does.
    /// </summary>
    public static DesktopProcess StartCommand(string file, string args, string? configHome = null, IDictionary<string, string>? env = null)
    {
        TestServers.Ensure();
        bool owns = configHome == null;
        configHome ??= Directory.CreateTempSubdirectory("twinkeys-e2e-").FullName;
        var psi = new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["XDG_CONFIG_HOME"] = configHome;
        if (env != null)
        {
            foreach (var (k, v) in env)
            {
                psi.Environment[k] = v;
            }
        }

        return new DesktopProcess(Process.Start(psi)!, configHome, owns);
    }

    /// <summary>Runs a command to its end, on the run's display and sound server, and returns what it printed.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(string file, string args, int timeoutMs = 30000, IDictionary<string, string>? env = null)
    {
        TestServers.Ensure();
        return Command.Run(file, args, timeoutMs, env?.Select(kv => new KeyValuePair<string, string?>(kv.Key, kv.Value)));
    }

    private static readonly string[] WindowKeys =
    [
        WindowGeometry.WidthKey, WindowGeometry.HeightKey, WindowGeometry.XKey, WindowGeometry.YKey,
        WindowGeometry.MaximizedKey, WindowGeometry.FullScreenKey,
    ];

    /// <summary>
    /// The settings file's values as text, by key, without the window's own keys (its size, place and
    /// state), which the app puts there while it runs.
    /// </summary>
    public SortedDictionary<string, string> Settings()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SettingsPath));
        return new(doc.RootElement.EnumerateObject()
            .Where(p => !WindowKeys.Contains(p.Name))
            .ToDictionary(p => p.Name, p => p.Value.ToString()), StringComparer.Ordinal);
    }

    /// <summary>
    /// Ends <paramref name="process"/> with SIGTERM, so it closes what it opened, and kills it (with its
    /// children) when it has not ended within <paramref name="graceMs"/>. A JACK client that just vanishes
    /// holds a synchronous server up for its client timeout, and the next test's app with it.
    /// </summary>
    public static void Terminate(Process process, int graceMs = 5000)
    {
        ArgumentNullException.ThrowIfNull(process);
        if (process.HasExited)
        {
            return;
        }

        Run("kill", $"-TERM {process.Id}");
        if (!process.WaitForExit(graceMs))
        {
            process.Kill(true);
            process.WaitForExit(5000);
        }
    }

    /// <summary>
    /// The X window id of the app's window once it is mapped, found by the app's process (the window's
    /// _NET_WM_PID) on the run's display, or on <paramref name="display"/>.
    /// </summary>
    public string WaitForWindow(string? display = null, int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"the app exited with {process.ExitCode}: {Stderr}");
            }

            // --all: by default xdotool takes a window that meets any one of the conditions, so the window
            // of another TwinKeys on the same display would do.
            var (code, output, _) = Run("xdotool", $"search --all --onlyvisible --pid {process.Id} --name ^TwinKeys$", 5000,
                display == null ? null : new Dictionary<string, string> { ["DISPLAY"] = display });
            string id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (code == 0 && id.Length > 0)
            {
                return id;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("the TwinKeys window did not appear");
    }

    public static void WaitUntil(Func<bool> condition, int timeoutMs = 10000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                throw new TimeoutException("condition not met in time");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Moves the pointer to window pixels of <paramref name="window"/>, then presses, holds about 60 ms and
    /// releases the left button there, as a person clicks; returns where xdotool put the pointer.
    /// </summary>
    /// <remarks>
    /// The buttons go through XTest, to whatever window is under the pointer (on the run's own display, only
    /// the app's): the app reads them through XInput 2, which events sent to one window do not reach. The hold
    /// is the click's own length, not a wait.
    /// </remarks>
    public static string Click(string window, int x, int y) => Press(window, x, y, 60);

    /// <summary>
    /// Presses the left button at window pixels of <paramref name="window"/>, holds it <paramref name="ms"/>
    /// and lets it go, as a person holds a key with the mouse; returns where xdotool put the pointer.
    /// </summary>
    public static string Press(string window, int x, int y, int ms)
    {
        string hold = (ms / 1000.0).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        var (code, o, e) = Run("xdotool", $"mousemove --window {window} {x} {y} getmouselocation mousedown 1 sleep {hold} mouseup 1");
        return $"press {window} ({x}, {y}) {ms} ms -> {code} {o.Trim()}{e}";
    }

    /// <summary>
    /// Gives <paramref name="window"/> the keyboard focus and types there: <paramref name="action"/> is
    /// xdotool's key, keydown or keyup, <paramref name="keys"/> its key names.
    /// </summary>
    /// <remarks>
    /// The keys go through XTest, as a keyboard's do. Keys sent to one window (xdotool's --window) are not
    /// reliable here: xdotool sends them through XTest anyway while the window has the focus, else as events
    /// with no time, and GLFW drops a press with no time after one of the same key with a time. XTest keys
    /// are held on the display until let go, so a test that ends the app with a key down lets it go after.
    /// </remarks>
    public static void Keys(string window, string action, string keys)
    {
        var (code, _, err) = Run("xdotool", $"windowfocus --sync {window} {action} {keys}");
        Assert.True(code == 0, $"xdotool {action} {keys} into {window}: {err}");
    }


    /// <summary>
    /// Waits for the app to exit; when it has, also for the last lines of its output, which the timed
    /// wait alone leaves to the readers.
    /// </summary>
    public bool WaitForExit(int timeoutMs)
    {
        if (!process.WaitForExit(timeoutMs))
        {
            return false;
        }

        process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        // Ended as a window manager ends it, so it closes what it opened.
        Terminate(process, 3000);
        process.Dispose();
        if (ownsConfigHome)
        {
            try
            {
                Directory.Delete(ConfigHome, recursive: true);
            }
            catch (IOException)
            {
                // An app that outlived its kill's wait is still writing there: the folder stays in /tmp.
            }
        }
    }
}
