using System.Numerics;

namespace TwinKeys.Platform.Rendering;

/// <summary>What one draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A texture (or a plain colour when it has none) stretched into a rectangle.</summary>
    Quad,

    /// <summary>A run of text laid out inside a rectangle.</summary>
    Text,

    /// <summary>
    /// A texture drawn in nine pieces: its border (<see cref="DrawCommand.TextureBorder"/>, texture pixels)
    /// keeps its shape at <see cref="DrawCommand.ScreenBorder"/> GUI pixels, the middle stretches. Rounded
    /// panels and buttons stay crisp at any size; <see cref="NineSlice.Patches"/> gives the pieces.
    /// </summary>
    NineSlice,
}

/// <summary>Horizontal and vertical placement of text inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>Where text sits in its rectangle: the share of the room left over that goes before it, across and down.</summary>
    public static (float Horizontal, float Vertical) Fractions(this TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        TextAnchor.LowerRight => (1f, 1f),
        _ => (0.5f, 0.5f),
    };
}

/// <summary>
/// One command of a draw list, in GUI pixels (top-left origin, y down). A quad with a negative width is
/// drawn mirrored, as computed. <see cref="Clip"/> limits drawing when <see cref="HasClip"/> is set.
/// </summary>
/// <remarks>Text commands with <see cref="WordWrap"/> break lines as <see cref="TextWrap.BreakLines"/> does.</remarks>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Rect Rect,
    Color Color,
    Texture? Texture,
    string? Text,
    Font? Font,
    int FontSize,
    TextAnchor Anchor,
    bool WordWrap,
    bool HasClip,
    Rect Clip)
{
    /// <summary>For <see cref="DrawKind.NineSlice"/>: the border of the texture, in texture pixels.</summary>
    public Insets TextureBorder { get; init; }

    /// <summary>For <see cref="DrawKind.NineSlice"/>: how wide that border is drawn on screen, in GUI pixels.</summary>
    public Insets ScreenBorder { get; init; }
}

/// <summary>
/// A frame's drawing, in painter's order: the library fills it, the backend replays it. Text is measured
/// and aligned by the backend, which rasterises each font at the pixel size asked for.
/// </summary>
/// <remarks>Reused across frames: <see cref="Clear"/> keeps the storage, so steady frames allocate nothing.</remarks>
public sealed class DrawList
{
    private readonly List<DrawCommand> commands = new(1024);
    private readonly Stack<Rect> clips = new();
    private int movingFrom = -1;

    public IReadOnlyList<DrawCommand> Commands => commands;

    /// <summary>
    /// Where the part that moves by itself begins (effects playing out): the commands before it stay as
    /// they are until something changes them, so a backend may keep their picture; the whole list when
    /// <see cref="MarkMoving"/> was not called.
    /// </summary>
    public int MovingFrom => movingFrom < 0 ? commands.Count : movingFrom;

    /// <summary>The commands added from now on move by themselves (see <see cref="MovingFrom"/>).</summary>
    public void MarkMoving() => movingFrom = commands.Count;

    /// <summary>
    /// A hash of everything the commands draw (kind, rectangles, colours, picture, text, font, clip): equal
    /// for two lists that draw the same, different, but for a rare collision, when anything changed.
    /// </summary>
    public int Signature()
    {
        var hash = new HashCode();
        for (int i = 0; i < commands.Count; i++)
        {
            DrawCommand c = commands[i];
            hash.Add(c.Kind);
            hash.Add(c.Rect);
            hash.Add(c.Color);
            hash.Add(c.Texture?.Id ?? -1);
            hash.Add(c.Texture?.IsRetired ?? false);
            hash.Add(c.Text);
            hash.Add(c.Font);
            hash.Add(c.FontSize);
            hash.Add(c.Anchor);
            hash.Add(c.WordWrap);
            hash.Add(c.HasClip);
            hash.Add(c.Clip);
        }

        hash.Add(commands.Count);
        return hash.ToHashCode();
    }

    public void Clear()
    {
        commands.Clear();
        clips.Clear();
        movingFrom = -1;
    }

    /// <summary>Limits the following commands to <paramref name="clip"/> (intersected with any clip in force).</summary>
    public void PushClip(Rect clip)
    {
        if (clips.Count > 0)
        {
            Rect outer = clips.Peek();
            float x0 = Math.Max(outer.X, clip.X), y0 = Math.Max(outer.Y, clip.Y);
            float x1 = Math.Min(outer.XMax, clip.XMax), y1 = Math.Min(outer.YMax, clip.YMax);
            clip = new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }

        clips.Push(clip);
    }

    public void PopClip() => clips.Pop();

    public void Quad(Rect rect, Texture? texture, Color tint) =>
        Add(new DrawCommand(DrawKind.Quad, rect, tint, texture, null, null, 0, TextAnchor.MiddleCenter, false, false, default));

    /// <summary>
    /// Draws <paramref name="texture"/> into <paramref name="rect"/> as a nine-slice: <paramref name="textureBorder"/>
    /// (texture pixels) is drawn <paramref name="screenBorder"/> GUI pixels wide, scaled down where it would not fit.
    /// </summary>
    public void NineSlice(Rect rect, Texture texture, Insets textureBorder, Insets screenBorder, Color tint) =>
        Add(new DrawCommand(DrawKind.NineSlice, rect, tint, texture, null, null, 0, TextAnchor.MiddleCenter, false, false, default)
        {
            TextureBorder = textureBorder,
            ScreenBorder = Rendering.NineSlice.FitBorder(rect, screenBorder),
        });

    public void Text(Rect rect, string text, Font? font, int fontSize, Color color, TextAnchor anchor, bool wordWrap = false) =>
        Add(new DrawCommand(DrawKind.Text, rect, color, null, text, font, fontSize, anchor, wordWrap, false, default));

    private void Add(DrawCommand c)
    {
        if (clips.Count > 0)
        {
            c = c with { HasClip = true, Clip = clips.Peek() };
        }

        commands.Add(c);
    }
}

/// <summary>Measures text the way the backend will draw it; the GUI uses it for word-wrapped heights.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(string text, Font? font, int fontSize);
}

/// <summary>An estimate for headless runs: 0.55 em per character, one line per line break.</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, Font? font, int fontSize)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                run = 0;
                continue;
            }

            longest = Math.Max(longest, ++run);
        }

        return new Vector2(longest * fontSize * 0.55f, lines * fontSize * 1.2f);
    }
}
