namespace TwinKeys.Desktop.Tests;

public class SoundTests
{
    /// <summary>Records a private null sink's monitor while a key is clicked: silence before, piano after.</summary>
    [DisplayFact]
    public void ClickingAKeySoundsThePiano()
    {
        using var sink = NullSink.Load("sound");
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", env: sink.Env);
        string window = app.WaitForWindow();
        // Every note is decoded once a periodic frame line says so.
        app.AwaitPianoDecoded();

        using var recording = sink.Record();
        recording.AwaitSamples(NullSink.Rate / 2);
        int split = recording.SamplesSoFar;
        string clicked = DesktopProcess.Click(window, 423, 460);
        recording.AwaitSamples(split + (int)(1.2 * NullSink.Rate));

        short[] samples = recording.Stop();
        double before = Rms(samples, Math.Max(0, split - 9600), split);
        // The click holds its key for as long as it is down, about 60 ms, and then damps it: its note sounds
        // in the first few tenths of a second.
        double after = Rms(samples, split, Math.Min(samples.Length, split + 14400));
        Assert.True(before < 30, $"the sink was not silent before the click (rms {before:F1})");
        Assert.True(after > 300, $"no piano sound after the click (rms {after:F1}); {clicked}; app said: {app.Stderr}");
        Assert.Contains("(in the sound process)", app.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The sound plays from a process of the app's own, which must never outlive it: it ends with the app,
    /// whether the app closes or is killed.
    /// </summary>
    [DisplayTheory]
    [InlineData("closes")]
    [InlineData("is killed")]
    public void TheSoundProcessEndsWithTheApp(string end)
    {
        using var sink = NullSink.Load("soundproc");
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", env: sink.Env);
        app.WaitForWindow();
        int child = 0;
        DesktopProcess.WaitUntil(() => (child = SoundProcessOf(app.Process.Id)) != 0);
        // The start line comes once the sound process plays, which may be after the window shows.
        DesktopProcess.WaitUntil(() => app.Stderr.Contains("(in the sound process)", StringComparison.Ordinal), 15000);

        if (end == "closes")
        {
            DesktopProcess.Terminate(app.Process);
        }
        else
        {
            app.Process.Kill();
        }

        DesktopProcess.WaitUntil(() => !Directory.Exists($"/proc/{child}"), 5000);
    }

    /// <summary>The app's child that runs its sound, 0 while there is none.</summary>
    internal static int SoundProcessOf(int app)
    {
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out int pid) && File.Exists(Path.Combine(dir, "cmdline")))
            {
                try
                {
                    string[] stat = File.ReadAllText(Path.Combine(dir, "stat")).Split(") ")[^1].Split(' ');
                    string cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
                    if (stat.Length > 1 && stat[1] == app.ToString(System.Globalization.CultureInfo.InvariantCulture)
                        && cmdline.Contains("--sound-process", StringComparison.Ordinal))
                    {
                        return pid;
                    }
                }
                catch (IOException)
                {
                    // The process ended while it was read.
                }
            }
        }

        return 0;
    }

    /// <summary>A sound server that cannot be reached leaves the app running, silent, with one line saying so.</summary>
    [DisplayFact]
    public void WithoutASoundServerTheAppRunsSilentlyAndSaysSoOnce()
    {
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads --quit-after-frames 90",
            env: new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:/nonexistent/twinkeys/pulse" });

        Assert.True(app.WaitForExit(30000), "the app did not finish its frames");
        Assert.Equal(0, app.Process.ExitCode);
        // --no-ads still logs its advert's failed load, and MIDI its one line; every other line is about the sound.
        string[] lines = [.. app.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("interstitial ad ", StringComparison.Ordinal) && !l.StartsWith("MIDI: ", StringComparison.Ordinal))];
        Assert.Equal("twinkeys: no audio device: running silently", Assert.Single(lines));
    }

    /// <summary>RMS of samples <paramref name="from"/> .. <paramref name="to"/> of a recording; 0 for an empty range.</summary>
    internal static double Rms(short[] s, int from, int to)
    {
        if (to <= from)
        {
            return 0;
        }

        double sum = 0;
        for (int i = from; i < to; i++)
        {
            sum += (double)s[i] * s[i];
        }

        return Math.Sqrt(sum / (to - from));
    }
}
