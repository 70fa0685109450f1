using System.Diagnostics;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// A null sink of the test's own on the sound server, so a recording of its monitor holds the app under
/// test alone and not whatever else plays into the default sink. The app is pointed at it by
/// <see cref="Env"/> (PULSE_SINK, with the trace on).
/// </summary>
internal sealed class NullSink : IDisposable
{
    private readonly string module;

    private NullSink(string name, string module)
    {
        Name = name;
        this.module = module;
    }

    public string Name { get; }

    /// <summary>The traced app's environment, playing into this sink.</summary>
    public Dictionary<string, string> Env => new(TraceWatch.Traced) { ["PULSE_SINK"] = Name };

    /// <summary>Loads a sink named after <paramref name="purpose"/>; fails the test when no sound server answers.</summary>
    public static NullSink Load(string purpose)
    {
        if (DesktopProcess.Run("pactl", "info").ExitCode != 0)
        {
            Assert.Fail("no PulseAudio server (run .ci/run)");
        }

        string name = $"twinkeys_{purpose}_{Environment.ProcessId}_{Guid.NewGuid():N}"[..40];
        var (code, output, err) = DesktopProcess.Run("pactl", $"load-module module-null-sink sink_name={name} rate=48000");
        Assert.True(code == 0, $"could not load a null sink: {err}");
        return new NullSink(name, output.Trim());
    }

    /// <summary>Starts recording the sink's monitor.</summary>
    public SinkRecording Record() => new(Name);

    public void Dispose() => DesktopProcess.Run("pactl", $"unload-module {module}");
}

/// <summary>
/// parec of a sink's monitor, mono signed 16-bit at 48 kHz, into a temporary file. It asks for 2 ms, as the
/// scripts do, so the sink keeps a short latency while it records even when the app's stream goes (a null
/// sink left to itself plays in blocks of up to two seconds, and a stream that starts then waits for one).
/// </summary>
internal sealed class SinkRecording : IDisposable
{
    private readonly string path = Path.Combine(Path.GetTempPath(), $"twinkeys-sink-{Guid.NewGuid():N}.raw");
    private readonly Process parec;

    /// <param name="sink">The sink whose monitor is recorded.</param>
    /// <param name="server">The sound server it is on (a PULSE_SERVER address); the test run's own by default.</param>
    public SinkRecording(string sink, string? server = null)
    {
        var start = new ProcessStartInfo("parec", $"--device={sink}.monitor --format=s16le --rate=48000 --channels=1 --raw --latency-msec=2 \"{path}\"") { UseShellExecute = false };
        if (server != null)
        {
            start.Environment["PULSE_SERVER"] = server;
        }

        parec = Process.Start(start)!;
    }

    /// <summary>How many samples the file holds so far.</summary>
    public int SamplesSoFar => File.Exists(path) ? (int)(new FileInfo(path).Length / 2) : 0;

    /// <summary>Ends the recording and returns all of it.</summary>
    public short[] Stop()
    {
        parec.Kill();
        parec.WaitForExit(5000);
        byte[] bytes = File.ReadAllBytes(path);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    public void Dispose()
    {
        if (!parec.HasExited)
        {
            parec.Kill();
        }

        parec.Dispose();
        File.Delete(path);
    }
}
