using System.Diagnostics;
using System.IO.Compression;
using Xunit.Abstractions;

namespace TwinKeys.Desktop.Tests;

/// <summary>Runs when Wine and a display can be used; in CI it must run (CI installs wine64).</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute() => Skip = DesktopProcess.NoDisplaySkip
        ?? (WineBuild.Wine != null || DesktopProcess.InCi ? null : "no Wine (apt-get install wine64)");
}

/// <summary>
/// The Windows release archive, built by scripts/package.sh and unpacked, and a Wine prefix of its own:
/// made once for the tests of this class, since a prefix takes several seconds to set up.
/// </summary>
public sealed class WineBuild : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("twinkeys-wine-").FullName;

    public WineBuild()
    {
        Assert.True(Wine != null, "no wine64 (CI installs it: see .ci/run)");
        var clock = Stopwatch.StartNew();
        string dist = Path.Combine(root, "dist");
        var (code, output, error) = DesktopProcess.Run("bash", $"\"{Path.Combine(Checkout, "scripts", "package.sh")}\" win-x64", 600_000,
            new Dictionary<string, string> { ["DIST"] = dist });
        Assert.True(code == 0, $"scripts/package.sh win-x64 failed: {output}{error}");
        string zip = Assert.Single(Directory.GetFiles(dist, "TwinKeys-*-win-x64.zip"));
        ArchiveBytes = new FileInfo(zip).Length;
        ZipFile.ExtractToDirectory(zip, Path.Combine(root, "unpacked"));
        Exe = Assert.Single(Directory.GetFiles(Path.Combine(root, "unpacked"), "TwinKeys.exe", SearchOption.AllDirectories));
        PackageSeconds = clock.Elapsed.TotalSeconds;

        clock.Restart();
        Prefix = Path.Combine(root, "prefix");
        // Without Mono and Gecko: the app brings its own runtime, and the prefix is made without asking for them.
        (code, output, error) = DesktopProcess.Run(Wine!, "wineboot --init", 120_000, new Dictionary<string, string>(Environment)
        {
            ["WINEDLLOVERRIDES"] = "mscoree,mshtml=",
        });
        Assert.True(code == 0, $"wineboot failed: {output}{error}");
        DesktopProcess.Run(WineServer, "-w", 60_000, Environment);
        PrefixSeconds = clock.Elapsed.TotalSeconds;
    }

    /// <summary>Wine's 64-bit loader: Debian's wine64 keeps it out of PATH.</summary>
    public static string? Wine { get; } =
        new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64", "/usr/bin/wine" }.FirstOrDefault(File.Exists);

    private static string WineServer =>
        new[] { "/usr/lib/wine/wineserver64", "/usr/bin/wineserver" }.FirstOrDefault(File.Exists) ?? "wineserver";

    public string Prefix { get; }

    public string Exe { get; }

    public long ArchiveBytes { get; }

    public double PackageSeconds { get; }

    public double PrefixSeconds { get; }

    /// <summary>What every Wine command of these tests runs with: this prefix, and Wine's own messages off.</summary>
    public Dictionary<string, string> Environment => new() { ["WINEPREFIX"] = Prefix, ["WINEDEBUG"] = "-all" };

    /// <summary>The Windows user's AppData\Roaming folder in the prefix (Wine names the user as the Unix one).</summary>
    public string RoamingAppData => Path.Combine(Prefix, "drive_c", "users", System.Environment.UserName, "AppData", "Roaming");

    private static string Checkout
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TwinKeys.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new InvalidOperationException("no checkout above the tests");
        }
    }

    public void Dispose()
    {
        DesktopProcess.Run(WineServer, "-k", 30_000, Environment);
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A Wine process that outlived the server's end still holds a file: the folder stays in /tmp.
        }
    }
}

/// <summary>The Windows build, from its release archive, under Wine on the test's display and sound server.</summary>
public class WineTests(WineBuild build, ITestOutputHelper output) : IClassFixture<WineBuild>
{
    private const int Rate = 48000;

    /// <summary>
    /// The unpacked win-x64 archive opens its window, plays through WASAPI and says its MIDI route is the
    /// Windows one; a key held with the mouse (keyboard 2's F3) and computer key Q (keyboard 1's C4) sound at their
    /// pitches in the test's own null sink; the settings land in the Windows user's AppData, not in the
    /// XDG folder Wine passes on; "Y E S" ends it with exit code 0.
    /// </summary>
    [WineFact]
    public void TheWindowsArchiveUnderWineSoundsAClickAndKeyQAtTheirPitchesAndKeepsItsSettingsInAppData()
    {
        output.WriteLine($"win-x64 archive {build.ArchiveBytes / 1e6:F1} MB, built in {build.PackageSeconds:F1} s; Wine prefix made in {build.PrefixSeconds:F1} s");
        using var sink = NullSink.Load("wine");
        var env = new Dictionary<string, string>(build.Environment) { ["PULSE_SINK"] = sink.Name, ["TWINKEYS_TRACE"] = "1" };
        var clock = Stopwatch.StartNew();
        using var app = DesktopProcess.StartCommand(WineBuild.Wine!, $"\"{build.Exe}\" --width 800 --height 480 --no-ads", env: env);
        string window = app.WaitForWindow(timeoutMs: 60_000);
        output.WriteLine($"window after {clock.Elapsed.TotalSeconds:F1} s");
        // Under Wine decoding takes ten times as long as on Linux, and until it ends the collections it
        // causes stop the audio thread for long enough to cut into the notes.
        app.AwaitPianoDecoded(150_000);
        output.WriteLine($"piano decoded after {clock.Elapsed.TotalSeconds:F1} s");
        Assert.Contains("WASAPI shared mode, 48000 Hz", app.Stderr, StringComparison.Ordinal);
        Assert.Contains("MIDI: WinMM, connected to", app.Stderr, StringComparison.Ordinal);

        string settings = Path.Combine(build.RoamingAppData, "twinkeys", "settings.json");
        app.Await(() => File.Exists(settings), $"the settings in {settings}");
        Assert.Contains("\"namingConventionsId\"", File.ReadAllText(settings), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(app.ConfigHome, "twinkeys")), "the Windows build kept its settings in XDG_CONFIG_HOME");

        using var recording = sink.Record();
        recording.AwaitSamples(Rate * 6 / 10);
        int clickAt = recording.SamplesSoFar;
        // The middle of keyboard 2's F3, the white key under V, held with the mouse through the stretch heard.
        string clicked = DesktopProcess.Press(window, 378, 455, 700);
        recording.AwaitSamples(clickAt + (Rate * 6 / 5));
        // Without a window manager Wine takes keys only into the window that has the X input focus, which
        // Keys gives it. The pointer stays where it clicked: moved over the keys, a release Wine handed over
        // late would slide. Q is held for 0.8 s of the recording.
        int keyAt = recording.SamplesSoFar;
        DesktopProcess.Keys(window, "keydown", "q");
        recording.AwaitSamples(keyAt + (Rate * 4 / 5));
        DesktopProcess.Keys(window, "keyup", "q");
        recording.AwaitMore(0.2);
        short[] samples = recording.Stop();

        // From 150 ms after each press (Wine's route has a longer way to the sink) for 400 ms.
        var afterClick = samples.AsSpan(clickAt + (Rate * 15 / 100), Rate * 4 / 10);
        var afterKey = samples.AsSpan(keyAt + (Rate * 15 / 100), Rate * 4 / 10);
        AssertPitch(afterClick, 174.61, $"the click (F3) [{clicked}]; {app.Stderr}");
        AssertPitch(afterKey, 261.63, $"computer key Q (C4); {app.Stderr}");
        Assert.True(ComputerKeyTests.Power(afterKey, 261.63) > 50 * ComputerKeyTests.Power(afterClick, 261.63), "C4 sounded before Q was pressed");

        DesktopProcess.Keys(window, "key", "Escape");
        app.AwaitMode("exit");
        DesktopProcess.Keys(window, "key", "Return");
        Assert.True(app.WaitForExit(20_000), "the app did not end after Y E S");
        Assert.Equal(0, app.Process.ExitCode);
    }

    /// <summary>
    /// The window program still answers on its standard streams: the version of the archive's name, and
    /// the help of Windows (its MIDI route and its folders).
    /// </summary>
    [WineFact]
    public void TheWindowsBuildSaysItsVersionAndTheHelpOfWindows()
    {
        string version = Path.GetFileName(Path.GetDirectoryName(build.Exe)!).Split('-')[1];
        var (code, stdout, stderr) = DesktopProcess.Run(WineBuild.Wine!, $"\"{build.Exe}\" --version", 60_000, build.Environment);
        Assert.True(code == 0, $"--version: {stdout}{stderr}");
        Assert.Equal($"TwinKeys {version}", stdout.Trim());

        (code, stdout, stderr) = DesktopProcess.Run(WineBuild.Wine!, $"\"{build.Exe}\" --help", 60_000, build.Environment);
        Assert.True(code == 0, $"--help: {stdout}{stderr}");
        Assert.Contains("--midi ROUTE         MIDI through winmm", stdout, StringComparison.Ordinal);
        Assert.Contains("%APPDATA%\\twinkeys\\settings.json", stdout, StringComparison.Ordinal);
    }

    /// <summary>The note's fundamental stands well above the semitones on either side and the octave below.</summary>
    private static void AssertPitch(ReadOnlySpan<short> s, double hz, string what)
    {
        double note = ComputerKeyTests.Power(s, hz);
        double semitone = Math.Pow(2, 1 / 12.0);
        double[] others = [ComputerKeyTests.Power(s, hz / semitone), ComputerKeyTests.Power(s, hz * semitone), ComputerKeyTests.Power(s, hz / 2)];
        Assert.True(note > 20 * others.Max(),
            $"no clear {hz} Hz after {what}: {note:E2} against {string.Join(", ", others.Select(o => o.ToString("E2")))}");
    }
}
