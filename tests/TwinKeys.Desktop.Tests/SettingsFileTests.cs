namespace TwinKeys.Desktop.Tests;

/// <summary>The real app on a settings folder or file it cannot use: it runs, with one line about it.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly DirectoryInfo home = Directory.CreateTempSubdirectory("twinkeys-settings-e2e-");

    public void Dispose() => home.Delete(recursive: true);

    private static string[] RunToEnd(string configHome)
    {
        using var app = DesktopProcess.Start("--no-ads --quit-after-frames 5 --width 640 --height 360", configHome);
        Assert.True(app.WaitForExit(30000), "the app did not quit");
        Assert.Equal(0, app.Process.ExitCode);
        Assert.DoesNotContain("Exception", app.Stderr, StringComparison.Ordinal);

        // Only the app's own lines about settings: the sound device and its libraries add theirs (no
        // sound card, or no usable configuration folder for their own files).
        return [.. app.Stderr.Split('\n').Where(l => l.StartsWith("twinkeys:", StringComparison.Ordinal) && l.Contains("settings", StringComparison.Ordinal))];
    }

    [DisplayFact]
    public void ConfigurationFolderThatCannotBeCreatedGivesOneLineAndTheAppRuns()
    {
        string blocker = Path.Combine(home.FullName, "not-a-folder");
        File.WriteAllText(blocker, "");
        string line = Assert.Single(RunToEnd(Path.Combine(blocker, "config")));
        Assert.Contains("cannot save settings", line, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void UnparsableFileIsSetAsideIntactAndReplacedByAWholeOne()
    {
        string folder = Path.Combine(home.FullName, "twinkeys");
        Directory.CreateDirectory(folder);
        string settings = Path.Combine(folder, "settings.json");
        const string Broken = "{\"fontColorId\": 4, \"fontSi";
        File.WriteAllText(settings, Broken);

        string line = Assert.Single(RunToEnd(home.FullName));
        Assert.Contains("moved it to", line, StringComparison.Ordinal);
        Assert.Equal(Broken, File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "settings.json.bad-*"))));
        Assert.Null(TwinKeys.Tests.TestSupport.StoredSettings.ProblemWith(File.ReadAllText(settings)));
    }

    /// <summary>A named pipe would block the read for ever: it is left alone, with one line.</summary>
    [DisplayFact]
    public void NamedPipeAsTheSettingsFileGivesOneLineAndIsLeftAlone()
    {
        string folder = Path.Combine(home.FullName, "twinkeys");
        Directory.CreateDirectory(folder);
        string settings = Path.Combine(folder, "settings.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [settings]))
        {
            mkfifo.WaitForExit();
        }

        string line = Assert.Single(RunToEnd(home.FullName));
        Assert.Contains("is not a regular file", line, StringComparison.Ordinal);
        Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        using var stat = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%F", settings]) { RedirectStandardOutput = true })!;
        Assert.Equal("fifo", stat.StandardOutput.ReadToEnd().Trim());
    }
}
