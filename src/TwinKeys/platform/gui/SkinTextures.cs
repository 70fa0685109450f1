using System.Numerics;

namespace TwinKeys.Platform.Gui;

/// <summary>
/// The built-in skin's textures, drawn once per process: anti-aliased rounded rectangles and capsules in RGBA8
/// with straight alpha. Fully transparent pixels carry the edge colour so bilinear filtering leaves no dark fringe.
/// </summary>
internal sealed class SkinTextures
{
    /// <summary>Nine-slice border of the button texture (64 px square, 20 px corner radius).</summary>
    public const int ButtonBorder = 24;

    /// <summary>Nine-slice border of the window and box textures (64 px square, 14 px corner radius).</summary>
    public const int PanelBorder = 20;

    /// <summary>
    /// Nine-slice border of the 32 px scroll bar textures: nearly half, so the slim capsule in the middle of the
    /// texture keeps its share of the bar's width whatever width the bar is given.
    /// </summary>
    public const int BarBorder = 15;

    private static readonly Lazy<SkinTextures> SharedInstance = new(() => new SkinTextures());

    private SkinTextures()
    {
        var white = Color.White;
        ButtonNormal = Rounded("gui-button", 64, 64, 20, white.WithAlpha(0.13f), white.WithAlpha(0.08f), white.WithAlpha(0.30f), 1.5f);
        ButtonHover = Rounded("gui-button-hover", 64, 64, 20, white.WithAlpha(0.20f), white.WithAlpha(0.14f), white.WithAlpha(0.45f), 1.5f);
        ButtonActive = Rounded("gui-button-active", 64, 64, 20, white.WithAlpha(0.34f), white.WithAlpha(0.28f), white.WithAlpha(0.65f), 1.5f);
        Window = Rounded("gui-window", 64, 64, 14, new Color(0.11f, 0.12f, 0.15f, 0.92f), new Color(0.08f, 0.09f, 0.11f, 0.92f), white.WithAlpha(0.14f), 1.5f);
        Box = Rounded("gui-box", 64, 64, 14, new Color(0, 0, 0, 0.32f), new Color(0, 0, 0, 0.32f), white.WithAlpha(0.10f), 1.5f);

        // The capsule fills 12 of the texture's 32 pixels across: a slim bar inside a wider touch target.
        VerticalTrack = Capsule("gui-vtrack", vertical: true, white.WithAlpha(0.07f));
        VerticalThumb = Capsule("gui-vthumb", vertical: true, white.WithAlpha(0.38f));
        VerticalThumbHover = Capsule("gui-vthumb-hover", vertical: true, white.WithAlpha(0.55f));
        VerticalThumbActive = Capsule("gui-vthumb-active", vertical: true, white.WithAlpha(0.72f));
        HorizontalTrack = Capsule("gui-htrack", vertical: false, white.WithAlpha(0.07f));
        HorizontalThumb = Capsule("gui-hthumb", vertical: false, white.WithAlpha(0.38f));
        HorizontalThumbHover = Capsule("gui-hthumb-hover", vertical: false, white.WithAlpha(0.55f));
        HorizontalThumbActive = Capsule("gui-hthumb-active", vertical: false, white.WithAlpha(0.72f));
    }

    public static SkinTextures Shared => SharedInstance.Value;

    public Texture ButtonNormal { get; }
    public Texture ButtonHover { get; }
    public Texture ButtonActive { get; }
    public Texture Window { get; }
    public Texture Box { get; }
    public Texture VerticalTrack { get; }
    public Texture VerticalThumb { get; }
    public Texture VerticalThumbHover { get; }
    public Texture VerticalThumbActive { get; }
    public Texture HorizontalTrack { get; }
    public Texture HorizontalThumb { get; }
    public Texture HorizontalThumbHover { get; }
    public Texture HorizontalThumbActive { get; }

    /// <summary>
    /// A rounded rectangle one pixel in from the texture's edges, filled with a vertical gradient and outlined
    /// with a border of <paramref name="borderWidth"/> pixels.
    /// </summary>
    internal static Texture Rounded(string name, int w, int h, float radius, Color fillTop, Color fillBottom, Color border, float borderWidth)
    {
        var center = new Vector2(w * 0.5f, h * 0.5f);
        var half = new Vector2(w * 0.5f - 1, h * 0.5f - 1);
        return Paint(name, w, h, border, (p, y) =>
        {
            float d = RoundedBoxDistance(p - center, half, radius);
            float outer = Coverage(d);
            float inner = Coverage(d + borderWidth);
            Color fill = Lerp(fillTop, fillBottom, y / (h - 1f));
            return (fill, inner, border, outer - inner);
        });
    }

    /// <summary>A 32 px capsule 12 px thick, centred across and 3 px in from the ends along.</summary>
    internal static Texture Capsule(string name, bool vertical, Color color)
    {
        const int size = 32;
        var center = new Vector2(size * 0.5f, size * 0.5f);
        var half = vertical ? new Vector2(6, 13) : new Vector2(13, 6);
        return Paint(name, size, size, color, (p, _) =>
        {
            float cover = Coverage(RoundedBoxDistance(p - center, half, 6));
            return (color, cover, color, 0f);
        });
    }

    /// <summary>Fills a texture from a shader giving, per pixel centre, two colours and their coverages (disjoint areas).</summary>
    private static Texture Paint(string name, int w, int h, Color edge, Func<Vector2, float, (Color A, float CoverA, Color B, float CoverB)> shade)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var (a, ca, b, cb) = shade(new Vector2(x + 0.5f, y + 0.5f), y);
                float wa = a.A * ca, wb = b.A * cb;
                float alpha = wa + wb;
                Color c = alpha > 1e-6f
                    ? new Color((a.R * wa + b.R * wb) / alpha, (a.G * wa + b.G * wb) / alpha, (a.B * wa + b.B * wb) / alpha, alpha)
                    : edge.WithAlpha(0);
                int i = (y * w + x) * 4;
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = ToByte(c.A);
            }
        }

        return new Texture(name, w, h, px);
    }

    /// <summary>Signed distance from a point (relative to the box centre) to a rounded box of half size <paramref name="half"/>.</summary>
    private static float RoundedBoxDistance(Vector2 p, Vector2 half, float radius)
    {
        Vector2 q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>Pixel coverage of the inside of a shape from the signed distance at the pixel centre (one-pixel ramp).</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);
}
