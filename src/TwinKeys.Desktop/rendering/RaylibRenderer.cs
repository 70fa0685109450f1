using System.Numerics;
using Raylib_cs;
using TwinKeys.Desktop.Native;
using TwinKeys.Platform.Rendering;
using Color = TwinKeys.Platform.Color;
using Rect = TwinKeys.Platform.Rect;
using Texture = TwinKeys.Platform.Texture;
using TextureStatus = TwinKeys.Platform.TextureStatus;

namespace TwinKeys.Desktop.Rendering;

/// <summary>
/// Replays draw lists with raylib: quads as textured rectangles (uploaded on first use, bilinear),
/// mirrored when their width is negative; text through the font cache at the exact pixel size; clip
/// rectangles as scissor regions.
/// </summary>
/// <remarks>Implements: quads, nine-slice patches, text, clip rectangles, freeing retired textures, drawing
/// a list only inside a region (as if drawn whole). Not: rotation, shaders, blend modes other than alpha.</remarks>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly Dictionary<int, (Texture Source, Texture2D Gpu)> textures = new();
    private readonly List<int> retiredIds = new();
    private readonly FontCache fonts;
    private readonly string assetsDir;
    private readonly string defaultFontPath;
    private readonly NineSlicePatch[] patches = new NineSlicePatch[NineSlice.MaxPatches];
    private PixelRect? scissorBox;
    private PixelRect? region;
    private bool topDown;

    public RaylibRenderer(FontCache fonts, string assetsDir, TwinKeys.Platform.Font defaultFont)
    {
        this.fonts = fonts;
        this.assetsDir = assetsDir;
        defaultFontPath = Path.Combine(assetsDir, defaultFont.AssetPath);
    }

    /// <summary>The file of a font, or of the default font when none is given.</summary>
    public string FontPath(TwinKeys.Platform.Font? font) => font == null ? defaultFontPath : Path.Combine(assetsDir, font.AssetPath);

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 gives 127.5, then 128. Full
    /// intensity gives 255.5, which the clamp brings back to 255.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp(c.R * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255 + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255 + 0.5f, 0, 255));

    /// <summary>Draws every command of <paramref name="list"/>.</summary>
    public void Replay(DrawList list)
    {
        region = null;
        ReplayCommands(list, default, 0, list.Commands.Count);
    }

    /// <summary>
    /// Draws the commands of <paramref name="list"/> that may touch <paramref name="area"/> (by their
    /// <paramref name="bounds"/>, one for each command), each cut to it: the list's pixels there come out
    /// exactly as drawing the whole list gives them.
    /// </summary>
    public void Replay(DrawList list, ReadOnlySpan<PixelRect> bounds, PixelRect area) =>
        Replay(list, bounds, area, 0, list.Commands.Count);

    /// <summary>As <see cref="Replay(DrawList, ReadOnlySpan{PixelRect}, PixelRect)"/>, for the commands from <paramref name="from"/> up to <paramref name="to"/>.</summary>
    public void Replay(DrawList list, ReadOnlySpan<PixelRect> bounds, PixelRect area, int from, int to)
    {
        region = area;
        ReplayCommands(list, bounds, from, to);
        region = null;
    }

    /// <summary>
    /// Whether the target drawn into holds its rows as the GL counts them, from the top of the picture
    /// (a texture drawn upside down, <see cref="StillLayer"/>); scissor boxes are set accordingly.
    /// </summary>
    public bool TopDownTarget
    {
        get => topDown;
        set
        {
            SetClip(false, default);
            topDown = value;
        }
    }

    /// <summary>
    /// Fills <paramref name="area"/> with the window's black, as the start of a frame does for the whole
    /// window; the depth buffer, which nothing drawn in 2D reads, is left as it is (and, never written,
    /// takes no memory).
    /// </summary>
    public void Clear(PixelRect area)
    {
        // Commands still batched for another region must reach it before the clear.
        Rlgl.DrawRenderBatchActive();
        region = area;
        SetClip(false, default);
        Rlgl.ClearColor(0, 0, 0, 255);
        Gl.Clear(Gl.ColorBufferBit);
        region = null;
        SetClip(false, default);
    }

    private void ReplayCommands(DrawList list, ReadOnlySpan<PixelRect> bounds, int from, int to)
    {
        FreeRetired();
        var cmds = list.Commands;
        for (int i = from; i < to; i++)
        {
            if (region is { } area && !bounds[i].Intersects(area))
            {
                continue;
            }

            DrawCommand c = cmds[i];
            if (!SetClip(c.HasClip, c.Clip))
            {
                continue;
            }

            if (c.Kind == DrawKind.Quad)
            {
                DrawQuad(c.Rect, c.Texture, c.Color);
            }
            else if (c.Kind == DrawKind.NineSlice && c.Texture is { IsRetired: false })
            {
                Texture2D tex = Upload(c.Texture);
                int n = NineSlice.Patches(c, patches);
                for (int p = 0; p < n; p++)
                {
                    Rect s = patches[p].Source, d = patches[p].Dest;
                    Raylib.DrawTexturePro(tex, new Rectangle(s.X, s.Y, s.Width, s.Height), new Rectangle(d.X, d.Y, d.Width, d.Height), Vector2.Zero, 0, ToRaylib(c.Color));
                }
            }
            else if (c.Text is { Length: > 0 } text && c.FontSize > 0)
            {
                fonts.DrawText(FontPath(c.Font), c.FontSize, text, c.Rect, c.Anchor, c.Color, c.WordWrap);
            }
        }

        region = null;
        SetClip(false, default);
    }

    /// <summary>
    /// Needs the GL context alive. The font cache was handed in and is not disposed here.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            Raylib.UnloadTexture(t.Gpu);
        }

        textures.Clear();
    }

    private void DrawQuad(Rect r, Texture? texture, Color tint)
    {
        if (r.Width == 0 || r.Height == 0)
        {
            return;
        }

        // FreeRetired may already have dropped the GPU copy, and going on would upload it again.
        if (texture is { IsRetired: true })
        {
            return;
        }

        if (texture == null)
        {
            var rr = new Rectangle(Math.Min(r.X, r.XMax), Math.Min(r.Y, r.YMax), Math.Abs(r.Width), Math.Abs(r.Height));
            Raylib.DrawRectangleRec(rr, ToRaylib(tint));
            return;
        }

        Texture2D tex = Upload(texture);
        var src = new Rectangle(0, 0, texture.Width, texture.Height);
        var dst = new Rectangle(r.X, r.Y, r.Width, r.Height);
        // A rectangle with X 100 and Width -40 becomes X 60 and Width 40; the negative source
        // width makes raylib flip the picture.
        if (dst.Width < 0)
        {
            dst = dst with { X = r.X + r.Width, Width = -r.Width };
            src = src with { Width = -src.Width };
        }

        if (dst.Height < 0)
        {
            dst = dst with { Y = r.Y + r.Height, Height = -r.Height };
            src = src with { Height = -src.Height };
        }

        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, ToRaylib(tint));
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        // A hit returns before the released-pixels check, so a texture whose pixels are gone still
        // draws from its GPU copy.
        if (textures.TryGetValue(texture.Id, out var known))
        {
            return known.Gpu;
        }

        Texture2D t;

        if (texture.PixelsReleased)
        {
            throw new InvalidOperationException($"picture '{texture.Name}' was released before it was uploaded");
        }

        // The pixels stay pinned only for the upload, which copies them; the format takes four
        // bytes per pixel.
        fixed (byte* px = texture.Pixels)
        {
            var image = new Image
            {
                Data = px,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        // Clamping keeps bilinear sampling at an edge from blending in the opposite edge.
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        textures[texture.Id] = (texture, t);
        texture.MarkUploaded();
        return t;
    }

    /// <summary>Walks the uploads and frees the GPU copies of textures retired since (adverts that closed).</summary>
    private void FreeRetired()
    {
        foreach (var (id, t) in textures)
        {
            if (t.Source.Status == TextureStatus.Retired)
            {
                retiredIds.Add(id);
            }
        }

        foreach (int id in retiredIds)
        {
            Raylib.UnloadTexture(textures[id].Gpu);
            textures.Remove(id);
        }

        retiredIds.Clear();
    }

    /// <summary>
    /// Sets the scissor box for a command: its clip rectangle, cut to the region being redrawn; false when
    /// nothing of it can show.
    /// </summary>
    private bool SetClip(bool on, Rect clip)
    {
        PixelRect? box = on ? PixelRect.ScissorOf(clip) : null;
        if (region is { } area)
        {
            box = box is { } b ? b.Intersect(area) : area;
        }

        if (box is { IsEmpty: true } && on)
        {
            return false;
        }

        if (box == scissorBox)
        {
            return true;
        }

        if (box is { } set && topDown)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(set.X, set.Y, set.Width, set.Height);
        }
        else if (box is { } set2)
        {
            // Raylib draws what it has batched first, then cuts what follows to the box.
            Raylib.BeginScissorMode(set2.X, set2.Y, set2.Width, set2.Height);
        }
        else
        {
            Raylib.EndScissorMode();
        }

        scissorBox = box;
        return true;
    }
}

/// <summary>Measures text with the font cache, so the GUI's layout matches what is drawn.</summary>
internal sealed class FontCacheMeasurer(FontCache fonts, Func<TwinKeys.Platform.Font?, string> fontPath) : ITextMeasurer
{
    /// <summary>
    /// Sizes of zero or less, which Replay does not draw, measure as zero instead of reaching the
    /// cache, which would throw.
    /// </summary>
    public Vector2 Measure(string text, TwinKeys.Platform.Font? font, int fontSize) =>
        fontSize <= 0 ? Vector2.Zero : fonts.Measure(fontPath(font), fontSize, text);
}
