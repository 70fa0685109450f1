using System.Diagnostics;
using TwinKeys.Tests.TestSupport;
using Xunit.Abstractions;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// The settings file survives the app being killed at any moment. The app runs with the test-only switch
/// <c>--stress-settings</c>, which steps every setting each frame so the file is replaced every frame;
/// SIGKILL lands at a random moment 50 to 400 ms after the running app first replaced the file, and the
/// app is started again on the same folder. After every kill the file must be one the app could have
/// written, and no file may ever have been set aside as unreadable.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output)
{
    // Four folders killed in parallel keep the whole run well under two minutes.
    private const int Workers = 4;
    private const int KillsPerWorker = 60;

    [DisplayFact]
    public void KilledAtRandomWhileRewritingSettingsTheFileIsAlwaysWhole()
    {
        var clock = Stopwatch.StartNew();
        var results = new WorkerResult[Workers];
        var threads = Enumerable.Range(0, Workers).Select(w => new Thread(() => results[w] = RunWorker(w))).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            t.Join();
        }

        int kills = results.Sum(r => r.Kills);
        output.WriteLine(
            $"kills {kills} in {clock.Elapsed.TotalSeconds:F0} s; killed mid-write (temporary file left) {results.Sum(r => r.MidWrite)}; " +
            $"distinct files seen {results.Sum(r => r.DistinctFiles)}; broken files {results.Sum(r => r.Failures.Count)}");
        foreach (string failure in results.SelectMany(r => r.Failures))
        {
            output.WriteLine(failure);
        }

        Assert.Empty(results.SelectMany(r => r.Failures));
        Assert.Equal(Workers * KillsPerWorker, kills);
    }

    private static WorkerResult RunWorker(int worker)
    {
        var random = new Random(worker * 7919 + Environment.TickCount);
        string configHome = Directory.CreateTempSubdirectory("twinkeys-crash-").FullName;
        string folder = Path.Combine(configHome, "twinkeys");
        string settings = Path.Combine(folder, "settings.json");
        var result = new WorkerResult();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            for (int i = 0; i < KillsPerWorker; i++)
            {
                DateTime before = File.Exists(settings) ? File.GetLastWriteTimeUtc(settings) : DateTime.MinValue;
                using var app = DesktopProcess.Start("--stress-settings --no-ads --width 640 --height 360", configHome);
                if (!WaitForReplacement(app, settings, before))
                {
                    result.Failures.Add($"run {i}: the app did not write its settings (exit: {(app.Process.HasExited ? app.Process.ExitCode : "none")}) {app.Stderr}");
                    break;
                }

                Thread.Sleep(random.Next(50, 401));
                app.Process.Kill();
                app.Process.WaitForExit();
                result.Kills++;

                // A temporary file left behind means the kill landed while the file was being replaced.
                if (Directory.GetFiles(folder, "settings.json.tmp-*").Length > 0)
                {
                    result.MidWrite++;
                }

                string text = File.ReadAllText(settings);
                seen.Add(text);
                string? problem = StoredSettings.ProblemWith(text);
                if (problem != null)
                {
                    result.Failures.Add($"run {i}: {problem}\n{text}");
                }

                string[] setAside = Directory.GetFiles(folder, "settings.json.bad-*");
                if (setAside.Length > 0)
                {
                    result.Failures.Add($"run {i}: a file was set aside: {string.Join(", ", setAside)}");
                }

                // This run read what the previous kill left: a complaint about it would be in its log.
                string complaints = string.Join("\n", app.Stderr.Split('\n').Where(l => l.Contains("settings", StringComparison.Ordinal) || l.Contains("stored", StringComparison.Ordinal)));
                if (complaints.Length > 0)
                {
                    result.Failures.Add($"run {i}: {complaints}");
                }

                if (result.Failures.Count > 0)
                {
                    break;
                }
            }

            result.DistinctFiles = seen.Count;
            return result;
        }
        finally
        {
            Directory.Delete(configHome, recursive: true);
        }
    }

    /// <summary>Waits until the running app has replaced the settings file at least once.</summary>
    private static bool WaitForReplacement(DesktopProcess app, string settings, DateTime before)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 20000)
        {
            if (app.Process.HasExited)
            {
                return false;
            }

            if (File.Exists(settings) && File.GetLastWriteTimeUtc(settings) != before)
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    private sealed class WorkerResult
    {
        public int Kills { get; set; }
        public int MidWrite { get; set; }
        public int DistinctFiles { get; set; }
        public List<string> Failures { get; } = [];
    }
}
