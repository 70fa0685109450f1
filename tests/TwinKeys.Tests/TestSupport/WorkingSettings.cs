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
        "backTextureId" => c.KeyLook.backTextureId,
        "keysColor1_1" => c.KeyLook.keysColor1_1,
        "keysColor1_2" => c.KeyLook.keysColor1_2,
        "keysColor2_1" => c.KeyLook.keysColor2_1,
        "keysColor2_2" => c.KeyLook.keysColor2_2,
        "soundTypeId" => c.Sounding.soundTypeId,
        "repeatSpeedId" => c.Sounding.repeatSpeedId,
        "namingConventionsId" => c.Labels.namingConventionsId,
        "fontSizeId" => c.Labels.fontSizeId,
        "fontColorId" => c.Labels.fontColorId,
        "showNotation" => Stored.showNotation.WordOf(c.Labels.showNotation),
        "notationMode" => Stored.notationMode.WordOf(c.Labels.notationMode),
        "allKeysSharpMode" => Stored.allKeysSharpMode.WordOf(c.Labels.allKeysSharpMode),
        "showEffect" => Stored.showEffect.WordOf(c.Sounding.showEffect),
        "computerKeys" => Stored.computerKeys.WordOf(c.ComputerKeys.computerKeys),
        "stereo" => Stored.stereo.WordOf(c.PianoSound.Stereo),
        "room" => Stored.room.WordOf(c.PianoSound.Room),
        "pedalNoise" => Stored.pedalNoise.WordOf(c.PianoSound.PedalNoise),
        "mouseKeys" => Stored.mouseKeys.WordOf(c.KeyInput.mouseKeys),
        "instrument1" => c.Instruments.InstrumentOf(1).Stored,
        "instrument2" => c.Instruments.InstrumentOf(2).Stored,
        "transpose1" => c.Instruments.TransposeOf(1),
        "transpose2" => c.Instruments.TransposeOf(2),
        _ => throw new ArgumentException($"no stored setting {key}", nameof(key)),
    };
}
