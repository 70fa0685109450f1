using System.Diagnostics;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// A null sink of the test's own on the run's sound server, so a recording of its monitor holds the app
/// under test alone and not whatever else plays. The app is pointed at it by <see cref="Env"/>
/// (PULSE_SINK, with the trace on). The sink is unloaded by <see cref="Dispose"/>, or when the test
/// process ends without it, so none is left on a server that outlives the run.
/// </summary>
internal sealed class NullSink : IDisposable
{
    public const int Rate = 48000;

    private readonly TiedProcess unloader;

    private NullSink(string name, TiedProcess unloader) => (Name, this.unloader) = (name, unloader);

    public string Name { get; }

    /// <summary>The traced app's environment, playing into this sink.</summary>
    public Dictionary<string, string> Env => new(TraceWatch.Traced) { ["PULSE_SINK"] = Name };

    /// <summary>Loads a sink named after <paramref name="purpose"/> on the run's server.</summary>
    public static NullSink Load(string purpose) =>
        LoadOn(TestServers.Sound.Server, $"twinkeys_{purpose}_{Environment.ProcessId}_{Guid.NewGuid():N}"[..40]);

    /// <summary>
    /// Loads a sink called <paramref name="name"/> on <paramref name="server"/>. A server that makes a new
    /// sink its default (some do) has its default sink put back: the user's sound stays where it was.
    /// </summary>
    internal static NullSink LoadOn(string server, string name)
    {
        KeyValuePair<string, string?>[] env = [new("PULSE_SERVER", server)];
        string? defaultSink = SoundServer.Field(Command.Run("pactl", "info", 10000, env).Stdout, "Default Sink");
        var (code, output, err) = Command.Run("pactl", $"load-module module-null-sink sink_name={name} rate={Rate}", 10000, env);
        if (code != 0)
        {
            throw new InvalidOperationException($"could not load a null sink on {server}: {err}");
        }

        var unloader = TiedProcess.Start(null, [], new Dictionary<string, string?>(env), atEnd: ["pactl", "unload-module", output.Trim()]);
        string? now = SoundServer.Field(Command.Run("pactl", "info", 10000, env).Stdout, "Default Sink");
        if (defaultSink != null && defaultSink != now && !defaultSink.StartsWith('@'))
        {
            Command.Run("pactl", $"set-default-sink {defaultSink}", 10000, env);
        }

        return new NullSink(name, unloader);
    }

    /// <summary>Starts recording the sink's monitor.</summary>
    public SinkRecording Record() => new(Name);

    public void Dispose() => unloader.Dispose();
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
        var start = new ProcessStartInfo("parec",
            $"--device={sink}.monitor --format=s16le --rate={NullSink.Rate} --channels=1 --raw --latency-msec=2 \"{path}\"") { UseShellExecute = false };
        if (server != null)
        {
            start.Environment["PULSE_SERVER"] = server;
        }

        parec = Process.Start(start)!;
    }

    /// <summary>How many samples the file holds so far.</summary>
    public int SamplesSoFar => File.Exists(path) ? (int)(new FileInfo(path).Length / 2) : 0;

    /// <summary>
    /// Waits until the recording holds <paramref name="count"/> samples from its start: the sound's own
    /// clock, which a busy machine does not hurry as it does the wall clock's.
    /// </summary>
    public void AwaitSamples(int count, int timeoutMs = 30000)
    {
        var clock = Stopwatch.StartNew();
        while (SamplesSoFar < count)
        {
            if (clock.ElapsedMilliseconds > timeoutMs || parec.HasExited)
            {
                Assert.Fail($"the recording holds {SamplesSoFar} samples after {clock.ElapsedMilliseconds} ms, not {count}");
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>Waits until <paramref name="seconds"/> more are recorded than now; returns the number of samples there were now.</summary>
    public int AwaitMore(double seconds)
    {
        int now = SamplesSoFar;
        AwaitSamples(now + (int)(seconds * NullSink.Rate));
        return now;
    }

    /// <summary>Waits until a sample louder than <paramref name="level"/> is recorded; its index.</summary>
    public int AwaitSound(int level, int timeoutMs = 30000)
    {
        var clock = Stopwatch.StartNew();
        int from = 0;
        while (true)
        {
            short[] samples = Read();
            int at = Array.FindIndex(samples, from, s => Math.Abs((int)s) > level);
            if (at >= 0)
            {
                return at;
            }

            if (clock.ElapsedMilliseconds > timeoutMs || parec.HasExited)
            {
                Assert.Fail($"nothing louder than {level} in {samples.Length} samples recorded in {clock.ElapsedMilliseconds} ms");
            }

            from = samples.Length;
            Thread.Sleep(20);
        }
    }

    /// <summary>Ends the recording and returns all of it.</summary>
    public short[] Stop()
    {
        parec.Kill();
        parec.WaitForExit(5000);
        return Read();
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

    private short[] Read()
    {
        if (!File.Exists(path))
        {
            return [];
        }

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[file.Length & ~1L];
        file.ReadExactly(bytes);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, bytes.Length);
        return samples;
    }
}
