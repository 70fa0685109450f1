using TwinKeys.App;
using TwinKeys.Platform;
using TwinKeys.App.Settings;

namespace TwinKeys.Desktop;

/// <summary>
/// For the crash-safety harness, behind <c>--stress-settings</c> (kept out of <c>--help</c>), wired by the
/// desktop host and not part of the app's own composition; the headless tests compile this same file.
/// Every frame steps the settings
/// through the controller's own operations, so the store rewrites the settings file every frame. The
/// crash-safety harness kills the app at random moments while it does and checks the file it finds.
/// </summary>
/// <remarks>
/// Every value written is one the app itself could write: list indices stay inside their lists and texts
/// are the choices the windows offer. Settings the windows store directly (background, sound type, repeat
/// speed, effect) are stored here the same way.
/// </remarks>
public sealed class SettingsStress(StartScript controller) : Behaviour
{
    /// <summary>Number of frames that stepped the settings.</summary>
    public long Steps { get; private set; }

    public override void Update()
    {
        var c = controller;
        var settings = new SettingsStore(PlayerPrefs, Log);
        Steps++;

        c.fontColorId = (c.fontColorId + 1) % c.fontColorString.Length;
        if (c.fontColorId == 0)
        {
            c.fontSizeId = (c.fontSizeId + 1) % c.fontSizeString.Length;
        }

        c.SetFonts();

        c.namingConventionsId = (c.namingConventionsId + 1) % c.namingConventions.Length;
        c.keysColor1_1 = (c.keysColor1_1 + 1) % c.keysTexture.Length;
        c.keysColor1_2 = (c.keysColor1_2 + 3) % c.keysTexture.Length;
        c.keysColor2_1 = (c.keysColor2_1 + 7) % c.keysTexture.Length;
        c.keysColor2_2 = (c.keysColor2_2 + 9) % c.keysTexture.Length;
        c.notationMode = c.notationMode == NotationMode.All ? NotationMode.First : NotationMode.All;
        c.showNotation = Steps % 4 != 0;
        c.allKeysSharpMode = Steps % 3 == 0 ? SharpMode.Flat : SharpMode.Sharp;
        c.SetNamingConvention();

        c.showEffect = !c.showEffect;
        settings.Write(Stored.showEffect, c.showEffect);
        c.computerKeys = Steps % 5 != 0;
        settings.Write(Stored.computerKeys, c.computerKeys);

        c.backTextureId = (c.backTextureId + 1) % c.backTexture.Length;
        c.ShowBackground();
        settings.Write(Stored.backTextureId, c.backTextureId);

        c.soundTypeId = (c.soundTypeId + 1) % c.soundTypeString.Length;
        settings.Write(Stored.soundTypeId, c.soundTypeId);
        c.repeatSpeedId = (c.repeatSpeedId % 100) + 1;
        settings.Write(Stored.repeatSpeedId, c.repeatSpeedId);
    }
}
