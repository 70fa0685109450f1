using System.Text.Json;

namespace TwinKeys.Tests.TestSupport;

/// <summary>
/// What the app can store: every key it writes, with the integers' ranges and the texts' choices. Tests
/// use it to judge a settings file or store by what the app could have written, not by what it did write.
/// Shared with the end-to-end tests.
/// </summary>
internal static class StoredSettings
{
    /// <summary>Integer keys and their ranges (both ends included) with the plain pictures the app runs with.</summary>
    public static readonly IReadOnlyDictionary<string, (int Min, int Max, int Default)> Integers =
        new Dictionary<string, (int, int, int)>(StringComparer.Ordinal)
        {
            ["backTextureId"] = (0, 3, 2),
            ["keysColor1_1"] = (0, 10, 3),
            ["keysColor1_2"] = (0, 10, 2),
            ["keysColor2_1"] = (0, 10, 8),
            ["keysColor2_2"] = (0, 10, 6),
            ["soundTypeId"] = (0, 9, 0),
            ["repeatSpeedId"] = (1, 100, 8),
            ["namingConventionsId"] = (0, 8, 1),
            ["fontSizeId"] = (0, 4, 2),
            ["fontColorId"] = (0, 8, 0),
            ["transpose1"] = (-24, 24, 0),
            ["transpose2"] = (-24, 24, 0),
        };

    /// <summary>Text keys and the choices the app offers.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Texts = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["showNotation"] = ["Yes", "No"],
        ["notationMode"] = ["First", "All"],
        ["allKeysSharpMode"] = ["Sharp", "Flat"],
        ["showEffect"] = ["Yes", "No"],
        ["computerKeys"] = ["Yes", "No"],
        ["stereo"] = ["Wide", "Normal", "Mono"],
        ["room"] = ["Off", "Small", "Hall"],
        ["pedalNoise"] = ["Yes", "No"],
        ["mouseKeys"] = ["Hold", "Ring out"],

        // Without a SoundFont found (as in the headless tests) the built-in piano is the one instrument; where
        // fonts are installed, a file may hold any of their presets too (see IsStoredInstrument).
        ["instrument1"] = ["Grand piano"],
        ["instrument2"] = ["Grand piano"],
    };

    /// <summary>The window's geometry, stored when the app ends, with its ranges (both ends included).</summary>
    public static readonly IReadOnlyDictionary<string, (int Min, int Max)> Window =
        new Dictionary<string, (int, int)>(StringComparer.Ordinal)
        {
            ["windowWidth"] = (1, 16384),
            ["windowHeight"] = (1, 16384),
            ["windowX"] = (int.MinValue, int.MaxValue),
            ["windowY"] = (int.MinValue, int.MaxValue),
            ["windowMaximized"] = (0, 1),
            ["windowFullScreen"] = (0, 1),
        };

    /// <summary>The keys the start-up sequence stores on a first run.</summary>
    public static readonly string[] WrittenAtStartup =
    [
        "fontColorId", "fontSizeId", "namingConventionsId", "notationMode", "showNotation", "allKeysSharpMode",
        "keysColor1_1", "keysColor1_2", "keysColor2_1", "keysColor2_2",
    ];

    /// <summary>Whether an instrument word is one the app stores: "Grand piano", or a font's file name, bank and program ("FluidR3_GM.sf2:0:19").</summary>
    public static bool IsStoredInstrument(string word)
    {
        if (word == "Grand piano")
        {
            return true;
        }

        var m = System.Text.RegularExpressions.Regex.Match(word, @"^[^/\\]+\.sf[23]:(\d{1,3}):(\d{1,3})$", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        return m.Success && int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) <= 128
            && int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) <= 127;
    }

    /// <summary>The range of an integer key the app stores, settings or window; null for any other key.</summary>
    private static (int Min, int Max)? IntegerRange(string key) =>
        Integers.TryGetValue(key, out var known) ? (known.Min, known.Max) : Window.TryGetValue(key, out var window) ? window : null;

    /// <summary>
    /// Why a settings file's text is not one the app could have written (null when it could have): it
    /// must be a JSON object holding the keys the start-up stores, and only known keys with values of the
    /// right type inside their ranges.
    /// </summary>
    public static string? ProblemWith(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            return $"not JSON: {ex.Message}";
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return $"not a JSON object but {doc.RootElement.ValueKind}";
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    return $"{p.Name} appears twice";
                }

                if (IntegerRange(p.Name) is { } range)
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    {
                        return $"{p.Name} is not an integer: {p.Value.GetRawText()}";
                    }

                    if (v < range.Min || v > range.Max)
                    {
                        return $"{p.Name} = {v} is outside {range.Min}..{range.Max}";
                    }
                }
                else if (p.Name is "instrument1" or "instrument2")
                {
                    if (p.Value.ValueKind != JsonValueKind.String || !IsStoredInstrument(p.Value.GetString()!))
                    {
                        return $"{p.Name} is neither the piano nor a SoundFont's preset: {p.Value.GetRawText()}";
                    }
                }
                else if (Texts.TryGetValue(p.Name, out var choices))
                {
                    if (p.Value.ValueKind != JsonValueKind.String || !choices.Contains(p.Value.GetString()))
                    {
                        return $"{p.Name} is not one of {string.Join("/", choices)}: {p.Value.GetRawText()}";
                    }
                }
                else
                {
                    return $"unknown key {p.Name}";
                }
            }

            string[] missing = [.. WrittenAtStartup.Where(k => !seen.Contains(k))];
            return missing.Length == 0 ? null : $"missing {string.Join(", ", missing)}";
        }
    }
}
