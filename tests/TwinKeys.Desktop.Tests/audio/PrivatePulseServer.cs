using System.Diagnostics;

namespace TwinKeys.Desktop.Tests.Audio;

/// <summary>
/// A PulseAudio server of one test's own, with a null sink, on a socket in a temporary folder: the test
/// can kill it and start it again on the same socket, as a user's server that restarts.
/// </summary>
internal sealed class PrivatePulseServer : IDisposable
{
    public const string Sink = "twinkeys_private";

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("twinkeys-pulse-");
    private Process? server;

    public PrivatePulseServer() => Start();

    public string Address => $"unix:{Path.Combine(folder.FullName, "native")}";

    /// <summary>The traced app's environment, on this server and playing into its sink.</summary>
    public Dictionary<string, string> Env => new(TraceWatch.Traced) { ["PULSE_SERVER"] = Address, ["PULSE_SINK"] = Sink };

    /// <summary>Starts the server (again) on the same socket and waits until it answers.</summary>
    public void Start()
    {
        var start = new ProcessStartInfo("pulseaudio",
            $"-n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no " +
            $"--load=\"module-native-protocol-unix auth-anonymous=1 socket={Path.Combine(folder.FullName, "native")}\" " +
            $"--load=\"module-null-sink sink_name={Sink} rate=48000\" --load=module-always-sink")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(folder.FullName, "runtime");
        start.Environment["PULSE_STATE_PATH"] = Path.Combine(folder.FullName, "state");
        server = Process.Start(start)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        DesktopProcess.WaitUntil(() => Answers || server.HasExited, 10000);
        Assert.True(Answers, "the private PulseAudio server did not start");
    }

    /// <summary>Ends the server at once, as a crash does.</summary>
    public void Kill()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server?.Dispose();
        server = null;
    }

    /// <summary>Records the sink's monitor.</summary>
    public SinkRecording Record() => new(Sink, Address);

    public void Dispose()
    {
        Kill();
        try
        {
            folder.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private bool Answers => DesktopProcess.Run("pactl", "info", 5000, new Dictionary<string, string> { ["PULSE_SERVER"] = Address }).ExitCode == 0;
}
