using System.Diagnostics;

namespace TwinKeys.Desktop.Tests.Midi;

/// <summary>
/// A JACK server of the tests' own, without hardware: the one .ci/run started (its name in
/// TWINKEYS_TEST_JACK), or else one this fixture starts and stops. Apps and test clients find it through
/// JACK_DEFAULT_SERVER.
/// </summary>
/// <remarks>
/// JACK keeps at most eight servers in a registry shared by the whole machine, and a server that dies
/// without closing leaves its entry behind until a server of the same name starts again. So the servers
/// started here are stopped with SIGTERM, which lets them close; their names are the test run's own, so two
/// runs on one machine do not take each other's. They run in JACK's
/// synchronous mode: on a busy machine the server then waits for a late client instead of dropping the
/// MIDI it wrote in that cycle, which would leave a test's note without its note off.
/// </remarks>
public sealed class JackServer : IDisposable
{
    private Process? own;

    public JackServer()
        : this(shared: true)
    {
    }

    /// <param name="shared">False starts a server of its own even where .ci/run started one: a test that stops it.</param>
    internal JackServer(bool shared)
    {
        string? name = shared ? Environment.GetEnvironmentVariable("TWINKEYS_TEST_JACK") : null;
        if (!string.IsNullOrEmpty(name) && Answers(name))
        {
            Name = name;
            return;
        }

        // A server killed outright (KillAndRestart) is started again under its name, which takes its entry back.
        Name = $"twinkeys-tests-{(shared ? "own" : "private")}-{Environment.ProcessId}";
        Problem = StartOwn();
    }

    /// <summary>Starts the server of this fixture's own; why it did not start, or null.</summary>
    private string? StartOwn()
    {
        try
        {
            own = Process.Start(new ProcessStartInfo("jackd", $"--no-realtime --sync -n {Name} -d dummy -r 48000 -p 256")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "jackd is not installed (run .ci/run)";
        }

        own!.OutputDataReceived += (_, _) => { };
        own.ErrorDataReceived += (_, _) => { };
        own.BeginOutputReadLine();
        own.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (!Answers(Name))
        {
            if (sw.ElapsedMilliseconds > 10000 || own.HasExited)
            {
                return "the JACK server did not start";
            }

            Thread.Sleep(100);
        }

        return null;
    }

    /// <summary>Kills a server this fixture started (as a crash ends it) and starts it again under the same name.</summary>
    internal void KillAndRestart(Action whileAway)
    {
        own!.Kill();
        own.WaitForExit(5000);
        own.Dispose();
        whileAway();
        Problem = StartOwn();
        Assert.True(Problem == null, Problem);
    }

    public string Name { get; }

    /// <summary>Why there is no server, or null.</summary>
    public string? Problem { get; private set; }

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

    private static bool Answers(string name) =>
        DesktopProcess.Run("jack_lsp", "", 5000, new Dictionary<string, string> { ["JACK_DEFAULT_SERVER"] = name, ["JACK_NO_START_SERVER"] = "1" }).ExitCode == 0;

    /// <summary>Stops a server this fixture started: its clients are told it went away.</summary>
    public void Stop()
    {
        if (own != null)
        {
            DesktopProcess.Terminate(own);
        }
    }

    public void Dispose()
    {
        Stop();
        own?.Dispose();
    }
}
