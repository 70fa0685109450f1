using System.Text.RegularExpressions;

namespace TwinKeys.Desktop.Tests;

public class ShortClickTests
{
    /// <summary>
    /// `xdotool click` sends the press and the release 12 µs apart, so both land in one poll of the input
    /// loop and raylib sees a release without a press. The click must still play the key under the pointer:
    /// a frame runs with the button down naming the key, a play is counted, and the piano sounds.
    /// </summary>
    [DisplayFact]
    public void AClickShorterThanOnePollStillPlaysTheKey()
    {
        using var sink = NullSink.Load("shortclick");
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", env: sink.Env);
        string window = app.WaitForWindow();
        app.AwaitMode("play");
        // Every note is decoded once a periodic frame line says so.
        app.AwaitPianoDecoded();

        using var recording = sink.Record();

        // A white key of keyboard 2, near the middle of the window, and half a second of silence before it.
        DesktopProcess.Run("xdotool", $"mousemove --window {window} 423 460");
        recording.AwaitSamples(NullSink.Rate / 2);
        int hits = TraceWatch.Count(app.Stderr, "trace: hit=");
        int split = recording.SamplesSoFar;
        var (code, _, err) = DesktopProcess.Run("xdotool", "click 1");
        Assert.True(code == 0, $"xdotool click failed: {err}");

        app.Await(() => TraceWatch.Count(app.Stderr, "trace: hit=") > hits, "a frame with the button down after the short click");
        Match hit = TraceWatch.HitLine().Matches(app.Stderr)[hits];
        Assert.True(hit.Groups["key"].Value.StartsWith("Keyboard2Key", StringComparison.Ordinal), $"the click hit {hit.Value}");
        Assert.True(int.Parse(hit.Groups["plays"].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, $"no play was counted: {hit.Value}");

        recording.AwaitSamples(split + NullSink.Rate);
        short[] samples = recording.Stop();
        Assert.True(Peak(samples, Math.Max(0, split - 9600), split) == 0, "the private sink was not silent before the click");
        Assert.True(Peak(samples, split, samples.Length) > 1000, $"no piano sound after the short click; app said: {app.Stderr}");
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
}
