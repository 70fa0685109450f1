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
    /// entry and the three icons in place; the entry validates and opens MIDI files; the installed command
    /// starts the app; --uninstall takes away exactly what was put there (the caches it made too) and
    /// leaves a file of the user's own in ~/.local alone.
    /// </summary>
    [DisplayFact]
    public void InstallsStartsAndUninstallsCleanlyInATemporaryHome()
    {
        string home = Directory.CreateTempSubdirectory("twinkeys home ").FullName;
        try
        {
            string own = Path.Combine(home, ".local/bin/own-tool");
            Directory.CreateDirectory(Path.GetDirectoryName(own)!);
            File.WriteAllText(own, "mine");
            string[] before = Files(home);

            var (code, output) = Shell(home, $"\"{Script}\"");
            Assert.True(code == 0, $"install failed: {output}");
            Assert.All(Installed, f => Assert.True(File.Exists(Path.Combine(home, f)), $"{f} missing"));
            string launcher = Path.Combine(home, ".local/share/applications/twinkeys.desktop");
            string entry = File.ReadAllText(launcher);
            Assert.Contains("Categories=AudioVideo;Audio;Music;\n", entry, StringComparison.Ordinal);
            Assert.Contains("MimeType=audio/midi;audio/x-midi;\n", entry, StringComparison.Ordinal);
            Assert.Contains($"Exec=\"{home}/.local/bin/twinkeys\" %f\n", entry, StringComparison.Ordinal);
            Assert.Contains("Icon=twinkeys", entry, StringComparison.Ordinal);
            AssertValidates(launcher);
            AssertOpensMidi(Path.GetDirectoryName(launcher)!);
            foreach (int size in new[] { 48, 128, 256 })
            {
                string png = Path.Combine(home, $".local/share/icons/hicolor/{size}x{size}/apps/twinkeys.png");
                Assert.Equal($"{size}x{size}", DesktopProcess.Run("identify", $"-format %wx%h \"{png}\"").Stdout.Trim());
            }

            (code, output) = Shell(home, "\"$HOME/.local/bin/twinkeys\" --version");
            Assert.True(code == 0 && output.StartsWith("TwinKeys ", StringComparison.Ordinal), $"the installed command: {output}");
            (code, output) = Shell(home, "\"$HOME/.local/bin/twinkeys\" --no-ads --width 640 --height 360 --quit-after-frames 3");
            Assert.True(code == 0, $"the installed app did not run: {output}");

            (code, output) = Shell(home, $"\"{Script}\" --uninstall");
            Assert.True(code == 0, $"uninstall failed: {output}");
            Assert.Equal(before, Files(home));
            Assert.False(Directory.Exists(Path.Combine(home, ".local/lib")), "the folders the install made are gone");
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// With XDG_DATA_HOME set, the entry and the icons go there; --uninstall keeps a file the user added in
    /// a folder of the install's and a file the user changed after it was installed, and names the changed one.
    /// </summary>
    [Fact]
    public void UninstallKeepsWhatTheUserAddedOrChanged()
    {
        string home = Directory.CreateTempSubdirectory("twinkeys home ").FullName;
        try
        {
            string data = Path.Combine(home, "my data");
            var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data };
            var (code, output) = Shell(home, $"\"{Script}\"", env);
            Assert.True(code == 0, $"install failed: {output}");
            string launcher = Path.Combine(data, "applications/twinkeys.desktop");
            Assert.True(File.Exists(launcher), "the entry goes under XDG_DATA_HOME");
            Assert.True(File.Exists(Path.Combine(data, "icons/hicolor/256x256/apps/twinkeys.png")), "the icons go under XDG_DATA_HOME");
            Assert.False(Directory.Exists(Path.Combine(home, ".local/share/applications")));

            string added = Path.Combine(home, ".local/lib/twinkeys/my notes.txt");
            string otherEntry = Path.Combine(data, "applications/other.desktop");
            File.WriteAllText(added, "mine");
            File.WriteAllText(otherEntry, "[Desktop Entry]\nType=Application\nName=Other\nExec=other\n");
            File.AppendAllText(launcher, "# my change\n");

            (code, output) = Shell(home, $"\"{Script}\" --uninstall", env);
            Assert.True(code == 0, $"uninstall failed: {output}");
            Assert.Contains($"kept {launcher}: it was changed after it was installed", output, StringComparison.Ordinal);
            string[] left = Files(home, data);
            Assert.Equal(
                [".local/lib/twinkeys/my notes.txt", "my data/applications/mimeinfo.cache", "my data/applications/other.desktop", "my data/applications/twinkeys.desktop"],
                left.Where(f => File.Exists(Path.Combine(home, f)) && !f.StartsWith("my data/NuGet", StringComparison.Ordinal)));
            Assert.EndsWith("# my change\n", File.ReadAllText(launcher), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// --prefix DIR installs into DIR/bin, DIR/lib/twinkeys and DIR/share, whatever characters DIR's path
    /// holds (the entry still validates); installing again leaves nothing of the earlier install that the new
    /// one does not have; --uninstall --prefix DIR leaves DIR without a file.
    /// </summary>
    [Fact]
    public void APrefixTakesTheWholeInstallAndAnInstallOverAnotherLeavesNoStaleFile()
    {
        string home = Directory.CreateTempSubdirectory("twinkeys home ").FullName;
        try
        {
            string prefix = Path.Combine(home, "pre fix %1 \"q' $x");
            string quoted = $"'{prefix.Replace("'", "'\\''", StringComparison.Ordinal)}'";
            var (code, output) = Shell(home, $"\"{Script}\" --prefix {quoted}");
            Assert.True(code == 0, $"install failed: {output}");
            Assert.True(File.Exists(Path.Combine(prefix, "lib/twinkeys/TwinKeys.Desktop")));
            Assert.False(Directory.Exists(Path.Combine(home, ".local/lib")));
            AssertValidates(Path.Combine(prefix, "share/applications/twinkeys.desktop"));
            (code, output) = Shell(home, $"{quoted}/bin/twinkeys --version");
            Assert.True(code == 0 && output.StartsWith("TwinKeys ", StringComparison.Ordinal), $"the installed command: {output}");

            // A file of an older version: installed (in the manifest) but no longer part of the build.
            string stale = Path.Combine(prefix, "lib/twinkeys/old-part.dll");
            File.WriteAllText(stale, "old");
            string manifest = Path.Combine(prefix, "lib/twinkeys/install-manifest");
            File.AppendAllText(manifest, $"file {Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("old"u8))} {stale}\n");
            (code, output) = Shell(home, $"\"{Script}\" --prefix={quoted}");
            Assert.True(code == 0, $"the second install failed: {output}");
            Assert.False(File.Exists(stale), "the earlier install's file that the new one lacks is gone");

            (code, output) = Shell(home, $"\"{Script}\" --uninstall --prefix {quoted}");
            Assert.True(code == 0, $"uninstall failed: {output}");
            Assert.Empty(Directory.EnumerateFiles(prefix, "*", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// The Linux release archive of scripts/package.sh, unpacked: its `twinkeys` runs the app where it lies,
    /// and its install.sh installs the archive's own build (no .NET SDK needed) under a prefix, with an entry
    /// that validates, and takes it all away again.
    /// </summary>
    [Fact]
    public void TheLinuxArchiveRunsInPlaceAndItsInstallerInstallsItsOwnBuild()
    {
        string home = Directory.CreateTempSubdirectory("twinkeys home ").FullName;
        try
        {
            string dist = Path.Combine(home, "dist");
            string package = Path.Combine(Path.GetDirectoryName(Script)!, "package.sh");
            var (code, output) = Shell(home, $"\"{package}\" linux-x64", new() { ["DIST"] = dist });
            Assert.True(code == 0, $"package.sh linux-x64 failed: {output}");
            string archive = Assert.Single(Directory.GetFiles(dist, "TwinKeys-*-linux-x64.tar.gz"));
            string unpacked = Path.Combine(home, "unpacked");
            Directory.CreateDirectory(unpacked);
            (code, output) = Shell(home, $"tar -C \"{unpacked}\" -xzf \"{archive}\"");
            Assert.True(code == 0, $"tar: {output}");
            string folder = Assert.Single(Directory.GetDirectories(unpacked));
            Assert.Equal(Path.GetFileName(archive)[..^".tar.gz".Length], Path.GetFileName(folder));

            (code, output) = Shell(home, $"\"{folder}/twinkeys\" --version");
            Assert.True(code == 0 && output.StartsWith("TwinKeys ", StringComparison.Ordinal), $"the archive's launcher: {output}");

            // A dotnet that only fails comes first on PATH: the archive's installer must not build.
            string fakeBin = Path.Combine(home, "fake bin");
            Directory.CreateDirectory(fakeBin);
            File.WriteAllText(Path.Combine(fakeBin, "dotnet"), "#!/bin/sh\necho 'dotnet was run' >&2\nexit 1\n");
            File.SetUnixFileMode(Path.Combine(fakeBin, "dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            string prefix = Path.Combine(home, "opt");
            string noDotnet = $"PATH=\"{fakeBin}:$PATH\"";
            (code, output) = Shell(home, $"{noDotnet} \"{folder}/install.sh\" --prefix \"{prefix}\"");
            Assert.True(code == 0, $"the archive's install.sh failed: {output}");
            AssertValidates(Path.Combine(prefix, "share/applications/twinkeys.desktop"));
            Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "app/TwinKeys.Desktop.dll")), File.ReadAllBytes(Path.Combine(prefix, "lib/twinkeys/TwinKeys.Desktop.dll")));
            (code, output) = Shell(home, $"\"{prefix}/bin/twinkeys\" --version");
            Assert.True(code == 0 && output.StartsWith("TwinKeys ", StringComparison.Ordinal), $"the installed command: {output}");

            (code, output) = Shell(home, $"{noDotnet} \"{folder}/install.sh\" --uninstall --prefix \"{prefix}\"");
            Assert.True(code == 0, $"uninstall failed: {output}");
            Assert.Empty(Directory.EnumerateFiles(prefix, "*", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>desktop-file-validate reports nothing at all for the entry: no error, no warning, no hint.</summary>
    private static void AssertValidates(string entry)
    {
        var (code, stdout, stderr) = DesktopProcess.Run("desktop-file-validate", $"\"{entry.Replace("\"", "\\\"", StringComparison.Ordinal)}\"");
        Assert.True(code == 0 && stdout.Length == 0 && stderr.Length == 0,
            $"desktop-file-validate (Debian's desktop-file-utils; run .ci/run) said: {stdout}{stderr}");
    }

    /// <summary>Where update-desktop-database is installed, the launcher cache offers the entry for MIDI files.</summary>
    private static void AssertOpensMidi(string applications)
    {
        string cache = Path.Combine(applications, "mimeinfo.cache");
        Assert.True(File.Exists(cache), "update-desktop-database made no cache (Debian's desktop-file-utils; run .ci/run)");
        Assert.Contains("audio/midi=twinkeys.desktop;", File.ReadAllText(cache), StringComparison.Ordinal);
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

    /// <summary>The files under ~/.local (and the other folders given), leaving out the caches the .NET tools keep there.</summary>
    private static string[] Files(string home, params string[] more)
    {
        return [.. more.Prepend(Path.Combine(home, ".local")).Where(Directory.Exists)
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(home, f))
            .Where(f => !f.StartsWith(".local/share/NuGet", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)];
    }

    /// <summary>Runs a shell command with HOME set to <paramref name="home"/>, the real package cache and <paramref name="env"/>.</summary>
    private static (int Code, string Output) Shell(string home, string command, Dictionary<string, string>? env = null)
    {
        // The installed app opens its window on the run's display.
        TestServers.Ensure();
        var psi = new ProcessStartInfo("bash", ["-c", command]) { RedirectStandardOutput = true, RedirectStandardError = true };
        string packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        psi.Environment["HOME"] = home;
        psi.Environment["NUGET_PACKAGES"] = packages;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        psi.Environment.Remove("XDG_DATA_HOME");
        foreach (var (k, v) in env ?? [])
        {
            psi.Environment[k] = v;
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            p.Kill(true);
        }

        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
