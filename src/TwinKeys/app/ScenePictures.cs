using TwinKeys.Keyboards;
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

    /// <summary>
    /// Backgrounds are drawn with at most this many pixels (1920 x 1080) and stretched over a larger
    /// window: they are soft, and four of them at the window's own size would take memory in proportion
    /// to its pixels (half a gigabyte at 7680 x 4320).
    /// </summary>
    public const long MaxBackgroundPixels = 1920L * 1080;

    /// <summary>The icons, the navigation strip and the effect keep their full detail up to a 3840 x 2160 window.</summary>
    public const long MaxDetailWindowPixels = 3840L * 2160;

    /// <summary>The row band is a vertical gradient: a few pixels across are stretched over any width.</summary>
    private const int RowBarWidth = 4;

    /// <summary>Every picture of the app, drawn for a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static ScenePictures ForScreen(int width, int height)
    {
        float detail = Shrink(width, height, MaxDetailWindowPixels);
        int iconW = Math.Max(8, (int)MathF.Round(0.1f * width * detail)), iconH = Math.Max(8, (int)MathF.Round(0.1f * height * detail));
        float back = Shrink(width, height, MaxBackgroundPixels);
        var backgrounds = Art.SceneArt.Backgrounds(Math.Max(1, (int)(width * back)), Math.Max(1, (int)(height * back)));

        // The default background is drawn now, with the rest of the pictures (on a worker, while the window
        // opens); the others when they are first shown.
        _ = backgrounds[Art.SceneArt.DefaultBackground].Pixels;
        return new ScenePictures(
            Art.SceneArt.KeyPictures(),
            backgrounds,
            Art.SceneArt.Icons(iconW, iconH),
            Art.SceneArt.MiniPiano(Math.Max(64, (int)MathF.Round(KeyboardPair.StripWidth * width * detail)), Math.Max(8, (int)MathF.Round(0.08f * height * detail))),
            Art.SceneArt.LeftMask(),
            Art.SceneArt.RightMask(),
            Art.SceneArt.Effect(Math.Max(32, (int)(height * detail) / 6)),
            Art.SceneArt.RowBar(RowBarWidth, Math.Max(8, iconH)))
        {
            Transport = Art.SceneArt.TransportIcons(Math.Max(8, (int)MathF.Round(0.05f * width * detail)), iconH),
        };
    }

    /// <summary>The scale that brings a picture of the window's size within <paramref name="maxPixels"/>; at most 1.</summary>
    private static float Shrink(int width, int height, long maxPixels) =>
        (float)Math.Min(1, Math.Sqrt(maxPixels / ((double)width * height)));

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
            Transport = [.. Enumerable.Range(0, 5).Select(i => Texture.Solid($"transport{i}", Color.White))],
        };
    }
}
