using System.Diagnostics;

namespace TwinKeys.Desktop.Tests;

public class SoundTests
{
    /// <summary>Records the null sink's monitor while a key is clicked: silence before, piano after.</summary>
    [DisplayFact]
    public void ClickingAKeySoundsThePiano()
    {
        if (DesktopProcess.Run("pactl", "info").ExitCode != 0)
        {
            Assert.Fail("no PulseAudio server (run .ci/run)");
        }

        string raw = Path.Combine(Path.GetTempPath(), $"twinkeys-sound-{Guid.NewGuid():N}.raw");
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads");
        string window = app.WaitForWindow();
        Thread.Sleep(2500); // the middle notes decode first and are ready well within this

        var rec = Process.Start(new ProcessStartInfo("parec",
            $"--device=auto_null.monitor --format=s16le --rate=48000 --channels=2 --raw \"{raw}\"") { UseShellExecute = false })!;
        try
        {
            Thread.Sleep(600);
            long clickAt = new FileInfo(raw).Length;
            string clicked = DesktopProcess.Click(window, 400, 460);
            Thread.Sleep(1200);
            rec.Kill();
            rec.WaitForExit(5000);

            short[] samples = ReadSamples(raw);
            int split = (int)(clickAt / 2);
            double before = Rms(samples, Math.Max(0, split - 9600), split);
            double after = Rms(samples, split, samples.Length);
            Assert.True(before < 30, $"the sink was not silent before the click (rms {before:F1})");
            Assert.True(after > 300, $"no piano sound after the click (rms {after:F1}); {clicked}; app said: {app.Stderr}");
        }
        finally
        {
            if (!rec.HasExited)
            {
                rec.Kill();
            }

            File.Delete(raw);
        }
    }

    /// <summary>A sound server that cannot be reached leaves the app running, silent, with one line saying so.</summary>
    [DisplayFact]
    public void WithoutASoundServerTheAppRunsSilentlyAndSaysSoOnce()
    {
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads --quit-after-frames 90",
            env: new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:/nonexistent/twinkeys/pulse" });

        Assert.True(app.WaitForExit(30000), "the app did not finish its frames");
        Assert.Equal(0, app.Process.ExitCode);
        // --no-ads still logs its advert's failed load; every other line is about the sound.
        string[] lines = [.. app.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("interstitial ad ", StringComparison.Ordinal))];
        Assert.Equal("twinkeys: no audio device: running silently", Assert.Single(lines));
    }

    private static short[] ReadSamples(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var s = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, s, 0, s.Length * 2);
        return s;
    }

    private static double Rms(short[] s, int from, int to)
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
