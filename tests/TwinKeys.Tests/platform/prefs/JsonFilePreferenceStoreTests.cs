/*
 * Checks the preference store that keeps settings in a JSON file: what survives a reload, when the
 * file is written, and what happens when writing fails. Setters change values in memory and Flush
 * writes them out, so a test typically sets, flushes and then calls Open again to read the file
 * through a fresh store, as a restart would. The stores share one log, which lets a test assert
 * that saving and loading reported no errors. xUnit creates a new instance per test, so each one
 * has its own temporary folder, removed by Dispose.
 */
using System.Text;
using TwinKeys.Platform;
using TwinKeys.Platform.Prefs;

namespace TwinKeys.Tests.Platform.Prefs;

public sealed class JsonFilePreferenceStoreTests : IDisposable
{
    private readonly DirectoryInfo home = Directory.CreateTempSubdirectory("twinkeys-prefs-");
    private readonly MemoryLog log = new();

    /// <summary>
    /// The twinkeys folder does not exist at first, so the store has to create it when it saves.
    /// </summary>
    private string SettingsPath => Path.Combine(home.FullName, "twinkeys", "settings.json");

    public void Dispose() => home.Delete(recursive: true);

    private JsonFilePreferenceStore Open() => new(SettingsPath, log);

    /// <summary>
    /// Covers what JSON must escape or may mangle: quotes, backslashes, line breaks, control
    /// characters, characters outside ASCII, one that needs a surrogate pair, and markup. The empty
    /// text must come back as itself and not as a missing value.
    /// </summary>
    public static TheoryData<string> Texts =>
    [
        "", "Sharp", "変ニ", "Indian\n(Carnatic)", "quote \" backslash \\ tab \t", "\u0001\u001f", "🎹 C♯ D♭", "<script>&amp;",
        new string('x', 10000),
    ];

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextsSurviveSaveAndReload(string text)
    {
        var store = Open();
        store.SetString("value", text);
        store.Flush();

        Assert.Equal(text, Open().GetString("value", "default"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void IntegersSurviveSaveAndReloadBesideTexts()
    {
        var store = Open();
        int[] ints = [0, 1, -1, int.MinValue, int.MaxValue, 100];
        for (int i = 0; i < ints.Length; i++)
        {
            store.SetInt($"int{i}", ints[i]);
        }

        store.SetString("text", "7");
        store.Flush();

        var reloaded = Open();
        // The fallback 42 is not among the stored numbers, so a lost setting cannot pass for a
        // saved one.
        Assert.Equal(ints, ints.Select((_, i) => reloaded.GetInt($"int{i}", 42)));

        // A text that looks like a number stays a text: it is not an integer setting.
        Assert.Equal(("7", 42), (reloaded.GetString("text", ""), reloaded.GetInt("text", 42)));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void NonAsciiTextStaysReadableInTheFile()
    {
        var store = Open();
        store.SetString("noteName", "変ニ");
        store.Flush();
        Assert.Contains("\"noteName\": \"変ニ\"", File.ReadAllText(SettingsPath, Encoding.UTF8), StringComparison.Ordinal);
    }

    [Fact]
    public void TheLastTypeSetUnderAKeyIsTheOneReloaded()
    {
        var store = Open();
        store.SetInt("k", 3);
        store.SetString("k", "three");
        store.Flush();

        var reloaded = Open();
        // The number 3 is gone, not hidden behind the text: asking for an integer gives the
        // fallback.
        Assert.Equal(("three", -1), (reloaded.GetString("k", ""), reloaded.GetInt("k", -1)));
    }

    [Fact]
    public void NothingIsWrittenBeforeTheFlushNorWhenNothingChanged()
    {
        var store = Open();
        store.SetInt("fontColorId", 4);
        Assert.False(File.Exists(SettingsPath));
        store.Flush();
        Assert.True(File.Exists(SettingsPath));

        // With the file deleted, any write would be visible. Setting the value it already has is
        // no change, so this Flush must not bring the file back.
        File.Delete(SettingsPath);
        store.SetInt("fontColorId", 4);
        store.Flush();
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("fontColorId", 5);
        store.Flush();
        Assert.Equal(5, Open().GetInt("fontColorId", 0));
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFileIntactAndWarnsOnce()
    {
        // A settings name of 250 bytes leaves no room in the folder for its temporary's longer name,
        // whoever runs the test.
        string path = Path.Combine(home.FullName, "twinkeys", new string('s', 250));
        // The store is created before the file is written, so it starts without the file's values.
        // The folder is made here so that a missing folder cannot be the cause of the failure.
        var store = new JsonFilePreferenceStore(path, log);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, """{"fontColorId": 4, "showEffect": "No"}""");
        byte[] before = File.ReadAllBytes(path);

        store.SetInt("fontColorId", 5);
        store.Flush();
        // A different value makes the second Flush try again, and that second failure must not be
        // logged.
        store.SetInt("fontColorId", 6);
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(path));
        // A failed save does not roll back memory: the running program keeps the latest value.
        Assert.Equal(6, store.GetInt("fontColorId", 0));
        string warning = Assert.Single(log.Errors);
        Assert.Contains("cannot save settings", warning, StringComparison.Ordinal);
        Assert.Contains(path, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void ReplacingTheFileLeavesNoTemporaryFileBehind()
    {
        var store = Open();
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("fontColorId", i);
            store.Flush();
        }

        // Five saves cover both the first creation of the file and its replacement, and either
        // could leave a temporary behind.
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!).Select(Path.GetFileName));
    }

    /// <summary>A folder that cannot be written warns once; when it can be again, nothing set meanwhile is lost.</summary>
    [Fact]
    public void AFailedSaveWarnsOnceAndTheNextChangeSavesEverything()
    {
        // A file stands where the settings folder should be created.
        string blocker = Path.GetDirectoryName(SettingsPath)!;
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = Open();

        // Each Flush here fails, since no folder can be created where a file of that name stands.
        // The two settings go through separate failed saves, and both must turn up later.
        store.SetInt("fontSizeId", 3);
        store.Flush();
        store.SetString("showEffect", "No");
        store.Flush();
        Assert.Single(log.Errors);

        File.Delete(blocker);
        // One new change is enough to set off a save, which must write the full set of values and
        // not just this one.
        store.SetInt("fontColorId", 4);
        store.Flush();

        var reloaded = Open();
        Assert.Equal((3, "No", 4), (reloaded.GetInt("fontSizeId", 0), reloaded.GetString("showEffect", ""), reloaded.GetInt("fontColorId", 0)));
    }
}
