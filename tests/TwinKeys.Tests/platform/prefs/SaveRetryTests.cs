/*
 * Checks recovery from failed saves in a temporary folder of its own. An ordinary file first
 * occupies the path of the settings folder, so two flushes fail with a single warning. Once it is
 * deleted, one more change must save all three settings, which a second store then reads back.
 */
using TwinKeys.Platform;
using TwinKeys.Platform.Prefs;

namespace TwinKeys.Tests.Platform.Prefs;

public class SaveRetryTests
{
    /// <summary>A folder that cannot be written warns once; when it can be again, nothing set meanwhile is lost.</summary>
    [Fact]
    public void AFailedSaveWarnsOnceAndTheNextChangeSavesEverything()
    {
        string root = Directory.CreateTempSubdirectory("twinkeys-retry-").FullName;
        string blocker = Path.Combine(root, "twinkeys");
        // The store needs a directory at this path, and a file there makes creating it fail
        // without relying on permissions.
        File.WriteAllText(blocker, "a file where the folder should be");
        var log = new MemoryLog();
        var store = new JsonFilePreferenceStore(Path.Combine(blocker, "settings.json"), log);

        store.SetInt("fontSizeId", 3);
        store.Flush();
        store.SetString("showEffect", "No");
        store.Flush();
        Assert.Single(log.Errors);

        File.Delete(blocker);
        store.SetInt("fontColorId", 4);
        store.Flush();

        // A new store has nothing in memory, so the values can only come from the file.
        var reloaded = new JsonFilePreferenceStore(Path.Combine(blocker, "settings.json"), new MemoryLog());
        Assert.Equal((3, "No", 4), (reloaded.GetInt("fontSizeId", 0), reloaded.GetString("showEffect", ""), reloaded.GetInt("fontColorId", 0)));
        Directory.Delete(root, true);
    }
}
