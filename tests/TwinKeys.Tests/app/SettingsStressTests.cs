/*
 * Adds SettingsStress to a headless app before the engine starts, then reads the settings file
 * after each of 30 frames. Every frame has to leave a text unlike those of the other frames, one
 * that StoredSettings.ProblemWith accepts and that holds the font colour the app is using.
 */
using TwinKeys.App;
using TwinKeys.Desktop;
using TwinKeys.Platform;
using TwinKeys.Platform.Prefs;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.App;

public sealed class SettingsStressTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("twinkeys-stress-");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void EveryFrameRewritesTheFileWithValuesTheAppCouldHaveWritten()
    {
        string path = Path.Combine(dir.FullName, "twinkeys", "settings.json");
        var store = new JsonFilePreferenceStore(path, new MemoryLog());
        var h = HeadlessApp.Create(prefs: store, start: false);
        h.Engine.Add(new SettingsStress(h.C));
        h.Engine.Start();

        var contents = new HashSet<string>(StringComparer.Ordinal);
        var colours = new HashSet<int>();
        string previous = File.ReadAllText(path);
        for (int frame = 0; frame < 30; frame++)
        {
            h.Frame();
            string text = File.ReadAllText(path);
            Assert.NotEqual(previous, text);
            Assert.Null(StoredSettings.ProblemWith(text));
            // A second store on the same path reads what is on disk, not what the first holds in
            // memory. The fallback -1 is no colour, so a missing key fails.
            Assert.Equal(h.C.Labels.fontColorId, new JsonFilePreferenceStore(path, new MemoryLog()).GetInt("fontColorId", -1));
            contents.Add(text);
            colours.Add(h.C.Labels.fontColorId);
            previous = text;
        }

        Assert.Equal(30, contents.Count);
        // The colours seen must be exactly 0 to 8.
        Assert.Equal(Enumerable.Range(0, 9), colours.Order());
        Assert.All(StoredSettings.Integers.Keys.Concat(StoredSettings.Texts.Keys), k => Assert.True(store.HasKey(k), k));
        // The test device serves no adverts, which the advert code reports on every start.
        Assert.DoesNotContain(h.Log.Errors, l => !l.StartsWith("interstitial ad", StringComparison.Ordinal));
    }
}
