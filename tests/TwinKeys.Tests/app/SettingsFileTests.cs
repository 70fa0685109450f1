/*
 * Runs the app headless on a settings file in a temporary folder and compares the bytes it leaves
 * with fixture files. One test starts with no file, presses a row at a time in both windows and
 * then resets; the other puts a fixture in place first, checks that starting leaves it untouched,
 * and reads the loaded values off the scene and the windows before resetting. A file has to be at
 * SettingsPath before Start is called, because Start creates the store the app reads.
 */
using TwinKeys.Platform;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Scene;
using TwinKeys.Tests.TestSupport;
using TwinKeys.Tests.Ui;
using static TwinKeys.Tests.Ui.UiDriver;

namespace TwinKeys.Tests.App;

/// <summary>
/// The settings file as the released app writes it: a file it wrote loads as it was and is not rewritten,
/// every choice of both windows is stored in the same words, and RESET ALL leaves the same bytes. The
/// files in settings-files/ were written by the app itself.
/// </summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each has its own folder and neither sees a
    /// file the other wrote.
    /// </summary>
    private readonly DirectoryInfo home = Directory.CreateTempSubdirectory("twinkeys-settings-file-");

    public void Dispose() => home.Delete(recursive: true);

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "settings-files", name));

    private string SettingsPath => Path.Combine(home.FullName, "twinkeys", "settings.json");

    /// <summary>
    /// Runs one frame before returning, so callers look at an app that has been through an update.
    /// </summary>
    private HeadlessApp Start()
    {
        var h = HeadlessApp.Create(prefs: new JsonFilePreferenceStore(SettingsPath, new MemoryLog()));
        h.Frame();
        return h;
    }

    /// <summary>One press of every row of both windows that stores something, first run.</summary>
    private static void ChangeEverything(HeadlessApp h)
    {
        OpenOptions(h);
        var menu = WindowModel.Menu(h);
        foreach (string row in new[]
        {
            "Convention:", "Notation Mode:", "Sharp Mode:", "Show Notation:", "Font Size:", "Font Color:", "Background",
            "Keys-1 Color-1:", "Keys-1 Color-2:", "Keys-2 Color-1:", "Keys-2 Color-2:", "Key velocity:", "Mouse velocity:",
            "Mouse keys:", "Computer keys:", "Adverts:",
        })
        {
            // One press moves a row one step on from its first-run value. The fixture holds the
            // result of exactly one press per row, so a row added here, or pressed twice, needs a
            // new fixture.
            menu.Click(row, Part.Next);
        }

        var sound = WindowModel.Sound(h);
        foreach (string row in new[] { "SOUND:", "REPEAT SPEED:", "VISUAL EFFECT:", "Stereo:", "Room:", "Pedal noise:", "MIDI in:", "MIDI out:" })
        {
            sound.Click(row, Part.Next);
        }

        h.Frame();
    }

    /// <summary>
    /// Scrolls before asking for the rectangle, as the click needs the place the caption has once
    /// it is in view. The click goes to the caption itself, not to a Part.Next as for the rows that
    /// change a value.
    /// </summary>
    private static void ResetAll(HeadlessApp h)
    {
        var sound = WindowModel.Sound(h);
        sound.ScrollTo("RESET ALL!");
        ClickAt(h, Centre(sound.RectOf("RESET ALL!", Part.Caption)));
        h.Frame();
    }

    /// <summary>
    /// Whole files are compared as bytes, so the order of the keys and the white space count as
    /// much as the values. The reset goes on in the same app, and so starts from the changed
    /// values.
    /// </summary>
    [Fact]
    public void EveryChoiceIsStoredInTheReleasedWordsAndResetAllWritesTheReleasedBytes()
    {
        var h = Start();
        ChangeEverything(h);
        Assert.Equal(Fixture("changed-on-first-run.json"), File.ReadAllBytes(SettingsPath));

        ResetAll(h);
        Assert.Equal(Fixture("reset-all-after-first-run.json"), File.ReadAllBytes(SettingsPath));
    }

    [Fact]
    public void AFileTheReleasedAppWroteLoadsAsItWasAndIsNotRewritten()
    {
        // The temporary folder starts empty and WriteAllBytes creates no folders, so the one above
        // the file is made first.
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        byte[] landed = Fixture("landed.json");
        File.WriteAllBytes(SettingsPath, landed);
        // Taken after the fixture is written and before the app starts: a rewrite with the same
        // bytes would pass the comparison of contents but move this time.
        var written = File.GetLastWriteTimeUtc(SettingsPath);
        var h = Start();
        // Goes on past the first frame, so that a write made some time after starting is caught
        // too.
        h.Run(0.5);

        Assert.Equal(landed, File.ReadAllBytes(SettingsPath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(SettingsPath));

        // What the file holds shows: German names on every key, flats, key pictures 4 / 3 and 9 / 7, background 3.
        Assert.Equal("D\u266D4", Label(h, "Keyboard1Label49").Text);
        Assert.True(Find(h, "Keyboard2Label50").Active);
        Assert.Equal(("key4", "key3", "key9", "key7"), (Picture(h, "Keyboard1Key49"), Picture(h, "Keyboard1Key48"), Picture(h, "Keyboard2Key49"), Picture(h, "Keyboard2Key48")));
        Assert.Equal("back3", Picture(h, "Screen"));
        OpenOptions(h);
        var menu = WindowModel.Menu(h);
        foreach (var (row, value) in new[]
        {
            ("Convention:", "German"), ("Show Notation:", "Yes"), ("Notation Mode:", "All"), ("Sharp Mode:", "Flat"),
            ("Font Size:", "Large"), ("Font Color:", "White"), ("Key velocity:", "Loud"), ("Mouse velocity:", "By position"),
            ("Mouse keys:", "Hold"), ("Computer keys:", "No"), ("Adverts:", "Yes"),
        })
        {
            menu.ScrollTo(row);
            TextAt(h, value, menu.RectOf(row, Part.Value));
        }

        var sound = WindowModel.Sound(h);
        foreach (var (row, value) in new[] { ("SOUND:", "Double"), ("REPEAT SPEED:", "9"), ("VISUAL EFFECT:", "No"), ("MIDI in:", "Keyboard 1"), ("MIDI out:", "No") })
        {
            sound.ScrollTo(row);
            TextAt(h, value, sound.RectOf(row, Part.Value));
        }

        // The reset here starts from the loaded file instead of a first run, and has a fixture of
        // its own.
        ResetAll(h);
        Assert.Equal(Fixture("reset-all-after-landed.json"), File.ReadAllBytes(SettingsPath));
    }

    /// <summary>
    /// Visit gets no signal to stop, so the lambda carries the match along, and with two objects of
    /// one name the last visited wins. A missing object throws with its name, which tells more than
    /// a null reference in the caller.
    /// </summary>
    private static SceneObject Find(HeadlessApp h, string name)
    {
        SceneObject? found = null;
        h.Engine.Scene.Visit(o => found = o.Name == name ? o : found);
        return found ?? throw new InvalidOperationException($"no scene object {name}");
    }

    private static TextLabel Label(HeadlessApp h, string name) => HeadlessApp.Label(Find(h, name));

    private static string? Picture(HeadlessApp h, string name) => HeadlessApp.Picture(Find(h, name))?.Name;
}
