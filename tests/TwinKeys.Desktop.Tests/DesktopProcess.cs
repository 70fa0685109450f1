using System.Diagnostics;
using System.Text;
using TwinKeys.App;

namespace TwinKeys.Desktop.Tests;

/// <summary>Runs when a display can be used; in CI (CI=true) it always runs, so a missing display fails.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = DesktopProcess.NoDisplaySkip;
}

/// <summary>Runs when a PulseAudio server answers; in CI (CI=true) it always runs, so a missing server fails.</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute() => Skip = DesktopProcess.NoSoundServerSkip;
}

/// <summary>The real app, started as a child process with its own configuration folder.</summary>
internal sealed class DesktopProcess : IDisposable
{
    // xdpyinfo runs once per test run, not once for every test attribute.
    private static readonly Lazy<bool> Display = new(() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Run("xdpyinfo", "").ExitCode == 0);

    private static readonly Lazy<bool> SoundServer = new(() => Run("pactl", "info").ExitCode == 0);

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

    public static bool DisplayAvailable => Display.Value;

    /// <summary>The skip reason of the display test attributes: null when a display answers, or in CI.</summary>
    public static string? NoDisplaySkip => DisplayAvailable || InCi ? null : "no X display (set DISPLAY, or run .ci/run)";

    public static bool SoundServerAvailable => SoundServer.Value;

    /// <summary>The skip reason of the sound-server test attribute: null when PulseAudio answers, or in CI.</summary>
    public static string? NoSoundServerSkip =>
        SoundServerAvailable || InCi ? null : "no PulseAudio server (set PULSE_SERVER, or run .ci/run)";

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

    /// <summary>Runs a command to its end and returns what it printed.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(string file, string args, int timeoutMs = 30000, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            psi.Environment[k] = v;
        }

        try
        {
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEndAsync();
            var e = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                p.Kill(true);
                return (-1, o.Result, e.Result);
            }

            return (p.ExitCode, o.Result, e.Result);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, "", $"{file} not found");
        }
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

    /// <summary>The X window id of the app's window, once it is mapped.</summary>
    public string WaitForWindow(int timeoutMs = 30000)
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
            var (code, output, _) = Run("xdotool", $"search --all --onlyvisible --pid {process.Id} --name ^TwinKeys$", 5000);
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

    /// <summary>Presses, holds about 60 ms and releases the left button at window pixels, as a person clicks.</summary>
    public static string Click(string window, int x, int y)
    {
        var (code, o, e) = Run("xdotool", $"mousemove --window {window} {x} {y}");
        string where = Run("xdotool", "getmouselocation").Stdout.Trim();
        Thread.Sleep(30);
        Run("xdotool", "mousedown 1");
        Thread.Sleep(60);
        Run("xdotool", "mouseup 1");
        Thread.Sleep(50);
        return $"mousemove {window} -> {code} {o}{e}; pointer at {where}";
    }

    /// <summary>Ctrl with a key, Ctrl held over a frame as a person holds it.</summary>
    public static void Ctrl(string window, string key)
    {
        Run("xdotool", $"windowfocus --sync {window}");
        Run("xdotool", "keydown ctrl");
        Thread.Sleep(50);
        Run("xdotool", $"key {key}");
        Thread.Sleep(50);
        Run("xdotool", "keyup ctrl");
        Thread.Sleep(50);
    }

    /// <summary>Presses the left button at window pixels, holds it <paramref name="ms"/> and lets it go, as a person holds a key with the mouse.</summary>
    public static string Press(string window, int x, int y, int ms)
    {
        var (code, o, e) = Run("xdotool", $"mousemove --window {window} {x} {y}");
        Thread.Sleep(30);
        Run("xdotool", "mousedown 1");
        Thread.Sleep(ms);
        Run("xdotool", "mouseup 1");
        return $"mousemove {window} -> {code} {o}{e}; held {ms} ms";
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
