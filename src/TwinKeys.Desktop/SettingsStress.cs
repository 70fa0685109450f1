using TwinKeys.App;
using TwinKeys.Platform;
using TwinKeys.App.Settings;

namespace TwinKeys.Desktop;

/// <summary>
/// For the crash-safety harness, behind <c>--stress-settings</c> (kept out of <c>--help</c>), wired by the
/// desktop host and not part of the app's own composition; the headless tests compile this same file.
/// Every frame steps the settings
/// through the subsystems' own operations, so the store rewrites the settings file every frame. The
/// crash-safety harness kills the app at random moments while it does and checks the file it finds.
/// </summary>
/// <remarks>
/// Every value written is one the app itself could write: list indices stay inside their lists and texts
/// are the choices the windows offer.
/// </remarks>
public sealed class SettingsStress(StartScript controller) : Behaviour
{
    /// <summary>Number of frames that stepped the settings.</summary>
    public long Steps { get; private set; }

    public override void Update()
    {
        var labels = controller.Labels;
        var look = controller.KeyLook;
        var sounding = controller.Sounding;
        Steps++;

        labels.fontColorId = (labels.fontColorId + 1) % labels.fontColorString.Count;
        if (labels.fontColorId == 0)
        {
            labels.fontSizeId = (labels.fontSizeId + 1) % labels.fontSizeString.Count;
        }

        labels.SetFonts();

        labels.namingConventionsId = (labels.namingConventionsId + 1) % labels.namingConventions.Count;
        look.keysColor1_1 = (look.keysColor1_1 + 1) % look.keysTexture.Length;
        look.keysColor1_2 = (look.keysColor1_2 + 3) % look.keysTexture.Length;
        look.keysColor2_1 = (look.keysColor2_1 + 7) % look.keysTexture.Length;
        look.keysColor2_2 = (look.keysColor2_2 + 9) % look.keysTexture.Length;
        labels.notationMode = labels.notationMode == NotationMode.All ? NotationMode.First : NotationMode.All;
        labels.showNotation = Steps % 4 != 0;
        labels.allKeysSharpMode = Steps % 3 == 0 ? SharpMode.Flat : SharpMode.Sharp;
        labels.SetNamingConvention();

        sounding.ChangeShowEffect(!sounding.showEffect);
        controller.ComputerKeys.ChangeComputerKeys(Steps % 5 != 0);
        controller.KeyInput.ChangeMouseKeys(Steps % 2 == 0 ? MouseKeysMode.Hold : MouseKeysMode.RingOut);
        look.ChangeBackground((look.backTextureId + 1) % look.backTexture.Length);
        sounding.ChangeSoundType((sounding.soundTypeId + 1) % sounding.soundTypeString.Count);
        sounding.ChangeRepeatSpeed((sounding.repeatSpeedId % 100) + 1);
        var piano = controller.PianoSound;
        piano.ChangeStereo(Stored.stereo.Step(piano.Stereo, 1));
        piano.ChangeRoom(Stored.room.Step(piano.Room, 1));
        piano.ChangePedalNoise(Steps % 2 == 0);
        controller.Instruments.Step(1 + (int)(Steps % 2), 1);
        controller.Instruments.StepTranspose(1 + (int)(Steps % 2), Steps % 3 == 0 ? -1 : 1);
    }
}
