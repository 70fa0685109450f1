using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TwinKeys.Platform.Prefs;

/// <summary>Integer and text values under text keys that persist between runs.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);
    string GetString(string key, string defaultValue);
    void SetInt(string key, int value);
    void SetString(string key, string value);

    /// <summary>Whether a value of any type is held under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>
    /// The number held under <paramref name="key"/> as it was stored, when it is one <see cref="GetInt"/>
    /// cannot return: a fraction, or a whole number beyond 32 bits (<paramref name="whole"/> tells which).
    /// </summary>
    bool TryGetOtherNumber(string key, out string number, out bool whole)
    {
        (number, whole) = ("", false);
        return false;
    }

    /// <summary>Makes every value set so far durable. The frame calls it once at its end.</summary>
    void Flush();
}

/// <summary>A store that lives only in memory: for tests, and when no folder can hold the settings.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    protected Dictionary<string, object> Values => values;

    protected bool Dirty { get; set; }

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue) =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public bool TryGetOtherNumber(string key, out string number, out bool whole)
    {
        bool found = values.TryGetValue(key, out var v) && v is OtherJson { Number: not null };
        var other = found ? (OtherJson)v! : null;
        (number, whole) = (other?.Json ?? "", other?.Number == NumberKind.Whole);
        return found;
    }

    public virtual void SetInt(string key, int value) => Set(key, value);

    public virtual void SetString(string key, string value) => Set(key, value);

    public virtual void Flush() => Dirty = false;

    private void Set(string key, object value)
    {
        if (!values.TryGetValue(key, out var old) || !old.Equals(value))
        {
            values[key] = value;
            Dirty = true;
        }
    }
}

/// <summary>
/// The settings file: one JSON object of integers and texts in the user's configuration folder.
/// </summary>
/// <remarks>
/// Values set during a frame stay in memory and are written once, at the frame's end, by replacing the
/// file atomically (a temporary file of a name unique to the write, flush to disk, rename), so a crash or
/// a kill at any moment leaves either the old or the new file, never a broken one; temporaries a killed
/// run left behind are removed at the next start. A file that cannot be read or parsed is set aside
/// under a new name (never deleted) with one warning, and the defaults are used. A value of the wrong
/// JSON type, or of a kind the store does not read, reads as absent and is written back unchanged until
/// it is set, so settings of another version survive; such a value larger than
/// <see cref="MaxValueBytes"/> or nested deeper than <see cref="MaxValueDepth"/> is dropped with one
/// warning, the rest of the file still read. A key given twice takes its last value, as most JSON readers
/// do. Only a regular file is read: anything else (a named pipe, a device) gives one warning, and the
/// store keeps the defaults in memory without writing over it. When the settings file is a symbolic
/// link, the link's target is read and replaced, in the target's own folder, so the link stays. When the
/// folder cannot be created or written, the store warns once and keeps working in memory.
/// </remarks>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    /// <summary>Larger files are not settings a person or this app wrote; they are set aside unread.</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>A single value (with its key) larger than this, as JSON text, is dropped.</summary>
    public const int MaxValueBytes = 64 << 10;

    /// <summary>A value nested deeper than this (arrays and objects inside one another) is dropped.</summary>
    public const int MaxValueDepth = 64;

    /// <summary>What the temporary file of a write is called after the settings file's own name.</summary>
    private const string TemporarySuffix = ".tmp-";

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // Texts such as note names stay readable in the file instead of turning into \u escapes.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ILog log;
    private readonly Func<string, bool> isRegularFile;
    private bool writeFailed;
    private bool warnedSaveFailure;

    /// <param name="path">The settings file.</param>
    /// <param name="log">Where the warnings go.</param>
    /// <param name="isRegularFile">
    /// Whether an existing path (its link followed) is a regular file; the backend asks the system. Without
    /// it every file that is not a folder counts as regular.
    /// </param>
    public JsonFilePreferenceStore(string path, ILog log, Func<string, bool>? isRegularFile = null)
    {
        FilePath = path;
        TargetPath = path;
        this.log = log;
        this.isRegularFile = isRegularFile ?? (_ => true);
        Load();
    }

    public string FilePath { get; }

    /// <summary>The file the settings are written to: <see cref="FilePath"/>, or the final target of the link there.</summary>
    public string TargetPath { get; private set; }

    /// <summary>
    /// The settings file of this user: $XDG_CONFIG_HOME/twinkeys/settings.json, else ~/.config/twinkeys/settings.json;
    /// on Windows %APPDATA%\twinkeys\settings.json, on macOS ~/Library/Application Support/TwinKeys/settings.json.
    /// </summary>
    public static string DefaultPath() => DefaultPath(UserPlaces.Current);

    /// <summary>The settings file in the settings folder of <paramref name="places"/>.</summary>
    public static string DefaultPath(UserPlaces places)
    {
        ArgumentNullException.ThrowIfNull(places);
        return Path.Combine(places.SettingsFolder, "settings.json");
    }

    public override void Flush()
    {
        if (!Dirty || writeFailed)
        {
            Dirty = false;
            return;
        }

        Dirty = false;
        try
        {
            Write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Every value stays in memory; the next change tries again and, once a write works, saves them all.
            if (!warnedSaveFailure)
            {
                warnedSaveFailure = true;
                log.Error($"twinkeys: cannot save settings to {FilePath} ({ex.Message}); keeping them in memory and trying again at the next change");
            }
        }
    }

    private void Load()
    {
        if (!FollowLink())
        {
            writeFailed = true;
            return;
        }

        RemoveStaleTemporaries();
        if (!File.Exists(TargetPath))
        {
            return;
        }

        if (!isRegularFile(TargetPath))
        {
            log.Error($"twinkeys: settings file {FilePath} is not a regular file; using defaults and not saving");
            writeFailed = true;
            return;
        }

        string? problem = null;
        try
        {
            byte[] bytes = ReadAtMost(TargetPath, (int)MaxFileBytes + 1);
            problem = bytes.Length > MaxFileBytes ? $"is larger than {MaxFileBytes} bytes" : Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException or ArgumentException or InvalidOperationException)
        {
            // InvalidOperationException: a text escape that is not valid UTF-16 (a lone surrogate).
            problem = "is not valid settings JSON";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"twinkeys: cannot read settings {FilePath} ({ex.Message}); using defaults and not saving");
            writeFailed = true;
            return;
        }

        if (problem != null)
        {
            // Nothing read from a file that is set aside is used, even what came before the fault in it.
            Values.Clear();
            SetAside(problem);
        }
    }

    /// <summary>
    /// Points <see cref="TargetPath"/> at the file a symbolic link at <see cref="FilePath"/> leads to.
    /// False (after one warning) when the settings cannot be kept there.
    /// </summary>
    private bool FollowLink()
    {
        try
        {
            if (new FileInfo(FilePath).LinkTarget == null)
            {
                return true;
            }

            TargetPath = File.ResolveLinkTarget(FilePath, returnFinalTarget: true)?.FullName ?? FilePath;
        }
        catch (IOException ex)
        {
            // A loop of links, or one too many links in a row.
            log.Error($"twinkeys: cannot follow the settings link {FilePath} ({ex.Message}); using defaults and not saving");
            return false;
        }

        // A link whose target is missing is where the user wants the settings: the target is created there.
        if (!Directory.Exists(Path.GetDirectoryName(TargetPath)))
        {
            log.Error($"twinkeys: settings file {FilePath} links to {TargetPath}, whose folder does not exist; using defaults and not saving");
            return false;
        }

        return true;
    }

    /// <summary>Removes the temporary files a run killed in the middle of a write left beside the settings.</summary>
    private void RemoveStaleTemporaries()
    {
        string dir = Path.GetDirectoryName(TargetPath)!;
        if (!Directory.Exists(dir))
        {
            return;
        }

        try
        {
            foreach (string tmp in Directory.EnumerateFiles(dir, Path.GetFileName(TargetPath) + TemporarySuffix + "*"))
            {
                if (new FileInfo(tmp).LinkTarget == null)
                {
                    File.Delete(tmp);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A temporary that stays is only clutter: every write uses a name of its own.
        }
    }

    /// <summary>Reads the settings object into <see cref="MemoryPreferenceStore.Values"/>; null, or what is wrong with the text.</summary>
    private string? Parse(byte[] bytes)
    {
        // A byte order mark, as some editors write, is not part of the JSON text.
        int start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        var json = bytes.AsSpan(start);

        // Checks the whole text as UTF-8 first: the reader alone would let bad bytes inside texts it skips pass.
        _ = new UTF8Encoding(false, true).GetCharCount(json);

        // The file's size bounds the nesting: any depth is read, and a value too deep to keep is dropped.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = int.MaxValue });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return "does not hold a JSON object";
        }

        var dropped = new List<string>();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            long keyStart = reader.TokenStartIndex;
            string key = reader.GetString()!;
            reader.Read();
            long valueStart = reader.TokenStartIndex;
            int nesting = 0;
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                int depth = reader.CurrentDepth;
                nesting = 1;
                while (reader.Read() && reader.CurrentDepth > depth)
                {
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    {
                        nesting = Math.Max(nesting, reader.CurrentDepth - depth + 1);
                    }
                }
            }

            var valueText = json[(int)valueStart..(int)reader.BytesConsumed];
            if (reader.BytesConsumed - keyStart > MaxValueBytes || nesting > MaxValueDepth)
            {
                Values.Remove(key);
                dropped.Add(key);
                continue;
            }

            // A key given twice keeps its last value.
            Values[key] = reader.TokenType switch
            {
                JsonTokenType.Number => ReadNumber(Encoding.UTF8.GetString(valueText)),
                JsonTokenType.String => reader.GetString()!,

                // Not a value this store reads (another version's setting, or a wrong type): it reads as
                // absent but is written back as it was until it is set.
                _ => new OtherJson(Compact(valueText)),
            };
        }

        if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
        {
            return "is not valid settings JSON";
        }

        if (dropped.Count > 0)
        {
            string first = dropped[0].Length > 40 ? dropped[0][..40] + "..." : dropped[0];
            log.Error($"twinkeys: settings file {FilePath}: dropped {dropped.Count} value(s) larger than {MaxValueBytes} bytes or nested deeper than {MaxValueDepth}, the first under \"{first}\"; the other settings are read");
        }

        return null;
    }

    /// <summary>A JSON value as compact text; keys given twice inside it are kept as they are.</summary>
    private static string Compact(ReadOnlySpan<byte> value)
    {
        var reader = new Utf8JsonReader(value, new JsonReaderOptions { MaxDepth = MaxValueDepth + 1 });
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WriteOptions.Encoder, MaxDepth = MaxValueDepth + 1 }))
        {
            using var doc = JsonDocument.ParseValue(ref reader);
            doc.RootElement.WriteTo(writer);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// One rule for every stored number: a whole value (written 3, 3.0 or 3e0 alike) within 32 bits is an
    /// integer; any other number is kept as written, for the reader to report.
    /// </summary>
    internal static object ReadNumber(string text)
    {
        var kind = WholeValue(text, out long value);
        return kind == NumberKind.Whole && value is >= int.MinValue and <= int.MaxValue
            ? (int)value
            : new OtherJson(text, kind);
    }

    /// <summary>
    /// Whether a JSON number is whole, worked out on its digits (no rounding through binary fractions);
    /// <paramref name="value"/> is the value when it is whole and fits 64 bits, else long's extreme.
    /// </summary>
    private static NumberKind WholeValue(string text, out long value)
    {
        int i = 0;
        bool negative = text.StartsWith('-');
        if (negative)
        {
            i++;
        }

        var digits = new StringBuilder();
        int fractionDigits = 0;
        bool inFraction = false;
        for (; i < text.Length && text[i] is not ('e' or 'E'); i++)
        {
            if (text[i] == '.')
            {
                inFraction = true;
                continue;
            }

            digits.Append(text[i]);
            fractionDigits += inFraction ? 1 : 0;
        }

        long exponent = 0;
        if (i < text.Length)
        {
            // An exponent of more digits than a long holds is as good as infinite either way.
            string e = text[(i + 1)..].TrimStart('+');
            exponent = long.TryParse(e, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long x) ? x : e.StartsWith('-') ? long.MinValue / 2 : long.MaxValue / 2;
        }

        string significant = digits.ToString().TrimStart('0');
        value = 0;
        if (significant.Length == 0)
        {
            return NumberKind.Whole;
        }

        string trimmed = significant.TrimEnd('0');
        long scale = exponent - fractionDigits + (significant.Length - trimmed.Length);
        if (scale < 0)
        {
            return NumberKind.Fraction;
        }

        value = negative ? long.MinValue : long.MaxValue;
        if (trimmed.Length + scale > 18)
        {
            return NumberKind.Whole;
        }

        value = long.Parse(trimmed, CultureInfo.InvariantCulture) * (long)Math.Pow(10, scale);
        value = negative ? -value : value;
        return NumberKind.Whole;
    }

    /// <summary>Reads up to <paramref name="limit"/> bytes: a file that grows cannot exhaust memory.</summary>
    private static byte[] ReadAtMost(string path, int limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[(int)Math.Min(limit, fs.CanSeek ? fs.Length + 1 : limit)];
        int total = 0, read;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total >= limit)
                {
                    break;
                }

                Array.Resize(ref buffer, (int)Math.Min(limit, 2L * buffer.Length + 1));
            }

            if ((read = fs.Read(buffer, total, buffer.Length - total)) <= 0)
            {
                break;
            }

            total += read;
        }

        return buffer.AsSpan(0, total).ToArray();
    }

    private void SetAside(string problem)
    {
        // Beside the file itself: through a link, the link stays and the target is set aside.
        string aside = $"{TargetPath}.bad-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        try
        {
            File.Move(TargetPath, aside);
            log.Error($"twinkeys: settings file {FilePath} {problem}; moved it to {aside} and using defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            writeFailed = true;
            log.Error($"twinkeys: settings file {FilePath} {problem} and cannot be moved aside ({ex.Message}); using defaults and not saving");
        }
    }

    private void Write()
    {
        string dir = Path.GetDirectoryName(TargetPath)!;
        Directory.CreateDirectory(dir);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                switch (value)
                {
                    case int i:
                        writer.WriteNumberValue(i);
                        break;
                    case string s:
                        writer.WriteStringValue(s);
                        break;
                    case OtherJson other:
                        writer.WriteRawValue(other.Json, skipInputValidation: true);
                        break;
                }
            }

            writer.WriteEndObject();
        }

        // A name of its own for every write: nothing left in the folder (a file or a folder of the same
        // name) can stand in the way, and two writers never share a temporary.
        string tmp = $"{TargetPath}{TemporarySuffix}{Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6))}";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(buffer.WrittenSpan);
                fs.Write("\n"u8);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, TargetPath, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Removed at the next start.
        }
    }
}

/// <summary>How a stored number that is not a 32-bit integer falls short.</summary>
internal enum NumberKind
{
    /// <summary>A whole value too large for 32 bits.</summary>
    Whole,

    /// <summary>A value with a fractional part.</summary>
    Fraction,
}

/// <summary>A stored JSON value of a kind the store does not read, kept as its JSON text.</summary>
/// <param name="Number">Set when the value is a number.</param>
internal sealed record OtherJson(string Json, NumberKind? Number = null);
