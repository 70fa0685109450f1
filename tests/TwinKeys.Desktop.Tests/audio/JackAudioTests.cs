using System.Globalization;
using System.Text.RegularExpressions;

namespace TwinKeys.Desktop.Tests.Audio;

/// <summary>
/// The JACK audio route on a JACK server without hardware: the sound process is a JACK client of its own,
/// its ports are connected to the server's first playback ports, and a JACK MIDI note sounds a constant
/// number of frames after its own frame, wherever in the period it falls.
/// </summary>
public sealed partial class JackAudioTests
{
    private readonly JackServer jack = TestServers.Jack;

    private DesktopProcess StartApp()
    {
        DesktopProcess.WaitUntil(() => !jack.Ports().Contains("TwinKeys", StringComparison.Ordinal), 15000);
        var app = DesktopProcess.Start("--width 800 --height 480 --no-ads --audio jack", env: jack.Env(new Dictionary<string, string>(TraceWatch.Traced)));
        app.AwaitStderr("twinkeys: audio thread: JACK's process thread", 30000);
        app.AwaitPianoDecoded();
        return app;
    }

    [DisplayFact]
    public void TheSoundProcessPlaysThroughTwoJackPortsConnectedToThePlaybackPorts()
    {
        using var app = StartApp();

        string connections = jack.Connections();

        Assert.Equal("system:playback_1", Connection(connections, "TwinKeys-audio:out_left"));
        Assert.Equal("system:playback_2", Connection(connections, "TwinKeys-audio:out_right"));
        Assert.Contains("out to system:playback_1 and system:playback_2 (in the sound process)", app.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Notes at different frames within the period sound the same number of frames after their own frame:
    /// the delay is one period and a margin, not "at the next period".
    /// </summary>
    [DisplayFact]
    public void AJackMidiNoteSoundsAConstantNumberOfFramesAfterItsFrame()
    {
        using var app = StartApp();

        var (code, output, error) = jack.Client("timing --from TwinKeys-audio:out_left --notes 12", 60000);

        Assert.True(code == 0, $"the timing client failed: {error}\n{output}\napp said: {app.Stderr}");
        int[] delays = [.. DelayLine().Matches(output).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))];
        Assert.True(delays.Length >= 10, $"too few notes sounded: {output}");
        // The notes sound within 24 frames (half a millisecond) of one delay; started at the next period
        // instead, they would spread over a whole period, two or three of them in any such window. A note the
        // app handed over late on a busy machine sounds later.
        int median = delays.Order().ElementAt(delays.Length / 2);
        int onTime = delays.Count(d => Math.Abs(d - median) <= 24);
        Assert.True(onTime >= delays.Length / 3, $"the delays are not constant: {string.Join(", ", delays)}");
        Assert.InRange(median, 256, 3 * 256);
    }

    /// <summary>The port <paramref name="port"/> is connected to, in <c>jack_lsp -c</c>'s output.</summary>
    private static string? Connection(string listing, string port)
    {
        string[] lines = listing.Split('\n');
        int at = Array.IndexOf(lines, port);
        return at >= 0 && at + 1 < lines.Length && lines[at + 1].StartsWith("   ", StringComparison.Ordinal) ? lines[at + 1].Trim() : null;
    }

    [GeneratedRegex(@"^note \d+ onset \d+ delay (\d+)$", RegexOptions.Multiline)]
    private static partial Regex DelayLine();
}
