using System.Diagnostics;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// A JACK server of the tests' own, without hardware, under a name of this run's. Apps and test clients
/// find it through JACK_DEFAULT_SERVER (<see cref="Env"/>); an app that is not given it never joins it,
/// nor any other server (the run's environment names one that does not exist). The run has one,
/// <see cref="TestServers.Jack"/>; <see cref="Start"/> starts another, for a test that needs two.
/// </summary>
/// <remarks>
/// JACK keeps at most eight servers in a registry shared by the whole machine, and a server that dies
/// without closing keeps its place there until a server of the same name starts again. So the tests keep
/// one running at a time where they can, and a server is stopped with SIGTERM, which lets it close: by
/// <see cref="Stop"/>, or by tied.py when the run ends however it ends. The one test that kills a server
/// outright (<see cref="KillAndRestart"/>) starts it again under its name, which takes its place back. It
/// runs in JACK's synchronous mode: on a busy machine the server then waits for a late client instead of
/// dropping the MIDI it wrote in that cycle, which would leave a test's note without its note off.
/// </remarks>
public sealed class JackServer : IDisposable
{
    private static int started;

    private TiedProcess server;

    private JackServer(string name, TiedProcess server) => (Name, this.server) = (name, server);

    public string Name { get; }

    /// <summary>Whether the server has ended (<see cref="Stop"/>, or by itself).</summary>
    public bool Stopped => server.HasExited;

    /// <summary>
    /// Starts a dummy server at 48 kHz with 256-frame periods, and waits until it answers. Where the machine
    /// holds its eight servers already (other runs' and users'), it waits up to ten minutes for a place.
    /// </summary>
    public static JackServer Start()
    {
        TestServers.Require("jackd", "jackd2");
        string name = $"{TestServers.Tag}_{Interlocked.Increment(ref started)}";
        return new JackServer(name, StartNamed(name));
    }

    private static TiedProcess StartNamed(string name)
    {
        var clock = Stopwatch.StartNew();
        bool said = false;
        while (true)
        {
            var server = TiedProcess.Start("jackd", ["--no-realtime", "--sync", "-n", name, "-d", "dummy", "-r", "48000", "-p", "256"]);
            var starting = Stopwatch.StartNew();
            while (!Answers(name) && !server.HasExited && starting.ElapsedMilliseconds < 20000)
            {
                Thread.Sleep(50);
            }

            if (!server.HasExited && Answers(name))
            {
                return server;
            }

            server.Stop();
            bool full = server.Output.Contains("Too many servers already active", StringComparison.Ordinal);
            if (!full || clock.Elapsed > TimeSpan.FromMinutes(10))
            {
                string why = full ? " (JACK holds at most eight servers on a machine, for every user and run: see ps for the others)" : "";
                throw new InvalidOperationException($"the JACK server {name} did not start{why}: {server.Output}");
            }

            if (!said)
            {
                said = true;
                Console.Error.WriteLine($"{name}: the machine holds JACK's eight servers already; waiting for a place");
            }

            Thread.Sleep(2000);
        }
    }

    /// <summary>
    /// Kills the server outright, as a crash ends it, runs <paramref name="whileAway"/>, and starts it again
    /// under its name. The killed server's entry in JACK's registry stays until a server of the same name
    /// starts: the new one takes it back.
    /// </summary>
    public void KillAndRestart(Action whileAway)
    {
        ArgumentNullException.ThrowIfNull(whileAway);
        server.Kill();
        server.Dispose();
        try
        {
            whileAway();
        }
        finally
        {
            server = StartNamed(Name);
        }
    }

    /// <summary>The environment of an app or client on this server.</summary>
    public Dictionary<string, string> Env(IDictionary<string, string>? more = null)
    {
        var env = more == null ? [] : new Dictionary<string, string>(more);
        env["JACK_DEFAULT_SERVER"] = Name;
        return env;
    }

    /// <summary>Runs the test MIDI client (scripts/jack-midi-client.py) to its end.</summary>
    public (int ExitCode, string Stdout, string Stderr) Client(string args, int timeoutMs = 60000) =>
        DesktopProcess.Run("/usr/bin/python3", $"\"{ClientScript}\" {args}", timeoutMs, Env());

    private static string ClientScript => Path.Combine(AppContext.BaseDirectory, "jack-midi-client.py");

    /// <summary>Starts the test MIDI client; the caller reads its output.</summary>
    public Process StartClient(string args)
    {
        var psi = new ProcessStartInfo("/usr/bin/python3", $"\"{ClientScript}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["JACK_DEFAULT_SERVER"] = Name;
        return Process.Start(psi)!;
    }

    /// <summary>The ports and their connections, as jack_lsp -c lists them.</summary>
    public string Connections() => DesktopProcess.Run("jack_lsp", "-c", 5000, Env()).Stdout;

    /// <summary>The ports, as jack_lsp lists them.</summary>
    public string Ports() => DesktopProcess.Run("jack_lsp", "", 5000, Env()).Stdout;

    private static bool Answers(string name) =>
        Command.Run("jack_lsp", "", 5000, [new("JACK_DEFAULT_SERVER", name), new("JACK_NO_START_SERVER", "1")]).ExitCode == 0;

    /// <summary>Stops the server: its clients are told it went away.</summary>
    public void Stop() => server.Stop();

    public void Dispose() => server.Dispose();
}
