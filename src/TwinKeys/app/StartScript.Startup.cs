namespace TwinKeys.App;

public sealed partial class StartScript
{
    /// <summary>The start-up sequence, once, when the scene starts.</summary>
    /// <remarks>Each setting is stored under its own field's name (<c>nameof</c>), so the compiler checks every key.</remarks>
    public override void Start()
    {
        Application.RunInBackground = true;
        screenWidth = Application.ScreenWidth;
        screenHeight = Application.ScreenHeight;
        Application.RequestFullScreen(screenWidth, screenHeight);
        InitializeAds();

        backTextureId = ReadIndex(nameof(backTextureId), 2, backTexture.Length);
        ShowBackground();
        SetResolution(screenObject, (float)screenWidth, (float)screenHeight);
        PlaceKeyboards();

        keysColor1_1 = ReadIndex(nameof(keysColor1_1), 3, keysTexture.Length);
        keysColor1_2 = ReadIndex(nameof(keysColor1_2), 2, keysTexture.Length);
        keysColor2_1 = ReadIndex(nameof(keysColor2_1), 8, keysTexture.Length);
        keysColor2_2 = ReadIndex(nameof(keysColor2_2), 6, keysTexture.Length);
        soundTypeId = ReadIndex(nameof(soundTypeId), 0, 10);

        soundTypeString = ["Normal", "Double", "Triple", "x4", "x5", "x6", "x7", "x8", "x9", "x10"];
        repeatSpeedId = ReadInRange(nameof(repeatSpeedId), 8, 1, 100);

        SetWindowRectangles();

        namingConventions =
        [
            "English", "English", "German", "Dutch", "Neo-Latin", "Byzantine", "Japanese",
            "Indian\n(Hindusthani)", "Indian\n(Carnatic)",
        ];
        namingConventionsId = ReadInRange(nameof(namingConventionsId), 1, 0, 8);
        showNotation = PlayerPrefs.GetString(nameof(showNotation), "Yes");
        notationMode = PlayerPrefs.GetString(nameof(notationMode), "First");
        allKeysSharpMode = PlayerPrefs.GetString(nameof(allKeysSharpMode), "Sharp");

        fontSizeString = ["Extra Small", "Small", "Medium", "Large", "Extra Large"];
        fontSizeId = ReadIndex(nameof(fontSizeId), 2, fontSizeString.Length);
        fontColorString = ["Black", "White", "Red", "Yellow", "Blue", "Green", "Cyan", "Gray", "Magenta"];
        fontColorId = ReadIndex(nameof(fontColorId), 0, fontColorString.Length);
        showEffect = PlayerPrefs.GetString(nameof(showEffect), "Yes");
        computerKeys = PlayerPrefs.GetString(nameof(computerKeys), "Yes");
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
        windowMenuBorder = new Platform.Rect(0.02f * w, 0.12f * h, 0.46f * w, 0.66f * h);
        windowSoundBorder = new Platform.Rect(0.52f * w, 0.12f * h, 0.46f * w, 0.66f * h);
    }

    /// <summary>
    /// Reads a stored list index. A value outside the list can only come from a store this app did not
    /// write; it falls back to the default instead of failing later as an array index.
    /// </summary>
    private int ReadIndex(string key, int defaultValue, int count) => ReadInRange(key, defaultValue, 0, count - 1);

    private int ReadInRange(string key, int defaultValue, int min, int max)
    {
        if (PlayerPrefs.TryGetOtherNumber(key, out string number, out bool whole))
        {
            number = number.Length > 40 ? number[..40] + "..." : number;
            Log.Error(whole
                ? $"twinkeys: stored {key} = {number} is outside {min}..{max}; using {defaultValue}"
                : $"twinkeys: stored {key} = {number} is not a whole number; using {defaultValue}");
            return defaultValue;
        }

        int v = PlayerPrefs.GetInt(key, defaultValue);
        if (v < min || v > max)
        {
            Log.Error($"twinkeys: stored {key} = {v} is outside {min}..{max}; using {defaultValue}");
            return defaultValue;
        }

        return v;
    }
}
