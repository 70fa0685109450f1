using TwinKeys.App;
using TwinKeys.Desktop.Rendering;
using TwinKeys.Platform;
using TwinKeys.Platform.Text;

namespace TwinKeys.Desktop;

/// <summary>A required asset is missing or damaged: the message names the file.</summary>
internal sealed class AssetException(string message) : Exception(message);

/// <summary>Where the desktop build finds its files, and the pictures and fonts made from them.</summary>
/// <remarks>Implements: the assets folder next to the executable, font checks before the window opens, the
/// scene's pictures for a window size. Not: assets from anywhere else, reloading while running.</remarks>
internal sealed class DesktopAssets
{
    public const string MainFontFile = "fonts/TwinKeysSansJP-Bold.ttf";

    public DesktopAssets(string root)
    {
        Root = root;
        MainFont = new Font("TwinKeys Sans JP Bold", MainFontFile, bold: true);
    }

    public string Root { get; }
    public Font MainFont { get; }

    /// <summary>The fonts the app cannot run without, relative to <see cref="Root"/>.</summary>
    public static IReadOnlyList<string> RequiredFonts { get; } = [MainFontFile];

    /// <summary>
    /// Fails with a one-line error naming the first required file that is missing, cannot be read or is
    /// damaged. Runs before the window opens, so native code never sees a damaged file.
    /// </summary>
    public void CheckRequiredFiles()
    {
        foreach (string file in RequiredFonts)
        {
            string path = Path.Combine(Root, file);
            if (!File.Exists(path))
            {
                throw new AssetException($"twinkeys: missing font file {path}");
            }

            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new AssetException($"twinkeys: cannot read font file {path} ({ex.Message})");
            }

            if (FontFile.Problem(data) is { } problem)
            {
                throw new AssetException($"twinkeys: damaged font file {path}: {problem}");
            }
        }
    }

    /// <summary>Loads every required font once through <paramref name="fonts"/>: one the renderer cannot load fails here, not mid-frame.</summary>
    public void CheckFontsLoad(FontCache fonts)
    {
        foreach (string file in RequiredFonts)
        {
            string path = Path.Combine(Root, file);
            try
            {
                fonts.Get(path, 16);
            }
            catch (Exception ex) when (ex is InvalidOperationException or IOException)
            {
                throw new AssetException($"twinkeys: cannot load font file {path}");
            }
        }
    }

    public ScenePictures Pictures(int width, int height) => ScenePictures.ForScreen(width, height);

    /// <summary>Every character the app draws: printable ASCII and the note names.</summary>
    public int[] Codepoints() => Notation.DataScript.LabelCodepoints().Union(Platform.Text.Codepoints.Of("×…")).Order().ToArray();
}
