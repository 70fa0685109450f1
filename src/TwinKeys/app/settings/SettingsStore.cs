using TwinKeys.Platform;
using TwinKeys.Platform.Prefs;

namespace TwinKeys.App.Settings;

/// <summary>
/// The settings' side of the preference store: reads a stored setting into its type once, at start-up,
/// and writes a value back the moment it changes, words as words and numbers as numbers.
/// </summary>
/// <remarks>Main thread only, as the store.</remarks>
public sealed class SettingsStore(IPreferenceStore prefs, ILog log)
{
    public T Read<T>(WordSetting<T> setting)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(setting);
        return setting.Parse(prefs.GetString(setting.Key, setting.WordOf(setting.Absent)));
    }

    public void Write<T>(WordSetting<T> setting, T value)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(setting);
        prefs.SetString(setting.Key, setting.WordOf(value));
    }

    /// <summary>The text stored under the setting's key, or its value when absent.</summary>
    public string Read(TextSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return prefs.GetString(setting.Key, setting.Absent);
    }

    public void Write(TextSetting setting, string value)
    {
        ArgumentNullException.ThrowIfNull(setting);
        prefs.SetString(setting.Key, value);
    }

    public void Write(NumberSetting setting, int value)
    {
        ArgumentNullException.ThrowIfNull(setting);
        prefs.SetInt(setting.Key, value);
    }

    /// <summary>
    /// Reads a stored list index. A value outside the list can only come from a store this app did not
    /// write; it falls back to the default instead of failing later as an array index.
    /// </summary>
    public int ReadIndex(NumberSetting setting, int count) => ReadInRange(setting, 0, count - 1);

    /// <summary>Reads a stored number within <paramref name="min"/> .. <paramref name="max"/>; anything else gives the default, with one log line.</summary>
    public int ReadInRange(NumberSetting setting, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(setting);
        string key = setting.Key;
        int defaultValue = setting.Absent;
        if (prefs.TryGetOtherNumber(key, out string number, out bool whole))
        {
            number = number.Length > 40 ? number[..40] + "..." : number;
            log.Error(whole
                ? $"twinkeys: stored {key} = {number} is outside {min}..{max}; using {defaultValue}"
                : $"twinkeys: stored {key} = {number} is not a whole number; using {defaultValue}");
            return defaultValue;
        }

        int v = prefs.GetInt(key, defaultValue);
        if (v < min || v > max)
        {
            log.Error($"twinkeys: stored {key} = {v} is outside {min}..{max}; using {defaultValue}");
            return defaultValue;
        }

        return v;
    }
}
