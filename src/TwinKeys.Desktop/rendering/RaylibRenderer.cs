using System.Numerics;
using Raylib_cs;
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
/// <remarks>Implements: quads, nine-slice patches, text, clip rectangles, freeing retired textures.
/// Not: rotation, shaders, blend modes other than alpha.</remarks>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly Dictionary<int, (Texture Source, Texture2D Gpu)> textures = new();
    private readonly List<int> retiredIds = new();
    private readonly FontCache fonts;
    private readonly string assetsDir;
    private readonly string defaultFontPath;
    private readonly NineSlicePatch[] patches = new NineSlicePatch[NineSlice.MaxPatches];
    private bool scissor;
    private Rect scissorRect;

    public RaylibRenderer(FontCache fonts, string assetsDir, TwinKeys.Platform.Font defaultFont)
    {
        this.fonts = fonts;
        this.assetsDir = assetsDir;
        defaultFontPath = Path.Combine(assetsDir, defaultFont.AssetPath);
    }

    /// <summary>The file of a font, or of the default font when none is given.</summary>
    public string FontPath(TwinKeys.Platform.Font? font) => font == null ? defaultFontPath : Path.Combine(assetsDir, font.AssetPath);

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp(c.R * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255 + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255 + 0.5f, 0, 255));

    public void Replay(DrawList list)
    {
        FreeRetired();
        var cmds = list.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            DrawCommand c = cmds[i];
            SetClip(c.HasClip, c.Clip);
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

        SetClip(false, default);
    }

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
        if (textures.TryGetValue(texture.Id, out var known))
        {
            return known.Gpu;
        }

        Texture2D t;

        if (texture.PixelsReleased)
        {
            throw new InvalidOperationException($"picture '{texture.Name}' was released before it was uploaded");
        }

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

    private void SetClip(bool on, Rect clip)
    {
        if (on == scissor && (!on || clip == scissorRect))
        {
            return;
        }

        if (scissor)
        {
            Raylib.EndScissorMode();
        }

        scissor = on;
        scissorRect = clip;
        if (on)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }
    }
}

/// <summary>Measures text with the font cache, so the GUI's layout matches what is drawn.</summary>
internal sealed class FontCacheMeasurer(FontCache fonts, Func<TwinKeys.Platform.Font?, string> fontPath) : ITextMeasurer
{
    public Vector2 Measure(string text, TwinKeys.Platform.Font? font, int fontSize) =>
        fontSize <= 0 ? Vector2.Zero : fonts.Measure(fontPath(font), fontSize, text);
}
