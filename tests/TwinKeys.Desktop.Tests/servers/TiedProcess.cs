using System.Diagnostics;
using System.Text;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// A server (or a clean-up) that lives exactly as long as this test process: started through
/// scripts/tied.py, which holds the read end of a pipe whose write end only this process has. When the
/// test process ends, however it ends (the run's end, a cancelled run, a crash, SIGKILL), the pipe closes
/// and the script stops the server with SIGTERM and runs the clean-up; <see cref="Stop"/> closes it sooner.
/// </summary>
internal sealed class TiedProcess : IDisposable
{
    private static readonly List<TiedProcess> Running = [];

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly string what;
    private readonly bool cleanUpOnly;

    private TiedProcess(Process process, string what, bool cleanUpOnly)
    {
        this.process = process;
        this.what = what;
        this.cleanUpOnly = cleanUpOnly;
        process.OutputDataReceived += (_, e) => Received(e.Data);
        process.ErrorDataReceived += (_, e) => Received(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>What the command printed so far, both streams.</summary>
    public string Output { get { lock (output) { return output.ToString(); } } }

    /// <summary>Whether the command (and the script around it) has ended.</summary>
    public bool HasExited => process.HasExited;

    /// <summary>
    /// Starts <paramref name="file"/> with <paramref name="args"/> tied to this process; <paramref name="atEnd"/>
    /// (a command and its arguments) runs after it ends. <paramref name="env"/> changes the environment: a
    /// null value removes the variable.
    /// </summary>
    public static TiedProcess Start(string? file, IEnumerable<string> args, IDictionary<string, string?>? env = null, IEnumerable<string>? atEnd = null)
    {
        var psi = new ProcessStartInfo(Python)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Script);
        if (atEnd != null)
        {
            psi.ArgumentList.Add("--finally");
            foreach (string a in atEnd)
            {
                psi.ArgumentList.Add(a);
            }
        }

        if (file != null)
        {
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(file);
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }
        }

        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null)
            {
                psi.Environment.Remove(k);
            }
            else
            {
                psi.Environment[k] = v;
            }
        }

        var tied = new TiedProcess(Process.Start(psi)!, string.Join(' ', psi.ArgumentList.Skip(1)), file == null);
        lock (Running)
        {
            Running.Add(tied);
        }

        return tied;
    }

    /// <summary>Ends the command as the end of this process would, and waits for it and its clean-up.</summary>
    public void Stop(int timeoutMs = 15000)
    {
        if (!process.HasExited)
        {
            try
            {
                process.StandardInput.Close();
            }
            catch (IOException)
            {
                // The script ended meanwhile.
            }

            if (!process.WaitForExit(timeoutMs))
            {
                process.Kill(entireProcessTree: true);
            }
        }

        process.WaitForExit();
        lock (Running)
        {
            Running.Remove(this);
        }
    }

    /// <summary>
    /// Kills the command at once (SIGKILL, as a crash ends it), without the grace a <see cref="Stop"/> gives,
    /// and waits for it and its clean-up.
    /// </summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            Command.Run("kill", $"-USR1 {process.Id}", 5000);
        }

        Stop();
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }

    public override string ToString() => what;

    /// <summary>Waits until the command has printed a line that <paramref name="match"/> accepts; that line, or null when it ended or the time ran out.</summary>
    public string? AwaitLine(Func<string, bool> match, int timeoutMs)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            string? line = Output.Split('\n').Select(l => l.TrimEnd('\r')).FirstOrDefault(match);
            if (line != null || process.HasExited)
            {
                return line;
            }

            Thread.Sleep(10);
        }

        return null;
    }

    /// <summary>Stops every tied process at once, at the end of the run, so none is left when the test command returns.</summary>
    internal static void StopAll()
    {
        TiedProcess[] all;
        lock (Running)
        {
            all = [.. Running];
        }

        // Clean-ups first (they may need a server), then the servers, each group all at once.
        Parallel.ForEach(all.Where(t => t.cleanUpOnly), t => t.Stop());
        Parallel.ForEach(all, t => t.Stop());
    }

    private void Received(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    private static string Script => Path.Combine(AppContext.BaseDirectory, "tied.py");

    /// <summary>The system's Python, whose start does not go through a version manager's shim.</summary>
    private static string Python => File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
}
