/*
 * Checks how stored words become setting values and how they are written back. Most cases go
 * through Read and ReadBack, which put one word in a memory store, read it with SettingsStore and
 * turn the value into its word again, so a case needs only strings. The last test starts the whole
 * app to see that an odd word is replaced in the store.
 */
using TwinKeys.App.Settings;
using TwinKeys.Platform;
using TwinKeys.Platform.Prefs;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.App.Settings;

public class StoredWordsTests
{
    /// <summary>
    /// Null means that the key is not set at all, which differs from an unknown word: computerKeys
    /// reads "maybe" as No, but with nothing stored it gives its default, Yes. The result is the
    /// word of the value read, not the stored text, so "maybe" itself can't come back.
    /// </summary>
    private static string ReadBack<T>(WordSetting<T> setting, string? stored)
        where T : struct
    {
        var prefs = new MemoryPreferenceStore();
        if (stored != null)
        {
            prefs.SetString(setting.Key, stored);
        }

        return setting.WordOf(new SettingsStore(prefs, new MemoryLog()).Read(setting));
    }

    /// <summary>
    /// Picks the setting by its key, as attribute arguments can only be constants and the settings
    /// differ in their type T. A setting without an arm here throws, so a new one needs an arm
    /// before it can have cases.
    /// </summary>
    private static string Read(string key, string? stored) => key switch
    {
        "showNotation" => ReadBack(Stored.showNotation, stored),
        "notationMode" => ReadBack(Stored.notationMode, stored),
        "allKeysSharpMode" => ReadBack(Stored.allKeysSharpMode, stored),
        "showEffect" => ReadBack(Stored.showEffect, stored),
        "computerKeys" => ReadBack(Stored.computerKeys, stored),
        "mouseVelocity" => ReadBack(Stored.mouseVelocity, stored),
        "mouseKeys" => ReadBack(Stored.mouseKeys, stored),
        "showAdverts" => ReadBack(Stored.showAdverts, stored),
        "midiIn" => ReadBack(Stored.midiIn, stored),
        "midiOut" => ReadBack(Stored.midiOut, stored),
        "stereo" => ReadBack(Stored.stereo, stored),
        "room" => ReadBack(Stored.room, stored),
        "pedalNoise" => ReadBack(Stored.pedalNoise, stored),
        _ => throw new ArgumentException(key, nameof(key)),
    };

    // Each setting is compared with one word; any other word is the other value, and nothing stored the default.
    [Theory]
    [InlineData("showNotation", "Yes", "Yes")]
    [InlineData("showNotation", "No", "No")]
    [InlineData("showNotation", "no", "Yes")]
    [InlineData("showNotation", " No", "Yes")]
    [InlineData("showNotation", "", "Yes")]
    [InlineData("showNotation", null, "Yes")]
    [InlineData("notationMode", "All", "All")]
    [InlineData("notationMode", "First", "First")]
    [InlineData("notationMode", "all", "First")]
    [InlineData("notationMode", null, "First")]
    [InlineData("allKeysSharpMode", "Sharp", "Sharp")]
    [InlineData("allKeysSharpMode", "Flat", "Flat")]
    [InlineData("allKeysSharpMode", "SHARP", "Flat")]
    [InlineData("allKeysSharpMode", null, "Sharp")]
    [InlineData("showEffect", "Yes", "Yes")]
    [InlineData("showEffect", "No", "No")]
    [InlineData("showEffect", "yes", "No")]
    [InlineData("showEffect", "Yes ", "No")]
    [InlineData("showEffect", null, "Yes")]
    [InlineData("computerKeys", "No", "No")]
    [InlineData("computerKeys", "maybe", "No")]
    [InlineData("computerKeys", null, "Yes")]
    [InlineData("stereo", "Wide", "Wide")]
    [InlineData("stereo", "Mono", "Mono")]
    [InlineData("stereo", "mono", "Normal")]
    [InlineData("stereo", null, "Normal")]
    [InlineData("room", "Off", "Off")]
    [InlineData("room", "Hall", "Hall")]
    [InlineData("room", "Large", "Small")]
    [InlineData("room", null, "Small")]
    [InlineData("pedalNoise", "No", "No")]
    [InlineData("pedalNoise", "Yes", "Yes")]
    [InlineData("pedalNoise", "off", "No")]
    [InlineData("pedalNoise", null, "Yes")]
    [InlineData("mouseVelocity", "By position", "By position")]
    [InlineData("mouseVelocity", "by position", "Fixed")]
    [InlineData("mouseVelocity", null, "Fixed")]
    [InlineData("mouseKeys", "Ring out", "Ring out")]
    [InlineData("mouseKeys", "Hold", "Hold")]
    [InlineData("mouseKeys", "ring out", "Hold")]
    [InlineData("mouseKeys", "Ringout", "Hold")]
    [InlineData("mouseKeys", null, "Hold")]
    [InlineData("showAdverts", "No", "No")]
    [InlineData("showAdverts", "no", "Yes")]
    [InlineData("showAdverts", null, "Yes")]
    [InlineData("midiIn", "Keyboard 2", "Keyboard 2")]
    [InlineData("midiIn", "By channel", "By channel")]
    [InlineData("midiIn", "Keyboard2", "Split")]
    [InlineData("midiIn", null, "Split")]
    [InlineData("midiOut", "No", "No")]
    [InlineData("midiOut", "", "No")]
    [InlineData("midiOut", null, "Yes")]
    public void AStoredWordOtherThanTheOneComparedWithActsAsTheOtherValue(string key, string? stored, string readAs) =>
        Assert.Equal(readAs, Read(key, stored));

    /// <summary>
    /// A number under a text setting counts as nothing stored, not as an unknown word. showEffect
    /// shows the difference: an unknown word would read as No, so true can only be the default. For
    /// showNotation both ways give true.
    /// </summary>
    [Fact]
    public void AValueThatIsNoTextReadsAsTheDefault()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("showNotation", 0);
        prefs.SetInt("showEffect", 0);
        var store = new SettingsStore(prefs, new MemoryLog());
        Assert.Equal((true, true), (store.Read(Stored.showNotation), store.Read(Stored.showEffect)));
    }

    /// <summary>
    /// Starting the app is enough to replace the words; no setting is changed by hand. "every key"
    /// is not "All" and becomes First, and "sharps" is not "Sharp" and becomes Flat, although the
    /// default is Sharp. So the word written is that of the value acted on, which need not be the
    /// default.
    /// </summary>
    [Fact]
    public void TheAppWritesAnOddStoredWordBackAsTheWordOfTheValueItActsAs()
    {
        var prefs = new RecordingPreferenceStore();
        prefs.SetString("showNotation", "maybe");
        prefs.SetString("notationMode", "every key");
        prefs.SetString("allKeysSharpMode", "sharps");
        var h = HeadlessApp.Create(prefs: prefs);
        Assert.Equal(("Yes", "First", "Flat"),
            (h.Prefs.GetString("showNotation", ""), h.Prefs.GetString("notationMode", ""), h.Prefs.GetString("allKeysSharpMode", "")));
        // The running app has to agree with the word it wrote back, or the next start would behave
        // differently.
        Assert.True(h.C.Labels.showNotation);
    }
}
