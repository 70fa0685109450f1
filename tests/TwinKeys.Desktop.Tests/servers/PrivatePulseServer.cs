using System.Diagnostics;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// A PulseAudio server of the tests' own on an anonymous socket in a temporary folder, which also holds its
/// runtime files, state and configuration: nothing of its goes to the user's folders, session bus or
/// display. It ends with the test process however that ends (<see cref="TiedProcess"/>), and the folder goes
/// with it. The run uses one where no server runs (<see cref="SoundServer"/>); a test can have one of its own,
/// kill it and start it again on the same socket, as a user's server that restarts.
/// </summary>
internal sealed class PrivatePulseServer : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("twinkeys-pulse-").FullName;
    private readonly TiedProcess removal;
    private TiedProcess? daemon;

    /// <param name="sink">A null sink the server loads at every start, or null for none.</param>
    public PrivatePulseServer(string? sink = null)
    {
        TestServers.Require("pulseaudio", "pulseaudio");
        Sink = sink;
        Directory.CreateDirectory(Runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        removal = TiedProcess.Start(null, [], atEnd: ["rm", "-rf", folder]);
        Start();
    }

    /// <summary>The null sink of every start, or null.</summary>
    public string? Sink { get; }

    /// <summary>The address apps are given in PULSE_SERVER.</summary>
    public string Address => "unix:" + Socket;

    /// <summary>The traced app's environment, on this server and playing into its sink.</summary>
    public Dictionary<string, string> Env => new(TraceWatch.Traced) { ["PULSE_SERVER"] = Address, ["PULSE_SINK"] = Sink ?? "" };

    private string Runtime => Path.Combine(folder, "runtime");

    private string Socket => Path.Combine(Runtime, "native");

    /// <summary>Starts the server (again) on the same socket and waits until it answers.</summary>
    public void Start()
    {
        List<string> args =
        [
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--log-target=stderr",
            $"--load=module-native-protocol-unix auth-anonymous=1 socket={Socket}",
        ];
        if (Sink != null)
        {
            args.Add($"--load=module-null-sink sink_name={Sink} rate={NullSink.Rate}");
            args.Add("--load=module-always-sink");
        }

        daemon = TiedProcess.Start("pulseaudio", args, new Dictionary<string, string?>
        {
            ["HOME"] = folder, ["XDG_RUNTIME_DIR"] = Runtime, ["PULSE_RUNTIME_PATH"] = Runtime,
            ["PULSE_STATE_PATH"] = Path.Combine(folder, "state"), ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
            ["PULSE_SERVER"] = null, ["DBUS_SESSION_BUS_ADDRESS"] = null, ["DISPLAY"] = null,
        });
        var clock = Stopwatch.StartNew();
        while (!Answers)
        {
            if (daemon.HasExited || clock.ElapsedMilliseconds > 30000)
            {
                daemon.Stop();
                throw new InvalidOperationException($"the private PulseAudio server did not start: {daemon.Output}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Ends the server at once, as a crash does.</summary>
    public void Kill()
    {
        daemon?.Kill();
        daemon?.Dispose();
        daemon = null;
    }

    /// <summary>Records the sink's monitor.</summary>
    public SinkRecording Record() => new(Sink ?? throw new InvalidOperationException("the server has no sink of its own"), Address);

    public void Dispose()
    {
        daemon?.Dispose();
        daemon = null;
        removal.Dispose();
    }

    private bool Answers => Command.Run("pactl", "info", 5000, [new("PULSE_SERVER", Address)]).ExitCode == 0;
}
