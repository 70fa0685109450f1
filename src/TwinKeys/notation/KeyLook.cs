using TwinKeys.App.Settings;
using TwinKeys.Platform;
using TwinKeys.Platform.Scene;

namespace TwinKeys.Notation;

/// <summary>
/// How the keys and the background look: the picture on the black keys and on the white keys of each
/// keyboard, and the background picture, each a stored index into its list of pictures.
/// </summary>
/// <remarks>
/// Setting an index only changes the working value; <see cref="ShowBackground"/> and the key pictures of
/// <see cref="Labels.PrepareAllKeysNotation"/> apply it, and the options store it as they change it.
/// Main thread only.
/// </remarks>
public sealed class KeyLook(SettingsStore settings, SceneObject screenObject, SceneObject[] keyObjects1, SceneObject[] keyObjects2,
    Texture[] keysTexture, Texture[] backTexture)
{
    /// <summary>The key pictures, one per key colour.</summary>
    public Texture[] keysTexture { get; } = keysTexture;

    /// <summary>The background pictures; replaced by pictures made for a new window size.</summary>
    public Texture[] backTexture { get; private set; } = backTexture;

    /// <summary>Index into <see cref="backTexture"/>: the picture on the background, also behind the options screen.</summary>
    public int backTextureId { get; internal set; }

    /// <summary>Index into <see cref="keysTexture"/> for the black keys of keyboard 1.</summary>
    public int keysColor1_1 { get; internal set; }

    /// <summary>The white keys of keyboard 1.</summary>
    public int keysColor1_2 { get; internal set; }

    /// <summary>The black keys of keyboard 2.</summary>
    public int keysColor2_1 { get; internal set; }

    /// <summary>The white keys of keyboard 2.</summary>
    public int keysColor2_2 { get; internal set; }

    /// <summary>The background picture in use.</summary>
    public Texture Background => backTexture[backTextureId];

    /// <summary>Reads the background and the four key colours, each falling back to its default outside its list.</summary>
    public void ReadSettings()
    {
        backTextureId = settings.ReadIndex(Stored.backTextureId, backTexture.Length);
        keysColor1_1 = settings.ReadIndex(Stored.keysColor1_1, keysTexture.Length);
        keysColor1_2 = settings.ReadIndex(Stored.keysColor1_2, keysTexture.Length);
        keysColor2_1 = settings.ReadIndex(Stored.keysColor2_1, keysTexture.Length);
        keysColor2_2 = settings.ReadIndex(Stored.keysColor2_2, keysTexture.Length);
    }

    /// <summary>Puts picture <see cref="backTextureId"/> on the background object's material.</summary>
    public void ShowBackground() => screenObject.GetComponent<BoxRenderer>()!.Material.MainTexture = Background;

    /// <summary>A new background: shown at once and stored.</summary>
    public void ChangeBackground(int id)
    {
        backTextureId = id;
        ShowBackground();
        settings.Write(Stored.backTextureId, backTextureId);
    }

    /// <summary>The background pictures made for a new window size, shown at once.</summary>
    public void UseBackgrounds(Texture[] pictures)
    {
        backTexture = pictures;
        ShowBackground();
    }

    /// <summary>The four key colours back to their reset values (applied and stored by <see cref="Labels.PrepareAllKeysNotation"/>).</summary>
    public void ResetKeyColours()
    {
        keysColor1_1 = Stored.keysColor1_1.Reset;
        keysColor1_2 = Stored.keysColor1_2.Reset;
        keysColor2_1 = Stored.keysColor2_1.Reset;
        keysColor2_2 = Stored.keysColor2_2.Reset;
    }

    internal void StoreKeyColours()
    {
        settings.Write(Stored.keysColor1_1, keysColor1_1);
        settings.Write(Stored.keysColor1_2, keysColor1_2);
        settings.Write(Stored.keysColor2_1, keysColor2_1);
        settings.Write(Stored.keysColor2_2, keysColor2_2);
    }

    /// <summary>Key <paramref name="key"/> of both keyboards shows its keyboard's black-key or white-key picture.</summary>
    internal void ShowKeyPictures(int key, bool black)
    {
        Picture(keyObjects1[key]).MainTexture = keysTexture[black ? keysColor1_1 : keysColor1_2];
        Picture(keyObjects2[key]).MainTexture = keysTexture[black ? keysColor2_1 : keysColor2_2];
    }

    private static Material Picture(SceneObject key) => key.GetComponent<BoxRenderer>()!.Material;
}
