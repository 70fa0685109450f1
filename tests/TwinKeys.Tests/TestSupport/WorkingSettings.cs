using TwinKeys.App;
using TwinKeys.App.Settings;

namespace TwinKeys.Tests.TestSupport;

/// <summary>
/// The value the app works with for each stored setting, in the form the store keeps it: a number, or the
/// word of a typed value. Tests compare it with the store and with the defaults by key.
/// </summary>
internal static class WorkingSettings
{
    public static object Of(StartScript c, string key) => key switch
    {
        "backTextureId" => c.backTextureId,
        "keysColor1_1" => c.keysColor1_1,
        "keysColor1_2" => c.keysColor1_2,
        "keysColor2_1" => c.keysColor2_1,
        "keysColor2_2" => c.keysColor2_2,
        "soundTypeId" => c.soundTypeId,
        "repeatSpeedId" => c.repeatSpeedId,
        "namingConventionsId" => c.namingConventionsId,
        "fontSizeId" => c.fontSizeId,
        "fontColorId" => c.fontColorId,
        "showNotation" => Stored.showNotation.WordOf(c.showNotation),
        "notationMode" => Stored.notationMode.WordOf(c.notationMode),
        "allKeysSharpMode" => Stored.allKeysSharpMode.WordOf(c.allKeysSharpMode),
        "showEffect" => Stored.showEffect.WordOf(c.showEffect),
        "computerKeys" => Stored.computerKeys.WordOf(c.computerKeys),
        _ => throw new ArgumentException($"no stored setting {key}", nameof(key)),
    };
}
