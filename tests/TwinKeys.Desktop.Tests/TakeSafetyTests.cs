using TwinKeys.Recording;

namespace TwinKeys.Desktop.Tests;

/// <summary>Runs where the tests may mount a file system (as root): a full disk is a small tmpfs.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute() =>
        Skip = DesktopProcess.NoDisplaySkip ?? (Environment.IsPrivilegedProcess ? null : "mounting a small file system needs root");
}

/// <summary>
/// Takes when things go wrong around them: a full disk, a kill in the middle of a save, a state folder that
/// cannot be used, a journal damaged on disk, and the signals that end the app.
/// </summary>
public sealed class TakeSafetyTests : IDisposable
{
    private const int Width = 800, Height = 480;

    private readonly string home = Directory.CreateTempSubdirectory("twinkeys-safety-").FullName;
    private string? mounted;

    public void Dispose()
    {
        if (mounted != null)
        {
            DesktopProcess.Run("umount", $"\"{mounted}\"");
        }

        Directory.Delete(home, recursive: true);
    }

    private string Music => Path.Combine(home, "Music", "TwinKeys");
    private string State => Path.Combine(home, "state", "twinkeys");

    private Dictionary<string, string> Env(string? stateHome = null) => new(TraceWatch.Traced)
    {
        ["HOME"] = home,
        ["XDG_STATE_HOME"] = stateHome ?? Path.Combine(home, "state"),
    };

    private DesktopProcess Start(string? stateHome = null) =>
        DesktopProcess.Start($"--width {Width} --height {Height} --no-ads", Path.Combine(home, "config"), Env(stateHome));

    /// <summary>Records a take of a few held keys under the pedal (so its WAV file rings for a long while).</summary>
    private static void RecordATake(DesktopProcess app, string window)
    {
        app.AwaitPianoDecoded();
        app.Ctrl(window, "r");
        DesktopProcess.Keys(window, "keydown", "space");
        RecordingTests.Hold(window, "q", 300);
        RecordingTests.Hold(window, "e", 300);
        RecordingTests.Hold(window, "t", 300);
        DesktopProcess.Keys(window, "keyup", "space");
        app.Ctrl(window, "r");
    }

    private string[] MusicFiles() => Directory.Exists(Music) ? [.. Directory.GetFiles(Music).Select(Path.GetFileName).Order()!] : [];

    [MountFact]
    public void SavingOntoAFullDiskSaysSoAndWritesNoFile()
    {
        Directory.CreateDirectory(Music);
        mounted = Music;
        var (code, _, err) = DesktopProcess.Run("mount", $"-t tmpfs -o size=256k tmpfs \"{Music}\"");
        Assert.True(code == 0, $"mount failed: {err}");
        using var app = Start();
        string window = app.WaitForWindow();
        RecordATake(app, window);

        app.Ctrl(window, "s");
        app.AwaitStderr("twinkeys: Cannot save the take: ", 30000);

        string line = Assert.Single(app.Stderr.Split('\n'), l => l.StartsWith("twinkeys: Cannot save", StringComparison.Ordinal)).Trim();
        Assert.Matches(@"^twinkeys: Cannot save the take: the disk is full \(writing TwinKeys-\d{8}-\d{6}\.wav in .+\)\. No file was written\. The take is kept\.$", line);
        Assert.Contains($" in {Music}). ", line, StringComparison.Ordinal);
        app.AwaitStderr($"trace: notice problem=True {line["twinkeys: ".Length..]}");
        Assert.Empty(MusicFiles()); // no MIDI file that the message says is not there, and no temporary file
        Assert.Single(Directory.GetFiles(State, "*.journal")); // the take is kept for the next start
    }

    [DisplayFact]
    public void ASaveKilledHalfwayLeavesNoTemporaryFileAndTheTakeIsRecoveredOnce()
    {
        using (var app = Start())
        {
            string window = app.WaitForWindow();
            RecordATake(app, window);

            // A take of eight seconds, a chord ringing under the pedal all along: its WAV file takes a while to render.
            // The chord's and the take's lengths are what is recorded.
            app.Ctrl(window, "r");
            DesktopProcess.Keys(window, "keydown", "space");
            DesktopProcess.Keys(window, "keydown", "y u i o");
            Thread.Sleep(100);
            DesktopProcess.Keys(window, "keyup", "y u i o");
            Thread.Sleep(8000);
            app.Ctrl(window, "r");
            DesktopProcess.Keys(window, "keyup", "space");

            // Killed the moment the WAV file is being written.
            app.KeyAndAwaitFrame(window, "keydown", "ctrl");
            DesktopProcess.Keys(window, "key", "s");
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!(Directory.Exists(Music) && Directory.GetFiles(Music, "*.wav.*.part").Length > 0) && waited.ElapsedMilliseconds < 10000)
            {
                Thread.Sleep(1);
            }

            app.Process.Kill();
            DesktopProcess.Run("xdotool", "keyup ctrl");
            Assert.True(app.WaitForExit(10000));
        }

        // Killed while it wrote the files: neither is in place, their temporary files are.
        Assert.NotEmpty(MusicFiles());
        Assert.All(MusicFiles(), f => Assert.EndsWith(".part", f));

        using (var again = Start())
        {
            again.WaitForWindow();
            again.AwaitStdout("twinkeys: recovered an unsaved take (4 notes): saved ", 20000);
        }

        string midi = Assert.Single(MusicFiles());
        Assert.Matches(@"^TwinKeys-\d{8}-\d{6}\.mid$", midi);

        // The next start finds nothing more to recover.
        using var third = Start();
        third.WaitForWindow();
        third.AwaitPianoDecoded();
        Assert.DoesNotContain("recovered", third.Stdout, StringComparison.Ordinal);
        Assert.Equal([midi], MusicFiles());
    }

    [DisplayFact]
    public void AStateFolderThatCannotBeUsedIsToldOnceWhenATakeBegins()
    {
        File.WriteAllText(Path.Combine(home, "file"), "a file where a folder should be");
        string stateHome = Path.Combine(home, "file", "state");
        using var app = Start(stateHome);
        string window = app.WaitForWindow();
        app.AwaitPianoDecoded();
        app.Ctrl(window, "r");
        RecordingTests.Hold(window, "q", 200);
        RecordingTests.Hold(window, "w", 200);
        // More than two of the journal's flushes, in which a second line would come.
        Thread.Sleep(600);

        string prefix = $"twinkeys: This take is not journalled: {Path.Combine(stateHome, "twinkeys")} cannot be used (";
        app.AwaitStderr(prefix);
        string line = Assert.Single(app.Stderr.Split('\n'), l => l.StartsWith("twinkeys: This take", StringComparison.Ordinal)).Trim();
        Assert.EndsWith("). Save it before you quit, or it is lost.", line);
        app.AwaitStderr($"trace: notice problem=True {line["twinkeys: ".Length..]}");
    }

    [DisplayFact]
    public void AJournalWithJunkAfterItsTakeIsRecoveredAndKeptAsideAndToldOnce()
    {
        Directory.CreateDirectory(State);
        var started = new DateTime(2026, 12, 24, 21, 30, 5, DateTimeKind.Local);
        string journal;
        using (var j = TakeJournal.Create(State, started))
        {
            j.Append(TakeEvent.On(0, 1, 48, 100));
            j.Append(TakeEvent.On(250, 1, 52, 100));
            j.Append(TakeEvent.Off(400, 1, 48));
            journal = j.Path;
        }

        using (var f = new FileStream(journal, FileMode.Open))
        {
            f.SetLength(f.Length + (70L << 20)); // 70 MiB of zeros after the take
        }

        using (var app = Start())
        {
            app.WaitForWindow();
            app.AwaitStderr("twinkeys: recovered an unsaved take (2 notes) from a damaged journal: it is saved as ", 20000);
            app.AwaitStderr("trace: notice problem=True Recovered 2 notes of an unsaved take as TwinKeys-20261224-213005.mid; ");
        }

        Assert.Equal(["TwinKeys-20261224-213005.mid"], MusicFiles());
        Assert.Equal([journal + TakeFiles.DamagedSuffix], Directory.GetFiles(State));

        using var again = Start();
        again.WaitForWindow();
        again.AwaitPianoDecoded();
        Assert.DoesNotContain("recovered", again.Stderr + again.Stdout, StringComparison.Ordinal);
    }

    [DisplayTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void ASignalToEndTheAppClosesItAsClosingTheWindowDoes(string signal)
    {
        int soundProcess;
        using (var app = Start())
        {
            string window = app.WaitForWindow();
            app.AwaitPianoDecoded();
            app.Ctrl(window, "r");

            // Two notes well within the journal's flush interval: they reach it only as the app closes.
            DesktopProcess.Keys(window, "keydown", "q");
            Thread.Sleep(80);
            DesktopProcess.Keys(window, "keydown", "w");
            Thread.Sleep(30);

            // As a terminal sends it: to the app and its sound process alike.
            soundProcess = int.Parse(DesktopProcess.Run("pgrep", $"-P {app.Process.Id} -f -- --sound-process").Stdout.Split('\n')[0].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            DesktopProcess.Run("kill", $"-{signal} {app.Process.Id} {soundProcess}");
            DesktopProcess.Run("xdotool", "keyup w q");
            Assert.True(app.WaitForExit(10000), $"SIG{signal} did not end the app");
            Assert.Equal(0, app.Process.ExitCode);
            Assert.Contains("\"windowWidth\"", File.ReadAllText(app.SettingsPath), StringComparison.Ordinal);
        }

        DesktopProcess.WaitUntil(() => !Directory.Exists($"/proc/{soundProcess}"), 5000);

        // The notes struck just before the signal were journalled.
        using var again = Start();
        again.WaitForWindow();
        again.AwaitStdout("twinkeys: recovered an unsaved take (2 notes): saved ", 20000);
    }
}
