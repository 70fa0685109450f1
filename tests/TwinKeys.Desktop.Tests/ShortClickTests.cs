using System.Diagnostics;
using System.Text.RegularExpressions;

namespace TwinKeys.Desktop.Tests;

public partial class ShortClickTests
{
    /// <summary>
    /// `xdotool click` sends the press and the release 12 µs apart, so both land in one poll of the input
    /// loop and raylib sees a release without a press. The click must still play the key under the pointer:
    /// a frame runs with the button down naming the key, a play is counted, and the piano sounds.
    /// </summary>
    [DisplayFact]
    public void AClickShorterThanOnePollStillPlaysTheKey()
    {
        if (DesktopProcess.Run("pactl", "info").ExitCode != 0)
        {
            Assert.Fail("no PulseAudio server (run .ci/run)");
        }

        using var sink = NullSink.Load("shortclick");
        var env = new Dictionary<string, string>(TraceWatch.Traced) { ["PULSE_SINK"] = sink.Name };
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", env: env);
        string window = app.WaitForWindow();
        app.AwaitMode("play");
        // Every note is decoded once a periodic frame line says so.
        app.Await(() => app.Stderr.Contains("ready=True", StringComparison.Ordinal), "the piano samples to be decoded", 30000);

        string raw = Path.Combine(Path.GetTempPath(), $"twinkeys-shortclick-{Guid.NewGuid():N}.raw");
        var rec = Process.Start(new ProcessStartInfo("parec",
            $"--device={sink.Name}.monitor --format=s16le --rate=48000 --channels=1 --raw \"{raw}\"") { UseShellExecute = false })!;
        try
        {
            // A white key of keyboard 2, near the middle of the window.
            DesktopProcess.Run("xdotool", $"mousemove --window {window} 400 460");
            Thread.Sleep(600);
            int hits = TraceWatch.Count(app.Stderr, "trace: hit=");
            long clickAt = new FileInfo(raw).Length;
            var (code, _, err) = DesktopProcess.Run("xdotool", "click 1");
            Assert.True(code == 0, $"xdotool click failed: {err}");

            app.Await(() => TraceWatch.Count(app.Stderr, "trace: hit=") > hits, "a frame with the button down after the short click");
            Match hit = HitLine().Matches(app.Stderr)[hits];
            Assert.True(hit.Groups["key"].Value.StartsWith("Keyboard2Key", StringComparison.Ordinal), $"the click hit {hit.Value}");
            Assert.True(int.Parse(hit.Groups["plays"].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, $"no play was counted: {hit.Value}");

            Thread.Sleep(1000);
            rec.Kill();
            rec.WaitForExit(5000);
            short[] samples = ReadSamples(raw);
            int split = (int)(clickAt / 2);
            Assert.True(Peak(samples, Math.Max(0, split - 9600), split) == 0, "the private sink was not silent before the click");
            Assert.True(Peak(samples, split, samples.Length) > 1000, $"no piano sound after the short click; app said: {app.Stderr}");
        }
        finally
        {
            if (!rec.HasExited)
            {
                rec.Kill();
            }

            rec.Dispose();
            File.Delete(raw);
        }
    }

    [GeneratedRegex(@"^trace: hit=(?<key>\S+) mode=\S+ plays=(?<plays>\d+)", RegexOptions.Multiline)]
    private static partial Regex HitLine();

    private static short[] ReadSamples(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var s = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, s, 0, s.Length * 2);
        return s;
    }

    private static int Peak(short[] s, int from, int to)
    {
        int peak = 0;
        for (int i = from; i < to; i++)
        {
            peak = Math.Max(peak, Math.Abs((int)s[i]));
        }

        return peak;
    }

    /// <summary>
    /// A null sink of the test's own on the sound server, so the recording holds this app alone and not
    /// whatever else plays into the default sink.
    /// </summary>
    private sealed class NullSink : IDisposable
    {
        private readonly string module;

        private NullSink(string name, string module)
        {
            Name = name;
            this.module = module;
        }

        public string Name { get; }

        public static NullSink Load(string purpose)
        {
            string name = $"twinkeys_{purpose}_{Environment.ProcessId}_{Guid.NewGuid():N}"[..40];
            var (code, output, err) = DesktopProcess.Run("pactl", $"load-module module-null-sink sink_name={name} rate=48000");
            Assert.True(code == 0, $"could not load a null sink: {err}");
            return new NullSink(name, output.Trim());
        }

        public void Dispose() => DesktopProcess.Run("pactl", $"unload-module {module}");
    }
}
