using TwinKeys.Platform;

namespace TwinKeys.App;

/// <summary>Every picture the scene supplies, made for one window size.</summary>
public sealed record ScenePictures(
    Texture[] KeyPictures,
    Texture[] Backgrounds,
    Texture[] Icons,
    Texture MiniPiano,
    Texture LeftMask,
    Texture RightMask,
    Texture Effect,
    Texture? RowBar)
{
    /// <summary>The transport buttons (record, stop, play, save), half as wide as the other icons.</summary>
    public Texture[] Transport { get; init; } = [];

    /// <summary>Every picture of the app, drawn for a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static ScenePictures ForScreen(int width, int height)
    {
        int iconW = Math.Max(8, (int)MathF.Round(0.1f * width)), iconH = Math.Max(8, (int)MathF.Round(0.1f * height));
        return new ScenePictures(
            Art.SceneArt.KeyPictures(),
            Art.SceneArt.Backgrounds(width, height),
            Art.SceneArt.Icons(iconW, iconH),
            Art.SceneArt.MiniPiano(Math.Max(16, (int)MathF.Round(StartScript.StripWidth * width)), Math.Max(8, (int)MathF.Round(0.08f * height))),
            Art.SceneArt.LeftMask(),
            Art.SceneArt.RightMask(),
            Art.SceneArt.Effect(Math.Max(32, height / 6)),
            Art.SceneArt.RowBar(width, Math.Max(8, iconH)))
        {
            Transport = Art.SceneArt.TransportIcons(Math.Max(8, (int)MathF.Round(0.05f * width)), iconH),
        };
    }

    /// <summary>Plain one-colour pictures with the same counts as the drawn ones: for tests that do not look at pictures.</summary>
    public static ScenePictures Plain()
    {
        var keys = new Texture[11];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = Texture.Solid($"key{i}", i is 1 or 3 or 8 ? Color.Black : Color.White);
        }

        var backs = new Texture[4];
        for (int i = 0; i < backs.Length; i++)
        {
            backs[i] = Texture.Solid($"back{i}", new Color(0.1f * i, 0.1f, 0.1f, 1));
        }

        var icons = new Texture[9];
        for (int i = 0; i < icons.Length; i++)
        {
            icons[i] = Texture.Solid($"icon{i}", Color.White);
        }

        return new ScenePictures(
            keys, backs, icons, Texture.Solid("miniPiano", Color.White), Texture.Solid("leftMask", Color.Black.WithAlpha(0.5f)),
            Texture.Solid("rightMask", Color.Black.WithAlpha(0.5f)), Texture.Solid("effect", Color.White), null)
        {
            Transport = [.. Enumerable.Range(0, 4).Select(i => Texture.Solid($"transport{i}", Color.White))],
        };
    }
}
