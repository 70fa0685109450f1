using System.Diagnostics;

namespace TwinKeys.Desktop.Tests.Midi;

/// <summary>
/// A JACK server of the tests' own, without hardware: the one .ci/run started (its name in
/// TWINKEYS_TEST_JACK), or else one this fixture starts and stops. Apps and test clients find it through
/// JACK_DEFAULT_SERVER.
/// </summary>
public sealed class JackServer : IDisposable
{
    private readonly Process? own;

    public JackServer()
    {
        string? shared = Environment.GetEnvironmentVariable("TWINKEYS_TEST_JACK");
        if (!string.IsNullOrEmpty(shared) && Answers(shared))
        {
            Name = shared;
            return;
        }

        Name = $"twinkeys-tests-{Environment.ProcessId}";
        try
        {
            own = Process.Start(new ProcessStartInfo("jackd", $"--no-realtime -n {Name} -d dummy -r 48000 -p 256")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Problem = "jackd is not installed (run .ci/run)";
            return;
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
                Problem = "the JACK server did not start";
                return;
            }

            Thread.Sleep(100);
        }
    }

    public string Name { get; }

    /// <summary>Why there is no server, or null.</summary>
    public string? Problem { get; }

    /// <summary>The environment of an app or client on this server.</summary>
    public Dictionary<string, string> Env(IDictionary<string, string>? more = null)
    {
        var env = more == null ? [] : new Dictionary<string, string>(more);
        env["JACK_DEFAULT_SERVER"] = Name;
        return env;
    }

    /// <summary>Runs the test MIDI client (scripts/jack-midi-client.py) to its end.</summary>
    public (int ExitCode, string Stdout, string Stderr) Client(string args, int timeoutMs = 60000)
    {
        using var p = StartClient(args);
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            return (-1, o.Result, e.Result);
        }

        return (p.ExitCode, o.Result, e.Result);
    }

    /// <summary>Starts the test MIDI client; the caller reads its output.</summary>
    public Process StartClient(string args)
    {
        var psi = new ProcessStartInfo("/usr/bin/python3", $"\"{Path.Combine(AppContext.BaseDirectory, "jack-midi-client.py")}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["JACK_DEFAULT_SERVER"] = Name;
        return Process.Start(psi)!;
    }

    private static bool Answers(string name)
    {
        var psi = new ProcessStartInfo("jack_lsp") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["JACK_DEFAULT_SERVER"] = name;
        psi.Environment["JACK_NO_START_SERVER"] = "1";
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            return p.WaitForExit(5000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (own is { HasExited: false })
        {
            own.Kill();
            own.WaitForExit(5000);
        }

        own?.Dispose();
    }
}
