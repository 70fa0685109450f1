/*
 * Starts the headless app on a settings path that a named case has prepared, then checks the
 * working settings, the warnings and what is left on disk. BuildCases fills a dictionary of cases
 * and the theory receives just a name, with which it looks its case up again. Arrange prepares the
 * disk and returns the path, the bytes found there are copied, and a JsonFilePreferenceStore on
 * that path is handed to the app. After a short run the common checks compare everything with the
 * case's expectations, and the case's own After check comes last.
 */
using System.Text;
using System.Text.Json.Nodes;
using TwinKeys.App;
using TwinKeys.Platform;
using TwinKeys.Platform.Prefs;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.App;

/// <summary>
/// The app started on a settings file (or folder) it did not write: it starts, uses the defaults for
/// what it cannot use and keeps what it can, sets an unparsable file aside with its content intact, and
/// writes at most one warning line per problem.
/// </summary>
public sealed class BadSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every theory case, so each case gets its own empty folder and
    /// Dispose removes it again.
    /// </summary>
    private readonly DirectoryInfo home = Directory.CreateTempSubdirectory("twinkeys-bad-");

    /// <summary>
    /// Links are passed over: one whose target is missing leads to no file that could take a mode,
    /// and a target inside the folder is listed in its own right.
    /// </summary>
    public void Dispose()
    {
        // A case may have taken the read permission away.
        foreach (var f in home.EnumerateFiles("*", SearchOption.AllDirectories).Where(f => f.LinkTarget == null))
        {
            f.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        // A recursive delete removes a link itself and does not follow it.
        home.Delete(recursive: true);
    }

    /// <summary>What a case leaves on disk before the start, and what the start must make of it.</summary>
    /// <param name="Arrange">Given the settings file's path, prepares the disk; returns the path to open.</param>
    /// <param name="SetAside">The file must be renamed settings.json.bad-*, its bytes unchanged.</param>
    /// <param name="Warnings">Warning lines expected, each naming the given text.</param>
    /// <param name="Kept">Settings that must come from the file; every other setting is its default.</param>
    /// <param name="Saves">Whether the settings are written back to the file after the start.</param>
    public sealed record Case(
        Func<string, string> Arrange,
        bool SetAside = false,
        string[]? Warnings = null,
        Dictionary<string, object>? Kept = null,
        bool Saves = true,
        Dictionary<string, string>? UnknownKeptAs = null,
        Action<string>? After = null);

    /// <summary>
    /// GetBytes adds no byte order mark, so the case that needs one has to put the three bytes in
    /// front itself.
    /// </summary>
    private static string Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Returns the path it was given, so a call can be the whole body of an Arrange function or the
    /// argument of Link or Unreadable.
    /// </summary>
    private static string Write(string path, byte[] bytes)
    {
        // The case folder starts empty, and WriteAllBytes does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// showEffect is "No" against a default of "Yes", so a file that was ignored shows up in the
    /// checks. The truncated case keeps 25 characters, which ends inside the second key:
    /// {"fontColorId": 4, "sound.
    /// </summary>
    private const string Valid = """{"fontColorId": 4, "soundTypeId": 3, "showEffect": "No"}""";
    /// <summary>
    /// Must be changed together with Valid. Numbers have to be boxed as int, because the test
    /// unboxes them with an (int) cast, which throws for a long.
    /// </summary>
    private static readonly Dictionary<string, object> ValidKept = new() { ["fontColorId"] = 4, ["soundTypeId"] = 3, ["showEffect"] = "No" };

    /// <summary>
    /// The linked case uses this too, although the file renamed there is twinkeys.json: its one
    /// warning must still contain settings.json.
    /// </summary>
    private static readonly string[] SetAsideWarning = ["settings.json"];

    /// <summary>
    /// Static fields are initialised in the order they are written, and BuildCases reads ValidKept
    /// and SetAsideWarning. Placed above them, this field would capture nulls, and the cases would
    /// expect defaults and no warnings.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = BuildCases();

    /// <summary>
    /// Entries are set through the indexer, so a second case with the same name silently replaces
    /// the first instead of throwing.
    /// </summary>
    private static Dictionary<string, Case> BuildCases()
    {
        // Several cases come in sets around a limit. Unknown values nested 64 deep are kept, while
        // those nested 1000 or 5000 deep are dropped with one warning; the 5000 come from 2500
        // objects that each hold an array. A text of 10 << 20 characters costs just that value,
        // but one of 20 << 20 gets the whole file set aside.
        var cases = new Dictionary<string, Case>(StringComparer.Ordinal)
        {
            ["empty file"] = new(p => Write(p, ""), SetAside: true, Warnings: SetAsideWarning),
            ["only white space"] = new(p => Write(p, " \n\t "), SetAside: true, Warnings: SetAsideWarning),
            ["truncated JSON"] = new(p => Write(p, Valid[..25]), SetAside: true, Warnings: SetAsideWarning),
            ["a JSON array"] = new(p => Write(p, "[4, 3, \"No\"]"), SetAside: true, Warnings: SetAsideWarning),
            ["JSON null"] = new(p => Write(p, "null"), SetAside: true, Warnings: SetAsideWarning),
            ["two objects"] = new(p => Write(p, Valid + Valid), SetAside: true, Warnings: SetAsideWarning),
            ["a key twice: the last one wins"] = new(p => Write(p, """{"fontColorId": 4, "soundTypeId": 3, "fontColorId": 5}"""), Kept: new() { ["fontColorId"] = 5, ["soundTypeId"] = 3 }),
            ["an unknown value nested 1000 deep"] = new(
                p => Write(p, "{\"a\":" + new string('[', 1000) + new string(']', 1000) + ", \"fontColorId\": 4}"),
                Warnings: ["dropped 1 value"], Kept: new() { ["fontColorId"] = 4 }, After: NotInFile("a")),
            ["an unknown value nested 5000 deep between known ones"] = new(
                p => Write(p, "{\"soundTypeId\": 3, \"later\": " + string.Concat(Enumerable.Repeat("{\"a\":[", 2500)) + "1" + string.Concat(Enumerable.Repeat("]}", 2500)) + ", \"fontColorId\": 4}"),
                Warnings: ["dropped 1 value"], Kept: new() { ["fontColorId"] = 4, ["soundTypeId"] = 3 }, After: NotInFile("later")),
            ["an unknown value nested 64 deep is kept"] = new(
                p => Write(p, "{\"fontColorId\": 4, \"later\": " + new string('[', 64) + new string(']', 64) + "}"),
                Kept: new() { ["fontColorId"] = 4 }, UnknownKeptAs: new() { ["later"] = new string('[', 64) + new string(']', 64) }),
            ["bytes that are not UTF-8"] = new(p => Write(p, [.. "{\"showEffect\": \""u8, 0xC3, 0x28, 0xFF, .. "\"}"u8]), SetAside: true, Warnings: SetAsideWarning),
            ["a 10 MB file of one long unknown text"] = new(
                p => Write(p, "{\"fontColorId\": 4, \"pad\": \"" + new string('x', 10 << 20) + "\", \"soundTypeId\": 3, \"later\": [1]}"),
                Warnings: ["dropped 1 value"], Kept: new() { ["fontColorId"] = 4, ["soundTypeId"] = 3 }, UnknownKeptAs: new() { ["later"] = "[1]" }, After: NotInFile("pad")),
            ["a 2 MB file of many unknown keys"] = new(
                p => Write(p, "{\"fontColorId\": 4, " + string.Concat(Enumerable.Range(0, 100_000).Select(i => $"\"k{i:D6}\": {i}, ")) + "\"soundTypeId\": 3}"),
                Kept: new() { ["fontColorId"] = 4, ["soundTypeId"] = 3 }, UnknownKeptAs: new() { ["k099999"] = "99999" }),
            ["a 20 MB file"] = new(p => Write(p, "{\"fontColorId\": 4, \"pad\": \"" + new string('x', 20 << 20) + "\"}"), SetAside: true, Warnings: SetAsideWarning),
            ["a lone surrogate escaped in a text"] = new(p => Write(p, """{"fontColorId": 4, "showEffect": "\ud800"}"""), SetAside: true, Warnings: SetAsideWarning),
            ["a UTF-8 byte order mark"] = new(p => Write(p, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Valid)]), Kept: ValidKept),
            ["wrong JSON types"] = new(
                p => Write(p, """
                    {"fontColorId": "4", "namingConventionsId": true, "keysColor1_1": null,
                     "keysColor1_2": [1], "keysColor2_1": {"v": 1}, "showEffect": 1, "notationMode": ["All"],
                     "showNotation": false, "soundTypeId": 3}
                    """),
                Kept: new() { ["soundTypeId"] = 3 }),
            ["a duplicate key inside an unknown value is kept as written"] = new(
                p => Write(p, """{"fontColorId": 4, "later": {"a": 1, "a": 2}}"""),
                Kept: new() { ["fontColorId"] = 4 }, After: p => Assert.Contains("{\"a\":1,\"a\":2}", File.ReadAllText(p), StringComparison.Ordinal)),
            ["a leftover folder where the old temporary file went"] = new(
                p =>
                {
                    // Occupies the fixed name settings.json.tmp, where no file can be written
                    // while the folder stands. The call also creates the configuration folder
                    // above it.
                    Directory.CreateDirectory(p + ".tmp");
                    return Write(p, Valid);
                },
                Kept: ValidKept),
            ["temporary files of a killed run"] = new(
                p =>
                {
                    // Both names end in twelve hexadecimal digits, one file holding half an object
                    // and the other nothing. The After check wants settings.json as the sole entry
                    // in the folder, so the start must have cleared both away.
                    Write(p + ".tmp-0123456789ab", "{\"fontColorId\": ");
                    Write(p + ".tmp-ffffffffffff", "");
                    return Write(p, Valid);
                },
                Kept: ValidKept,
                After: p => Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(p)!).Select(Path.GetFileName).Order(StringComparer.Ordinal))),
            ["a link to a file elsewhere"] = new(
                p => Link(p, Write(Elsewhere(p, "dotfiles", "twinkeys.json"), Valid)),
                Kept: ValidKept,
                After: p => Assert.Equal(Elsewhere(p, "dotfiles", "twinkeys.json"), LinkedFileAfterSaving(p))),
            ["a relative link to a link to a file"] = new(
                p =>
                {
                    string real = Write(Elsewhere(p, "dotfiles", "real.json"), Valid);
                    Link(Elsewhere(p, "dotfiles", "second.json"), real);
                    // CreateSymbolicLink does not create the folder that is to hold the link.
                    Directory.CreateDirectory(Path.GetDirectoryName(p)!);
                    // A relative target is resolved from the folder the link is in: two steps up
                    // from config/twinkeys is the case folder, and dotfiles lies directly below
                    // it.
                    File.CreateSymbolicLink(p, Path.Combine("..", "..", "dotfiles", "second.json"));
                    return p;
                },
                Kept: ValidKept,
                After: p => Assert.Equal(Elsewhere(p, "dotfiles", "real.json"), LinkedFileAfterSaving(p))),
            ["a link to a missing file in a folder that exists"] = new(
                p =>
                {
                    // The "x" merely gives Elsewhere a file name to cut off again. The folder is
                    // made and the file is not, so saving has to create it through the link.
                    Directory.CreateDirectory(Path.GetDirectoryName(Elsewhere(p, "dotfiles", "x"))!);
                    return Link(p, Elsewhere(p, "dotfiles", "twinkeys.json"));
                },
                After: p => Assert.Equal(Elsewhere(p, "dotfiles", "twinkeys.json"), LinkedFileAfterSaving(p))),
            ["a link to a file in a missing folder"] = new(
                p => Link(p, Elsewhere(p, "gone", "twinkeys.json")),
                Warnings: ["does not exist"], Saves: false,
                After: p => Assert.False(Directory.Exists(Path.GetDirectoryName(Elsewhere(p, "gone", "x"))))),
            ["a link to an unparsable file: the target is set aside"] = new(
                p => Link(p, Write(Elsewhere(p, "dotfiles", "twinkeys.json"), "{")),
                Warnings: SetAsideWarning,
                After: p =>
                {
                    // Requires the target to exist again, so new settings were written under the
                    // name the bad file had.
                    Assert.Equal(Elsewhere(p, "dotfiles", "twinkeys.json"), LinkedFileAfterSaving(p));
                    // The renamed file lies beside the target and carries the target's name.
                    // SetAside stays false for this case because the common check looks for
                    // settings.json.bad-* beside the link and must find none.
                    Assert.Equal("{", File.ReadAllText(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Elsewhere(p, "dotfiles", "x"))!, "twinkeys.json.bad-*"))));
                }),
            ["unknown keys"] = new(
                p => Write(p, """
                    {"fontColorId": 4, "soundTypeId": 3, "showEffect": "No", "laterText": "変ニ", "laterNumber": 12,
                     "laterRatio": 0.25, "laterFlag": true, "laterList": [1, "two"], "laterObject": {"a": {"b": null}}, "laterNull": null}
                    """),
                Kept: ValidKept,
                UnknownKeptAs: new()
                {
                    ["laterText"] = "\"変ニ\"", ["laterNumber"] = "12", ["laterRatio"] = "0.25", ["laterFlag"] = "true",
                    ["laterList"] = "[1,\"two\"]", ["laterObject"] = "{\"a\":{\"b\":null}}", ["laterNull"] = "null",
                }),
            ["settings.json is a folder"] = new(
                p =>
                {
                    // File.Exists is false for a folder, so the test takes no copy of the bytes
                    // and compares none afterwards.
                    Directory.CreateDirectory(p);
                    return p;
                },
                Warnings: ["cannot save"], Saves: false),
            ["configuration folder under a regular file"] = new(
                p =>
                {
                    // Two steps up from settings.json is the path of config, which becomes a
                    // regular file. Nothing can then be created below it.
                    string blocker = Path.GetDirectoryName(Path.GetDirectoryName(p)!)!;
                    Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
                    File.WriteAllText(blocker, "not a folder");
                    return p;
                },
                Warnings: ["cannot save"], Saves: false),
        };

        // Permissions do not stop a privileged process from reading: there the file is simply read.
        cases["a file without read permission"] = Environment.IsPrivilegedProcess
            ? new(p => Unreadable(Write(p, Valid)), Kept: ValidKept)
            : new(p => Unreadable(Write(p, Valid)), Warnings: ["cannot read"], Saves: false);

        // One rule for every stored number: a whole value is an integer however it is written, and any other
        // number under an integer setting is not used, with one line.
        foreach (var (number, used) in new (string, int?)[] { ("3.0", 3), ("4e0", 4), ("0.5e1", 5), ("50e-1", 5), ("-0.0", 0), ("0.0e99999999999", 0) })
        {
            // The number goes into the JSON unquoted, exactly as spelled here. 0.5e1 and 50e-1
            // must both be used as 5, and a zero stays 0 whatever its exponent.
            cases[$"fontColorId = {number}"] = new(p => Write(p, $$"""{"fontColorId": {{number}}, "soundTypeId": 3}"""), Kept: new() { ["fontColorId"] = used!.Value, ["soundTypeId"] = 3 });
        }

        // The third item is the number as the warning prints it, where that differs from the file:
        // 1e1 is reported as 10. Some values would pass if they were read as a double first, since
        // 1e-400 rounds to 0 and 2.0000000000000000000001 to 2. Others lie just outside the range
        // of an int, or overflow a double.
        foreach (var (number, line, shown) in new (string, string, string?)[]
        {
            ("1.5", "not a whole number", null), ("1e-400", "not a whole number", null), ("2.0000000000000000000001", "not a whole number", null),
            ("1e1", "outside 0..8", "10"), ("2147483647", "outside 0..8", null), ("2147483648", "outside 0..8", null), ("-2147483649", "outside 0..8", null),
            ("99999999999", "outside 0..8", null), ("1e308", "outside 0..8", null), ("1e400", "outside 0..8", null), ("-1e400", "outside 0..8", null),
        })
        {
            // For 1e1 the expected text is "stored fontColorId = 10 is outside 0..8". The
            // soundTypeId beside it must survive, so one bad number does not cost the rest of the
            // file.
            cases[$"fontColorId = {number}"] = new(
                p => Write(p, $$"""{"fontColorId": {{number}}, "soundTypeId": 3}"""),
                Warnings: [$"stored fontColorId = {shown ?? number} is {line}"],
                Kept: new() { ["soundTypeId"] = 3 });
        }

        // Takes its limits from StoredSettings, so an integer setting added there is covered
        // without a change here. With fontColorId at 0..8 the two cases are -1 and 9.
        foreach (var (key, (min, max, _)) in StoredSettings.Integers)
        {
            foreach (int bad in new[] { min - 1, max + 1 })
            {
                // The neighbour is stored as 1, so 1 has to stay inside the range of both settings
                // that Other can return.
                cases[$"{key} = {bad}"] = new(
                    p => Write(p, $$"""{"{{key}}": {{bad}}, "{{Other(key)}}": 1}"""),
                    Warnings: [$"stored {key} = {bad}"],
                    Kept: new() { [Other(key)] = 1 });
            }
        }

        return cases;
    }

    /// <summary>
    /// Returns a check to run after the start, for top-level keys. Parse keeps its default depth
    /// limit of 64, so a deep value still in the file fails the case by making Parse throw.
    /// </summary>
    private static Action<string> NotInFile(string key) =>
        p => Assert.False(JsonNode.Parse(File.ReadAllText(p))!.AsObject().ContainsKey(key), $"{key} is still in the file");

    /// <summary>A path beside the configuration folder, as a dotfile manager's folder would be.</summary>
    private static string Elsewhere(string settingsPath, string folder, string name) =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(settingsPath)!)!)!, folder, name);

    /// <summary>
    /// Creates the link's folder but not the target's, which is how one case ends up with a link
    /// into a missing folder. The target itself need not exist.
    /// </summary>
    private static string Link(string path, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, target);
        return path;
    }

    /// <summary>The settings path is still a link after the saves; returns the file it leads to.</summary>
    private static string LinkedFileAfterSaving(string path)
    {
        // LinkTarget is null for a regular file, so this fails if saving replaced the link instead
        // of writing through it.
        Assert.NotNull(new FileInfo(path).LinkTarget);
        // Follows the chain to its end: settings.json to second.json to real.json gives real.json.
        // A missing final target still yields an object, hence the check of Exists that follows.
        var target = File.ResolveLinkTarget(path, returnFinalTarget: true)!;
        Assert.True(target.Exists, $"{target.FullName} was not written");
        // Looks in the target's folder, not the link's, for temporary files left behind.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target.FullName)!, "*.tmp-*"));
        return target.FullName;
    }

    // Another integer setting, stored beside a bad one to show the good one is still used.
    private static string Other(string key) => key == "fontSizeId" ? "fontColorId" : "fontSizeId";

    /// <summary>
    /// Mode None takes away writing as well as reading. The test restores reading for a moment to
    /// copy the bytes, and Dispose gives both back.
    /// </summary>
    private static string Unreadable(string path)
    {
        File.SetUnixFileMode(path, UnixFileMode.None);
        return path;
    }

    /// <summary>
    /// Strings can be serialised by xUnit, so each case is listed and can be run under its own
    /// name; a Case holds functions, which cannot.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void AppStartsOnBadStoredDataWithDefaultsForWhatItCannotUse(string name)
    {
        var @case = Cases[name];
        // The settings file sits two folders below the case folder, and Elsewhere counts on that
        // depth when it steps back up.
        string path = @case.Arrange(Path.Combine(home.FullName, "config", "twinkeys", "settings.json"));
        // File.Exists holds for a link whose target is missing, too.
        bool readable = File.Exists(path) && (new FileInfo(path).LinkTarget == null || File.ResolveLinkTarget(path, returnFinalTarget: true)!.Exists);
        // Copied before the store is created, because opening or running may rename or rewrite the
        // file. Stays null where there is nothing to read, as with a dangling link.
        byte[]? original = readable ? ReadEvenUnreadable(path) : null;

        // The store gets a log of its own, apart from the app's; the warnings of both are joined
        // below.
        var storeLog = new MemoryLog();
        var store = new JsonFilePreferenceStore(path, storeLog);
        var h = HeadlessApp.Create(prefs: store);
        h.Run(0.1);

        Assert.Equal("play", h.C.Overlay.mainMode);
        // A key missing here is expected to have its default, so a case without Kept demands
        // defaults throughout.
        var kept = @case.Kept ?? [];
        foreach (var (key, (_, _, defaultValue)) in StoredSettings.Integers)
        {
            int actual = (int)WorkingSettings.Of(h.C, key);
            Assert.True((kept.TryGetValue(key, out var k) ? (int)k : defaultValue) == actual, $"{key} = {actual}");
        }

        foreach (var (key, defaultValue) in TextDefaults)
        {
            string actual = (string)WorkingSettings.Of(h.C, key);
            Assert.Equal(kept.TryGetValue(key, out var k) ? (string)k : defaultValue, actual);
        }

        // The test device serves no adverts, which the advert code reports on every start.
        string[] warnings = [.. storeLog.Errors, .. h.Log.Errors.Where(l => !l.StartsWith("interstitial ad", StringComparison.Ordinal))];
        // A line break inside an entry would let one entry pass the count below while writing
        // several lines.
        Assert.All(warnings, w => Assert.DoesNotContain('\n', w));
        // The count is exact, so a case without Warnings also proves silence: values of the wrong
        // JSON type fall back to their defaults without a line.
        Assert.Equal(@case.Warnings?.Length ?? 0, warnings.Length);
        foreach (string expected in @case.Warnings ?? [])
        {
            Assert.Single(warnings, w => w.Contains(expected, StringComparison.Ordinal));
        }

        string folder = Path.GetDirectoryName(path)!;
        // When a regular file blocks the configuration folder, the folder does not exist and
        // GetFiles would throw.
        string[] asides = Directory.Exists(folder) ? Directory.GetFiles(folder, "settings.json.bad-*") : [];
        if (@case.SetAside)
        {
            Assert.Equal(original, File.ReadAllBytes(Assert.Single(asides)));
        }
        else
        {
            Assert.Empty(asides);
        }

        if (@case.Saves)
        {
            // An unknown value nested 64 deep inside the settings object makes 65 levels, one more
            // than the default limit of 64 accepts.
            var saved = Assert.IsType<JsonObject>(JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { MaxDepth = 128 }));
            foreach (var (key, value) in kept)
            {
                // Compares text, so the file must hold the plain form: a fontColorId read as 0.5e1
                // has to be written back as 5.
                Assert.Equal(value.ToString(), saved[key]!.ToString());
            }

            foreach (var (key, json) in @case.UnknownKeptAs ?? [])
            {
                // The indexer gives null both for a missing key and for a stored JSON null, so
                // laterNull needs this separate check.
                Assert.True(saved.ContainsKey(key), key);
                // DeepEquals compares structure and values, so differences in white space do not
                // matter.
                Assert.True(JsonNode.DeepEquals(JsonNode.Parse(json), saved[key]), $"{key}: {saved[key]?.ToJsonString()}");
            }
        }
        else if (original != null)
        {
            // Where nothing may be saved, a file that was there must be left byte for byte as it
            // was.
            Assert.Equal(original, ReadEvenUnreadable(path));
        }

        @case.After?.Invoke(path);
    }

    /// <summary>
    /// These defaults are spelled out here, while those of the integers come from StoredSettings; a
    /// changed text default has to be changed here too.
    /// </summary>
    private static readonly (string Key, string Default)[] TextDefaults =
        [("showNotation", "Yes"), ("notationMode", "First"), ("allKeysSharpMode", "Sharp"), ("showEffect", "Yes")];

    /// <summary>
    /// Adds the owner's read bit for the time of the read. On a link the mode calls act on the
    /// target.
    /// </summary>
    private static byte[] ReadEvenUnreadable(string path)
    {
        if (Directory.Exists(path))
        {
            return [];
        }

        var mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, mode | UnixFileMode.UserRead);
        byte[] bytes = File.ReadAllBytes(path);
        // Put back before the store opens the file; otherwise the case without read permission
        // would meet a readable one.
        File.SetUnixFileMode(path, mode);
        return bytes;
    }
}
