using System.Diagnostics;
using System.Text.Json;

namespace TwinKeys.Desktop.Tests.Audio;

/// <summary>
/// A headless PipeWire of the tests' own (scripts/with-pipewire.sh: pipewire, wireplumber and
/// pipewire-pulse on a private runtime folder and session bus) with a null sink, as most current desktops
/// run it. It lives as long as the tests that use it: closing its standard input ends it, and only this
/// process holds that pipe, so its end (however it ends) closes it too.
/// </summary>
public sealed class PipeWireSession : IDisposable
{
    public const string Sink = "twinkeys_pipewire";

    /// <summary>Where PipeWire's JACK library is, which pw-jack puts first.</summary>
    private const string JackLibrary = "/usr/lib/x86_64-linux-gnu/pipewire-0.3/jack";

    private readonly Process? session;

    public PipeWireSession()
    {
        string script = Path.Combine(AppContext.BaseDirectory, "with-pipewire.sh");
        try
        {
            session = Process.Start(new ProcessStartInfo("/bin/bash", $"\"{script}\" /bin/sh -c \"echo \\\"$PULSE_SERVER $PIPEWIRE_RUNTIME_DIR\\\"; exec cat\"")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Problem = $"PipeWire could not start: {e.Message}";
            return;
        }

        session!.ErrorDataReceived += (_, _) => { };
        session.BeginErrorReadLine();
        var line = session.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } found || found.Split(' ') is not [{ } server, { } runtime])
        {
            Problem = "PipeWire did not start (install pipewire, pipewire-pulse, pipewire-jack and wireplumber, or run .ci/run)";
            return;
        }

        (Server, RuntimeDir) = (server, runtime);
        var (code, _, error) = DesktopProcess.Run("pactl", $"load-module module-null-sink sink_name={Sink} rate=48000", 10000, PulseEnv);
        Problem = code == 0 ? null : $"no null sink on PipeWire: {error}";
    }

    /// <summary>Why there is no PipeWire, or null.</summary>
    public string? Problem { get; }

    /// <summary>PipeWire's PulseAudio service.</summary>
    public string Server { get; } = "";

    public string RuntimeDir { get; } = "";

    private Dictionary<string, string> PulseEnv => new() { ["PULSE_SERVER"] = Server, ["XDG_RUNTIME_DIR"] = RuntimeDir, ["PIPEWIRE_RUNTIME_DIR"] = RuntimeDir };

    /// <summary>The traced app's environment on PipeWire, playing into the null sink; with <paramref name="jack"/>, PipeWire's JACK library first.</summary>
    public Dictionary<string, string> Env(bool jack = false)
    {
        var env = new Dictionary<string, string>(TraceWatch.Traced) { ["PULSE_SINK"] = Sink };
        foreach (var (k, v) in PulseEnv)
        {
            env[k] = v;
        }

        if (jack)
        {
            env["LD_LIBRARY_PATH"] = JackLibrary;
        }

        return env;
    }

    /// <summary>Records the null sink's monitor.</summary>
    internal SinkRecording Record() => new(Sink, Server);

    /// <summary>PipeWire's nodes with their properties (pw-dump).</summary>
    public JsonElement[] Nodes()
    {
        var (_, output, _) = DesktopProcess.Run("pw-dump", "", 10000, PulseEnv);
        using var doc = JsonDocument.Parse(output.Length > 0 ? output : "[]");
        return [.. doc.RootElement.EnumerateArray().Select(e => e.Clone())];
    }

    public void Dispose()
    {
        if (session == null)
        {
            return;
        }

        session.StandardInput.Close();
        if (!session.WaitForExit(10000))
        {
            session.Kill(true);
        }

        session.Dispose();
    }
}

/// <summary>Both sound routes on PipeWire: its PulseAudio service and its JACK service.</summary>
public sealed class PipeWireTests(PipeWireSession pipewire) : IClassFixture<PipeWireSession>
{
    public static TheoryData<string> Routes => new() { "pulseaudio", "jack" };

    /// <summary>
    /// A click sounds through PipeWire, from the sound process: through its PulseAudio service, whose graph
    /// is asked for the quantum the stream's requests need, or as a JACK client connected to the null sink's
    /// playback ports.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(Routes))]
    public void AClickSoundsThroughPipeWire(string route)
    {
        Assert.True(pipewire.Problem == null, pipewire.Problem);
        using var app = DesktopProcess.Start($"--width 800 --height 480 --no-ads --audio {route}", env: pipewire.Env(jack: route == "jack"));
        string window = app.WaitForWindow();
        app.AwaitPianoDecoded();
        app.Await(() => app.Stderr.Contains("(in the sound process)", StringComparison.Ordinal), "the sound process's start line", 15000);

        using var recording = pipewire.Record();
        recording.AwaitSamples(4800, 10000);
        int split = recording.SamplesSoFar;
        DesktopProcess.Click(window, 423, 460);
        recording.AwaitMore(1.2);
        short[] samples = recording.Stop();

        double after = SoundTests.Rms(samples, split, samples.Length);
        Assert.True(after > 300, $"no piano sound through PipeWire's {route} (rms {after:F1}); app said: {app.Stderr}");
        if (route == "jack")
        {
            Assert.Contains($"out to {PipeWireSession.Sink} Audio/Sink sink:playback_FL and", app.Stderr, StringComparison.Ordinal);
            return;
        }

        // The stream's node asks for a quantum its 2 ms requests need (it follows the buffering as that
        // rises), below the 5.3 ms PipeWire gives PulseAudio clients that do not ask.
        JsonElement[] piano = [.. pipewire.Nodes()
            .Where(n => n.TryGetProperty("type", out var type) && type.GetString() == "PipeWire:Interface:Node")
            .Select(n => n.TryGetProperty("info", out var info) && info.TryGetProperty("props", out var props) ? props : default)
            .Where(p => p.ValueKind == JsonValueKind.Object && p.TryGetProperty("media.name", out var name) && name.GetString() == "Piano")];
        Assert.True(piano.Length == 1, $"the stream's node: {string.Join("; ", piano.Select(p => p.ToString()))}");
        string asked = piano[0].TryGetProperty("node.latency", out var latency) ? latency.GetString() ?? "" : piano[0].ToString();
        string[] fraction = asked.Split('/');
        Assert.True(fraction.Length == 2 && double.Parse(fraction[0], System.Globalization.CultureInfo.InvariantCulture) / double.Parse(fraction[1], System.Globalization.CultureInfo.InvariantCulture) < 0.005,
            $"the stream's node asks for {asked}");
    }
}
