using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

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
/// file atomically (temporary file, flush to disk, rename), so a crash or a kill at any moment leaves
/// either the old or the new file, never a broken one. A file that cannot be read or parsed is set aside
/// under a new name (never deleted) with one warning, and the defaults are used. A value of the wrong
/// JSON type, or of a kind the store does not read, reads as absent and is written back unchanged until
/// it is set, so settings of another version survive. When the folder cannot be created or written, the
/// store warns once and keeps working in memory.
/// </remarks>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    /// <summary>Larger files are not settings this app wrote; they are set aside unread.</summary>
    public const long MaxFileBytes = 1 << 20;

    // Texts such as note names stay readable in the file instead of turning into \u escapes.
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ILog log;
    private bool writeFailed;
    private bool warnedSaveFailure;

    public JsonFilePreferenceStore(string path, ILog log)
    {
        FilePath = path;
        this.log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>The settings file of this user: $XDG_CONFIG_HOME/twinkeys/settings.json, else ~/.config/twinkeys.</summary>
    public static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string root;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            root = xdg;
        }
        else if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return Path.Combine(root, "twinkeys", "settings.json");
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
        if (!File.Exists(FilePath))
        {
            return;
        }

        string? problem = null;
        try
        {
            byte[] bytes = ReadAtMost(FilePath, (int)MaxFileBytes + 1);
            if (bytes.Length > MaxFileBytes)
            {
                problem = $"is larger than {MaxFileBytes} bytes";
            }
            else
            {
                // A byte order mark, as some editors write, is not part of the JSON text.
                int start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
                string text = new UTF8Encoding(false, true).GetString(bytes, start, bytes.Length - start);
                if (JsonNode.Parse(text) is not JsonObject obj)
                {
                    problem = "does not hold a JSON object";
                }
                else
                {
                    foreach (var (key, node) in obj)
                    {
                        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i))
                        {
                            Values[key] = i;
                        }
                        else if (node is JsonValue t && t.GetValueKind() == JsonValueKind.String)
                        {
                            Values[key] = t.GetValue<string>();
                        }
                        else
                        {
                            // Not a value this store reads (another version's setting, or a wrong type):
                            // it reads as absent but is written back as it was until it is set.
                            Values[key] = new OtherJson(node?.ToJsonString() ?? "null");
                        }
                    }
                }
            }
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

    /// <summary>Reads up to <paramref name="limit"/> bytes: a file that grows, or a device, cannot exhaust memory.</summary>
    private static byte[] ReadAtMost(string path, int limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[limit];
        int total = 0, read;
        while (total < limit && (read = fs.Read(buffer, total, limit - total)) > 0)
        {
            total += read;
        }

        return buffer.AsSpan(0, total).ToArray();
    }

    private void SetAside(string problem)
    {
        string aside = $"{FilePath}.bad-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        try
        {
            File.Move(FilePath, aside);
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
        string dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var obj = new JsonObject();
        foreach (var (key, value) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            obj[key] = value switch
            {
                int i => JsonValue.Create(i),
                string s => JsonValue.Create(s),
                OtherJson other => JsonNode.Parse(other.Json),
                _ => null,
            };
        }

        byte[] bytes = Encoding.UTF8.GetBytes(obj.ToJsonString(WriteOptions) + "\n");
        string tmp = FilePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }

        File.Move(tmp, FilePath, overwrite: true);
    }
}

/// <summary>A stored JSON value of a kind the store does not read, kept as its JSON text.</summary>
internal sealed record OtherJson(string Json);
