namespace TwinKeys.Desktop.Tests;

/// <summary>
/// What the real app prints at start in a given environment: the one line the README promises for each
/// thing it cannot use, and nothing for what the user asked for (adverts turned off).
/// </summary>
public sealed class EnvironmentTests
{
    private const string Run = "--quit-after-frames 5 --width 640 --height 360";
    private const string Midi = "MIDI: ";

    public static TheoryData<string, string, int, string[]> Cases => new()
    {
        // environment (NAME=value, comma-separated), arguments, exit code, what each printed line contains in order
        { "TWINKEYS_AD_UNIT=a b", "--help", 0, [] },
        { "TWINKEYS_AD_UNIT=a b", "--version", 0, [] },
        // A run ends with MIDI's one line: the route and its ports, or why MIDI is off.
        { "TWINKEYS_AD_UNIT=a b", $"--no-ads {Run}", 0, [Midi] },
        { "TWINKEYS_AD_UNIT=a b", $"--ad-unit twinkeys-house-interstitial {Run}", 0, [Midi] },
        { "TWINKEYS_AD_UNIT=a b", Run, 0, ["TWINKEYS_AD_UNIT", Midi] },
        { "TWINKEYS_AUDIO=pulse", $"--no-ads {Run}", 0, ["TWINKEYS_AUDIO", Midi] },
        { "", $"--no-ads {Run}", 0, [Midi] },
        { "", $"--no-ads --midi off {Run}", 0, ["MIDI: off"] },
        { "PULSE_SERVER=unix:/nonexistent/pulse", $"--no-ads {Run}", 0, ["no audio device: running silently", Midi] },
        { "PULSE_SERVER=unix:/nonexistent/pulse,TWINKEYS_AUDIO=raylib", $"--no-ads {Run}", 0, ["no audio device: running silently", Midi] },
    };

    [DisplayTheory]
    [MemberData(nameof(Cases))]
    public void StartPrintsOneLineForEachValueItCannotUse(string environment, string args, int exitCode, string[] lines)
    {
        var env = environment.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
        using var app = DesktopProcess.Start(args, env: env);
        Assert.True(app.WaitForExit(30000), "the app did not quit");
        Assert.Equal(exitCode, app.Process.ExitCode);

        // With a sound server the app also says once what scheduling its audio thread got; that line is
        // about the machine, not about a value it cannot use.
        string[] all = app.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(all.Count(l => l.StartsWith("twinkeys: audio thread: ", StringComparison.Ordinal)) <= 1, app.Stderr);
        string[] printed = [.. all.Where(l => !l.StartsWith("twinkeys: audio thread: ", StringComparison.Ordinal))];
        if (args.StartsWith("--help", StringComparison.Ordinal) || args.StartsWith("--version", StringComparison.Ordinal))
        {
            Assert.Empty(app.Stderr);
            Assert.False(string.IsNullOrWhiteSpace(app.Stdout));
            return;
        }

        Assert.True(lines.Length == printed.Length, $"printed:\n{string.Join('\n', printed)}");
        for (int i = 0; i < lines.Length; i++)
        {
            Assert.Contains(lines[i], printed[i], StringComparison.OrdinalIgnoreCase);
        }
    }
}
