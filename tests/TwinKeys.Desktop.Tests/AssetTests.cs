namespace TwinKeys.Desktop.Tests;

/// <summary>
/// The app built into a copy of its output folder, with a required file removed or damaged there: it
/// stops before opening a window with one line naming the file and exit code 1, never a stack trace.
/// </summary>
public sealed class AssetTests : IClassFixture<AssetTests.OutputCopy>
{
    private const string FontFile = "assets/fonts/TwinKeysSansJP-Bold.ttf";

    private readonly OutputCopy copy;

    public AssetTests(OutputCopy copy)
    {
        this.copy = copy;
        copy.Restore(FontFile);
    }

    private string Font => Path.Combine(copy.Folder, FontFile);

    private (int Code, string Stdout, string Stderr) RunCopy(string args)
    {
        string config = Path.Combine(copy.Folder, "config");
        return DesktopProcess.Run("env", $"XDG_CONFIG_HOME={config} dotnet \"{Path.Combine(copy.Folder, "TwinKeys.Desktop.dll")}\" {args}");
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "deleted", "missing font file" },
        { "a folder in its place", "missing font file" },
        { "empty", "damaged font file" },
        { "cut in half", "damaged font file" },
        { "one byte changed", "damaged font file" },
        { "a text file", "damaged font file" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void MissingOrDamagedFontStopsWithOneLineNamingIt(string damage, string expected)
    {
        byte[] font = File.ReadAllBytes(Font);
        switch (damage)
        {
            case "deleted":
                File.Delete(Font);
                break;
            case "a folder in its place":
                File.Delete(Font);
                Directory.CreateDirectory(Font);
                break;
            case "empty":
                File.WriteAllBytes(Font, []);
                break;
            case "cut in half":
                File.WriteAllBytes(Font, font[..(font.Length / 2)]);
                break;
            case "one byte changed":
                font[font.Length / 2] ^= 0x40;
                File.WriteAllBytes(Font, font);
                break;
            case "a text file":
                File.WriteAllText(Font, "not a font\n");
                break;
        }

        var (code, stdout, stderr) = RunCopy("--no-ads --quit-after-frames 2");

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("twinkeys: " + expected, line, StringComparison.Ordinal);
        Assert.Contains(Font, line, StringComparison.Ordinal);
    }

    /// <summary>The copy itself runs: the failures above come from the damage, not from the copying.</summary>
    [DisplayFact]
    public void IntactCopyRunsAndQuits()
    {
        var (code, _, stderr) = RunCopy("--no-ads --quit-after-frames 3 --width 640 --height 360");
        Assert.Equal(0, code);
        Assert.DoesNotContain("font", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// One copy of the output folder for all the cases (the screenshots of the other tests left out);
    /// each case puts back the file the last one damaged.
    /// </summary>
    public sealed class OutputCopy : IDisposable
    {
        private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("twinkeys-assets-");

        public OutputCopy()
        {
            string shots = Path.Combine(AppContext.BaseDirectory, "screenshots") + Path.DirectorySeparatorChar;
            foreach (string file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            {
                if (file.StartsWith(shots, StringComparison.Ordinal))
                {
                    continue;
                }

                string target = Path.Combine(Folder, Path.GetRelativePath(AppContext.BaseDirectory, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public string Folder => folder.FullName;

        /// <summary>Puts the output folder's own <paramref name="relative"/> back in the copy, whatever took its place.</summary>
        public void Restore(string relative)
        {
            string target = Path.Combine(Folder, relative);
            if (Directory.Exists(target))
            {
                Directory.Delete(target, recursive: true);
            }

            File.Copy(Path.Combine(AppContext.BaseDirectory, relative), target, overwrite: true);
        }

        public void Dispose() => folder.Delete(recursive: true);
    }
}
