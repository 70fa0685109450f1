using TwinKeys.App;
using TwinKeys.Platform;

namespace TwinKeys.Desktop;

/// <summary>A required asset is missing or damaged: the message names the file.</summary>
internal sealed class AssetException(string message) : Exception(message);

/// <summary>Where the desktop build finds its files, and the pictures and fonts made from them.</summary>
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

    /// <summary>Fails with a one-line error naming the first required file that is missing.</summary>
    public void CheckRequiredFiles()
    {
        string font = Path.Combine(Root, MainFontFile);
        if (!File.Exists(font))
        {
            throw new AssetException($"twinkeys: missing font file {font}");
        }
    }

    public ScenePictures Pictures(int width, int height) => ScenePictures.ForScreen(width, height);

    /// <summary>Every character the app draws: printable ASCII and the note names.</summary>
    public int[] Codepoints() => Notation.DataScript.LabelCodepoints().Union(Platform.Text.Codepoints.Of("×…")).Order().ToArray();
}
