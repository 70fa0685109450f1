/*
 * Runs the real install script against a throwaway home directory, starts the installed command,
 * then uninstalls. The test drives each step through Shell, which runs bash with HOME redirected,
 * and compares two listings from Files, one taken before the install and one after the uninstall.
 * Script finds the checkout by walking up from the test binaries.
 */
using System.Diagnostics;

namespace TwinKeys.Desktop.Tests;

public class InstallTests
{
    /// <summary>
    /// Relative to the home directory; only existence is checked for these, while the launcher
    /// entry and icon sizes get closer checks below.
    /// </summary>
    private static readonly string[] Installed =
    [
        ".local/bin/twinkeys",
        ".local/lib/twinkeys/TwinKeys.Desktop",
        ".local/share/applications/twinkeys.desktop",
        ".local/share/icons/hicolor/48x48/apps/twinkeys.png",
        ".local/share/icons/hicolor/128x128/apps/twinkeys.png",
        ".local/share/icons/hicolor/256x256/apps/twinkeys.png",
    ];

    /// <summary>
    /// scripts/install.sh in a temporary HOME puts the self-contained build, the command, the launcher
    /// entry and the three icons in place; the installed command starts the app; --uninstall takes away
    /// exactly what was put there and leaves a file of the user's own in ~/.local alone.
    /// </summary>
    [DisplayFact]
    public void InstallsStartsAndUninstallsCleanlyInATemporaryHome()
    {
        // The spaces in the prefix put a space in every installed path, so an unquoted path in a
        // shell command would split and fail here.
        string home = Directory.CreateTempSubdirectory("twinkeys home ").FullName;
        try
        {
            string own = Path.Combine(home, ".local/bin/own-tool");
            // Also creates ~/.local, without which the first Files call would throw.
            Directory.CreateDirectory(Path.GetDirectoryName(own)!);
            File.WriteAllText(own, "mine");
            string[] before = Files(home);

            var (code, output) = Shell(home, $"\"{Script}\"");
            Assert.True(code == 0, $"install failed: {output}");
            Assert.All(Installed, f => Assert.True(File.Exists(Path.Combine(home, f)), $"{f} missing"));
            string entry = File.ReadAllText(Path.Combine(home, ".local/share/applications/twinkeys.desktop"));
            Assert.Contains("Categories=Audio;Music;Education;", entry, StringComparison.Ordinal);
            Assert.Contains("Icon=twinkeys", entry, StringComparison.Ordinal);
            foreach (int size in new[] { 48, 128, 256 })
            {
                string png = Path.Combine(home, $".local/share/icons/hicolor/{size}x{size}/apps/twinkeys.png");
                // Reads the size from the image itself, so a 48x48 picture in the 128x128 folder
                // fails.
                Assert.Equal($"{size}x{size}", DesktopProcess.Run("identify", $"-format %wx%h \"{png}\"").Stdout.Trim());
            }

            (code, output) = Shell(home, "\"$HOME/.local/bin/twinkeys\" --version");
            Assert.True(code == 0 && output.StartsWith("TwinKeys ", StringComparison.Ordinal), $"the installed command: {output}");
            (code, output) = Shell(home, "\"$HOME/.local/bin/twinkeys\" --no-ads --width 640 --height 360 --quit-after-frames 3");
            Assert.True(code == 0, $"the installed app did not run: {output}");

            (code, output) = Shell(home, $"\"{Script}\" --uninstall");
            Assert.True(code == 0, $"uninstall failed: {output}");
            // Compares sorted relative paths, not file contents.
            Assert.Equal(before, Files(home));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static string Script
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            // Stops at the first ancestor holding the solution file; past the root, dir is null
            // and the return below throws.
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TwinKeys.slnx")))
            {
                dir = dir.Parent;
            }

            return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no checkout above the tests"), "scripts/install.sh");
        }
    }

    /// <summary>The files under ~/.local, leaving out the caches the .NET tools keep there.</summary>
    private static string[] Files(string home)
    {
        string local = Path.Combine(home, ".local");
        return [.. Directory.EnumerateFiles(local, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(home, f))
            .Where(f => !f.StartsWith(".local/share/NuGet", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)];
    }

    /// <summary>Runs a shell command with HOME set to <paramref name="home"/> and the real package cache.</summary>
    private static (int Code, string Output) Shell(string home, string command)
    {
        var psi = new ProcessStartInfo("bash", ["-c", command]) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Looked up in the test's own environment, before the child's HOME points at the empty
        // temporary home.
        string packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        psi.Environment["HOME"] = home;
        psi.Environment["NUGET_PACKAGES"] = packages;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; a full one would block it and stall the
        // wait.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After ten minutes the whole process tree is killed, since bash's children can outlive it
        // and hold the pipes open.
        if (!p.WaitForExit(600_000))
        {
            p.Kill(true);
        }

        p.WaitForExit();
        // Standard output comes first, which the version check's StartsWith relies on.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
