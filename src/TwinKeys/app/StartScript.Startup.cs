/*
 * Brings the controller from scene start to play mode. Start first records the screen size in
 * fields, then restores the stored choices into fields and applies them to the scene, the two
 * windows and the labels. The order matters: ShowBackground and SetWindowRectangles take no
 * arguments and read those fields, so the fields must be filled before either is called.
 */
using TwinKeys.App.Settings;

namespace TwinKeys.App;

public sealed partial class StartScript
{
    /// <summary>The start-up sequence, once, when the scene starts.</summary>
    public override void Start()
    {
        Application.RunInBackground = true;
        screenWidth = Application.ScreenWidth;
        screenHeight = Application.ScreenHeight;
        Application.RequestFullScreen(screenWidth, screenHeight);
        InitializeAds();

        // The array's length bounds the stored index, because ShowBackground uses it directly as a
        // subscript.
        backTextureId = Settings.ReadIndex(Stored.backTextureId, backTexture.Length);
        ShowBackground();
        SetResolution(screenObject, (float)screenWidth, (float)screenHeight);
        PlaceKeyboards();

        keysColor1_1 = Settings.ReadIndex(Stored.keysColor1_1, keysTexture.Length);
        keysColor1_2 = Settings.ReadIndex(Stored.keysColor1_2, keysTexture.Length);
        keysColor2_1 = Settings.ReadIndex(Stored.keysColor2_1, keysTexture.Length);
        keysColor2_2 = Settings.ReadIndex(Stored.keysColor2_2, keysTexture.Length);
        soundTypeId = Settings.ReadIndex(Stored.soundTypeId, 10);

        // Ten names, matching the literal 10 that bounds soundTypeId above; change both together.
        soundTypeString = ["Normal", "Double", "Triple", "x4", "x5", "x6", "x7", "x8", "x9", "x10"];
        repeatSpeedId = Settings.ReadInRange(Stored.repeatSpeedId, 1, 100);

        SetWindowRectangles();

        namingConventions =
        [
            "English", "English", "German", "Dutch", "Neo-Latin", "Byzantine", "Japanese",
            "Indian\n(Hindusthani)", "Indian\n(Carnatic)",
        ];
        // 0 and 8 are the first and last index of the nine names above, so adding a name means
        // raising the 8. Entries 0 and 1 both read "English" but remain distinct stored values.
        namingConventionsId = Settings.ReadInRange(Stored.namingConventionsId, 0, 8);
        showNotation = Settings.Read(Stored.showNotation);
        notationMode = Settings.Read(Stored.notationMode);
        allKeysSharpMode = Settings.Read(Stored.allKeysSharpMode);

        fontSizeString = ["Extra Small", "Small", "Medium", "Large", "Extra Large"];
        fontSizeId = Settings.ReadIndex(Stored.fontSizeId, fontSizeString.Length);
        fontColorString = ["Black", "White", "Red", "Yellow", "Blue", "Green", "Cyan", "Gray", "Magenta"];
        fontColorId = Settings.ReadIndex(Stored.fontColorId, fontColorString.Length);
        showEffect = Settings.Read(Stored.showEffect);
        computerKeys = Settings.Read(Stored.computerKeys);
        ReadVelocitySettings();

        SetFonts();
        dataScript.ConventionData();
        SetNamingConvention();
        LoadInterstitial();
        mainMode = "play";
    }

    /// <summary>Puts picture <see cref="backTextureId"/> on the background object's material.</summary>
    internal void ShowBackground() =>
        screenObject.GetComponent<Platform.Scene.BoxRenderer>()!.Material.MainTexture = backTexture[backTextureId];

    /// <summary>The options window on the left and the sound window on the right, side by side.</summary>
    private void SetWindowRectangles()
    {
        float w = (float)screenWidth, h = (float)screenHeight;
        // At a width of 1000 this window spans 20 to 480 and the sound window 520 to 980, leaving
        // a gap of 40 between them. Both run from 12% to 78% of the height.
        windowMenuBorder = new Platform.Rect(0.02f * w, 0.12f * h, 0.46f * w, 0.66f * h);
        windowSoundBorder = new Platform.Rect(0.52f * w, 0.12f * h, 0.46f * w, 0.66f * h);
    }
}
