using System.Numerics;
using System.Text;
using Raylib_cs;
using TwinKeys.Platform;
using TwinKeys.Platform.Rendering;
using RaylibColor = Raylib_cs.Color;
using RaylibFont = Raylib_cs.Font;

namespace TwinKeys.Desktop.Rendering;

/// <summary>
/// Font atlases rasterised at the exact pixel size they are drawn at, one per (file, pixel size), loaded on
/// first use; text is measured and drawn with them at whole-pixel positions, so glyphs are never scaled and
/// stay crisp. Needs the window (and its GL context) to exist; use from the render thread only.
/// </summary>
/// <remarks>
/// The pixel size is Raylib's base size: the height from the font's ascender to its descender, which is
/// also the line height used here. Lines are separated by '\n' and drawn without extra letter spacing.
/// Each distinct text is turned into UTF-8 lines and measured once and then reused, so steady frames
/// allocate nothing. Implements: TrueType fonts at whole pixel sizes, the nine text anchors, lines broken
/// to the rectangle's width for word-wrapped text.
/// Not: kerning, right-to-left text, fonts other than files.
/// </remarks>
public sealed unsafe class FontCache : IDisposable
{
    private const int MaxLayouts = 4096;

    private readonly int[] codepoints;
    private readonly Dictionary<(string Path, int Size), RaylibFont> fonts = [];
    private readonly Dictionary<(string Path, int Size, string Text, int WrapWidth), Layout> layouts = [];
    private readonly List<string> wrapped = [];
    private bool disposed;

    /// <param name="codepoints">
    /// The glyphs every atlas holds, for example <c>Codepoints.Of(...)</c>; characters outside it draw as
    /// the font's missing-glyph box.
    /// </param>
    public FontCache(int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        ArgumentOutOfRangeException.ThrowIfZero(codepoints.Length);
        this.codepoints = (int[])codepoints.Clone();
    }

    /// <summary>Number of atlases loaded so far.</summary>
    public int LoadedCount => fonts.Count;

    /// <summary>The atlas of <paramref name="fontPath"/> at <paramref name="pixelSize"/>, loading it on first use.</summary>
    /// <exception cref="FileNotFoundException">The font file does not exist.</exception>
    /// <exception cref="InvalidOperationException">Raylib could not load the font.</exception>
    public RaylibFont Get(string fontPath, int pixelSize)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
        if (fonts.TryGetValue((fontPath, pixelSize), out var font))
        {
            return font;
        }

        if (!File.Exists(fontPath))
        {
            throw new FileNotFoundException("font file not found", fontPath);
        }

        font = Load(fontPath, pixelSize);
        fonts.Add((fontPath, pixelSize), font);
        return font;
    }

    /// <summary>
    /// Width of the widest line and height of all lines (line count times <paramref name="pixelSize"/>) of
    /// <paramref name="text"/>, in pixels, as <see cref="DrawText"/> lays it out.
    /// </summary>
    public Vector2 Measure(string fontPath, int pixelSize, string text) => GetLayout(fontPath, pixelSize, text, 0).Size;

    /// <summary>
    /// Draws <paramref name="text"/> inside <paramref name="rect"/>: the block of lines is placed vertically by
    /// <paramref name="anchor"/> and each line horizontally on its own, at whole pixels. With
    /// <paramref name="wordWrap"/> the lines are broken to the rectangle's width where the GUI breaks them
    /// (<see cref="TextWrap.BreakLines"/>). Text is not clipped to the rectangle.
    /// </summary>
    public void DrawText(string fontPath, int pixelSize, string text, Rect rect, TextAnchor anchor, Platform.Color color, bool wordWrap = false)
    {
        var layout = GetLayout(fontPath, pixelSize, text, wordWrap ? Math.Max(1, (int)MathF.Ceiling(Math.Abs(rect.Width))) : 0);
        if (layout.Lines.Length == 0 || color.A <= 0)
        {
            return;
        }

        var font = Get(fontPath, pixelSize);
        var (horizontal, vertical) = anchor.Fractions();
        float left = Math.Min(rect.X, rect.XMax), top = Math.Min(rect.Y, rect.YMax);
        float width = Math.Abs(rect.Width), height = Math.Abs(rect.Height);
        var y = Snap(top + ((height - layout.Size.Y) * vertical));
        var tint = ToRaylib(color);
        for (var i = 0; i < layout.Lines.Length; i++, y += pixelSize)
        {
            var x = Snap(left + ((width - layout.Widths[i]) * horizontal));
            fixed (byte* line = layout.Lines[i])
            {
                Raylib.DrawTextEx(font, (sbyte*)line, new Vector2(x, y), pixelSize, 0, tint);
            }
        }
    }

    /// <summary>Unloads every atlas. The cache cannot be used afterwards.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var font in fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        fonts.Clear();
        layouts.Clear();
    }

    /// <summary>Text below this size gets its word space widened by a pixel.</summary>
    private const int SmallTextPixels = 20;

    private RaylibFont Load(string fontPath, int pixelSize)
    {
        var path = NullTerminatedUtf8(fontPath);
        RaylibFont font;
        fixed (byte* name = path)
        fixed (int* glyphs = codepoints)
        {
            font = Raylib.LoadFontEx((sbyte*)name, pixelSize, glyphs, codepoints.Length);
        }

        // On failure Raylib hands back its built-in bitmap font, whose base size is not the one asked for.
        if (!Raylib.IsFontValid(font) || font.BaseSize != pixelSize)
        {
            throw new InvalidOperationException($"could not load font '{fontPath}' at {pixelSize} px");
        }

        // Raylib cuts every advance down to whole pixels, so small text runs tight, and a word space (0.22 of
        // the size in these fonts) shrinks to two pixels at 10 px, where words read as one. Below 20 px the
        // space gets the pixel back.
        int space = Raylib.GetGlyphIndex(font, ' ');
        if (pixelSize < SmallTextPixels && font.Glyphs[space].Value == ' ')
        {
            font.Glyphs[space].AdvanceX += 1;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <param name="wrapWidth">The width to break the lines to, in pixels; 0 breaks them at '\n' only.</param>
    private Layout GetLayout(string fontPath, int pixelSize, string text, int wrapWidth)
    {
        ArgumentNullException.ThrowIfNull(text);
        var key = (fontPath, pixelSize, text, wrapWidth);
        if (layouts.TryGetValue(key, out var layout))
        {
            return layout;
        }

        var font = Get(fontPath, pixelSize);
        string[] lines;
        if (text.Length == 0)
        {
            lines = [];
        }
        else if (wrapWidth > 0)
        {
            wrapped.Clear();
            TextWrap.BreakLines(text.Replace("\r", "", StringComparison.Ordinal), wrapWidth, new Measurer(this, fontPath), null, pixelSize, wrapped);
            lines = [.. wrapped];
        }
        else
        {
            lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        }

        var utf8 = new byte[lines.Length][];
        var widths = new float[lines.Length];
        float widest = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            utf8[i] = NullTerminatedUtf8(lines[i]);
            fixed (byte* line = utf8[i])
            {
                widths[i] = lines[i].Length == 0 ? 0 : Raylib.MeasureTextEx(font, (sbyte*)line, pixelSize, 0).X;
            }

            widest = Math.Max(widest, widths[i]);
        }

        // Texts that change every frame (counters, timers) would grow the cache without bound.
        if (layouts.Count >= MaxLayouts)
        {
            layouts.Clear();
        }

        layout = new Layout(utf8, widths, new Vector2(widest, lines.Length * pixelSize));
        layouts.Add(key, layout);
        return layout;
    }

    private static float Snap(float v) => MathF.Floor(v + 0.5f);

    private static RaylibColor ToRaylib(Platform.Color c) =>
        new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static byte[] NullTerminatedUtf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    private sealed record Layout(byte[][] Lines, float[] Widths, Vector2 Size);

    /// <summary>Measures lines in one font for the breaking, as the GUI's measurer does.</summary>
    private sealed class Measurer(FontCache fonts, string fontPath) : ITextMeasurer
    {
        public Vector2 Measure(string text, Platform.Font? font, int fontSize) => fonts.Measure(fontPath, fontSize, text);
    }
}
