using System.Diagnostics;

namespace TwinKeys.Desktop.Tests;

/// <summary>Runs a program to its end and returns what it printed; the servers' own start uses this.</summary>
internal static class Command
{
    /// <summary>
    /// Runs <paramref name="file"/>; <paramref name="env"/> changes the environment (a null value removes a
    /// variable). Exit code −1 when it did not end within <paramref name="timeoutMs"/> or is not installed.
    /// </summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(string file, string args, int timeoutMs = 30000, IEnumerable<KeyValuePair<string, string?>>? env = null)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in env ?? [])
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

        try
        {
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEndAsync();
            var e = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                p.Kill(true);
                return (-1, o.Result, e.Result);
            }

            return (p.ExitCode, o.Result, e.Result);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, "", $"{file} not found");
        }
    }

    /// <summary>Whether <paramref name="program"/> is on the PATH.</summary>
    public static bool Installed(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
