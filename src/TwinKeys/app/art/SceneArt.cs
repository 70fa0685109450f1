using System.Numerics;
using System.Runtime.CompilerServices;
using TwinKeys.Platform;
using TwinKeys.Platform.Imaging;

namespace TwinKeys.App.Art;

/// <summary>
/// Every picture of the app, drawn in code at start-up: key faces, window backgrounds, control-row icons,
/// the miniature keyboard of the navigation strip and its masks, the played-key effect and the row band.
/// Nothing is read from disk.
/// </summary>
public static class SceneArt
{
    public const int KeyPictureWidth = 64;
    public const int KeyPictureHeight = 256;

    /// <summary>Index of keyboard 1's default white-key picture in <see cref="KeyPictures"/>.</summary>
    public const int DefaultWhiteKey1 = 2;

    /// <summary>Index of keyboard 2's default white-key picture.</summary>
    public const int DefaultWhiteKey2 = 6;

    /// <summary>Index of keyboard 1's default black-key picture.</summary>
    public const int DefaultBlackKey1 = 3;

    /// <summary>Index of keyboard 2's default black-key picture.</summary>
    public const int DefaultBlackKey2 = 8;

    /// <summary>Index of the default background in <see cref="Backgrounds"/>.</summary>
    public const int DefaultBackground = 2;

    /// <summary>Icon indices of <see cref="Icons"/>.</summary>
    public const int IconHome = 0, IconPrevious = 1, IconZoomOut = 2, IconNotes = 3, IconZoomIn = 4,
        IconNext = 5, IconOptions = 6, IconSound = 7, IconClose = 8, IconConfirm = 9, IconReset = 10;

    /// <summary>
    /// Key faces, <see cref="KeyPictureWidth"/> x <see cref="KeyPictureHeight"/>, made to be stretched onto a
    /// key of any size: 0 pure white, 1 ebony, 2 ivory (keyboard 1's white keys), 3 gloss black (keyboard 1's
    /// black keys), 4 rosewood, 5 sapphire blue, 6 pearl white (keyboard 2's white keys), 7 antique gold,
    /// 8 satin blue-black (keyboard 2's black keys), 9 jade, 10 amethyst. The coloured faces are mid-tones
    /// on which both black and white labels read.
    /// </summary>
    public static Texture[] KeyPictures() =>
    [
        WhiteKey(Rgb(0xFBFBFA), grain: 0, seed: 1, cool: true).ToTextureSharingPixels("key-white"),
        WhiteKey(Rgb(0x2A211D), grain: 0.10f, seed: 2, wood: true).ToTextureSharingPixels("key-ebony"),
        WhiteKey(Rgb(0xF6EEDC), grain: 0.025f, seed: 3).ToTextureSharingPixels("key-ivory"),
        BlackKey(Rgb(0x0E0E10), Rgb(0x1F1F24), gloss: 0.34f).ToTextureSharingPixels("key-black"),
        WhiteKey(Rgb(0xAC5036), grain: 0.12f, seed: 4, wood: true).ToTextureSharingPixels("key-rosewood"),
        WhiteKey(Rgb(0x3A6EBE), grain: 0, seed: 5, sheen: true).ToTextureSharingPixels("key-sapphire"),
        WhiteKey(Rgb(0xF7F8FB), grain: 0, seed: 6, cool: true, pearl: true).ToTextureSharingPixels("key-pearl"),
        WhiteKey(Rgb(0xA8863F), grain: 0.05f, seed: 7, sheen: true).ToTextureSharingPixels("key-gold"),
        BlackKey(Rgb(0x0B0E14), Rgb(0x1E2634), gloss: 0.26f).ToTextureSharingPixels("key-satin"),
        WhiteKey(Rgb(0x288C80), grain: 0.04f, seed: 9, sheen: true).ToTextureSharingPixels("key-jade"),
        WhiteKey(Rgb(0x8054B0), grain: 0, seed: 10, sheen: true).ToTextureSharingPixels("key-amethyst"),
    ];

    /// <summary>
    /// Window-sized backdrops, calm and dark so keyboards stand out and white or yellow text reads on them:
    /// 0 walnut, 1 blue-grey dusk, 2 charcoal felt with a warm glow (the default), 3 red velvet. Each is
    /// drawn when it is first shown: most runs show one or two of them.
    /// </summary>
    public static Texture[] Backgrounds(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        return
        [
            new("background-walnut", width, height, () => Backdrops.Walnut(width, height).Pixels),
            new("background-dusk", width, height, () => Backdrops.Dusk(width, height).Pixels),
            new("background-felt", width, height, () => Backdrops.Felt(width, height).Pixels),
            new("background-velvet", width, height, () => Backdrops.Velvet(width, height).Pixels),
        ];
    }

    /// <summary>Indices of <see cref="TransportIcons"/>.</summary>
    public const int TransportRecord = 0, TransportStop = 1, TransportPlay = 2, TransportSave = 3, TransportOpen = 4;

    /// <summary>The transport buttons on the control rows' face: record, stop, play, save, open a file.</summary>
    public static Texture[] TransportIcons(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 8);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 8);
        return IconArt.Transport(width, height);
    }

    /// <summary>
    /// Control icons of exactly <paramref name="width"/> x <paramref name="height"/> pixels: a round-ended
    /// button face centred on a transparent field, with a white glyph drawn for that aspect. Indices are the
    /// <c>Icon…</c> constants: home, previous, zoom out, notes, zoom in, next, options, sound, close,
    /// confirm, reset.
    /// </summary>
    public static Texture[] Icons(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 8);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 8);
        return IconArt.All(width, height);
    }

    /// <summary>The whole keyboard C0..C9 (64 white keys, 45 black) in miniature, filling the picture edge to edge.</summary>
    public static Texture MiniPiano(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 64);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 4);
        return MiniKeyboard.Draw(width, height).ToTextureSharingPixels("mini-piano");
    }

    /// <summary>The shade over the navigation strip left of the visible range: bright edge on its right side.</summary>
    public static Texture LeftMask() => Mask(brightOnRight: true).ToTextureSharingPixels("mask-left");

    /// <summary>The shade right of the visible range: bright edge on its left side.</summary>
    public static Texture RightMask() => Mask(brightOnRight: false).ToTextureSharingPixels("mask-right");

    /// <summary>The glow shown over a played key: a soft star burst with a ring, on transparent.</summary>
    public static Texture Effect(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        return Glow(size).ToTextureSharingPixels("effect-glow");
    }

    /// <summary>A white disc with a soft edge, tinted when drawn: the light that shows a recording.</summary>
    public static Texture Dot(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 4);
        var img = new Image(size, size);
        new Canvas(img).FillCircle(size * 0.5f, size * 0.5f, size * 0.46f, Color.White);
        return img.ToTextureSharingPixels("dot");
    }

    /// <summary>A dark translucent band laid behind a control row.</summary>
    public static Texture RowBar(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 4);
        var img = new Image(width, height);
        var c = new Canvas(img);
        c.Fill(Paint.Vertical(0, height,
            new GradientStop(0, new Color(0.09f, 0.09f, 0.10f, 0.62f)),
            new GradientStop(0.5f, new Color(0.04f, 0.04f, 0.05f, 0.55f)),
            new GradientStop(1, new Color(0.02f, 0.02f, 0.02f, 0.66f))));
        float line = Math.Max(1, height / 72f);
        c.FillRect(0, 0, width, line, new Color(1, 1, 1, 0.13f));
        c.FillRect(0, height - line, width, line, new Color(0, 0, 0, 0.6f));
        return img.ToTextureSharingPixels("row-bar");
    }

    internal static Color Rgb(int hex, float a = 1) =>
        new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, a);

    internal static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    internal static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static Color Shade(float k) => new(0, 0, 0, k);

    private static Color Light(float k) => new(1, 1, 1, k);

    // A white-key face: darker under the key cover at the top, even in the label area, a lit front lip and
    // a darker rim so neighbouring keys show a thin gap.
    private static Image WhiteKey(Color face, float grain, int seed, bool cool = false, bool wood = false, bool sheen = false, bool pearl = false)
    {
        const int w = KeyPictureWidth, h = KeyPictureHeight;
        const float lipTop = 236, radius = 7;
        var img = new Image(w, h);
        var c = new Canvas(img);
        float dark = Luma(face) < 0.3f ? 0.72f : 0.84f;
        c.FillRoundedRect(1, 0, w - 2, h - 0.5f, CornerRadii.Bottom(radius), Paint.Vertical(0, lipTop,
            new GradientStop(0, Scale(face, dark)),
            new GradientStop(0.07f, Scale(face, 0.95f)),
            new GradientStop(0.22f, face),
            new GradientStop(0.9f, Scale(face, cool ? 0.985f : 0.97f)),
            new GradientStop(1, Scale(face, 0.94f))));

        if (sheen)
        {
            // A broad soft reflection down the upper half, as on lacquer.
            c.FillRoundedRect(8, -10, 22, 180, 11, Paint.Vertical(0, 170,
                new GradientStop(0, Light(0)),
                new GradientStop(0.15f, Light(0.2f)),
                new GradientStop(1, Light(0))), feather: 12);
        }

        if (pearl)
        {
            // Mother-of-pearl: the faintest rose-to-blue play of colour down the key.
            c.FillRect(1, 0, w - 2, lipTop, Paint.Linear(new Vector2(0, 20), new Vector2(w, lipTop),
                new GradientStop(0, new Color(0.75f, 0.85f, 1f, 0.10f)),
                new GradientStop(0.5f, new Color(1f, 1f, 1f, 0f)),
                new GradientStop(1, new Color(1f, 0.85f, 0.9f, 0.10f))));
        }

        if (grain > 0)
        {
            Grain(img, grain, wood ? 0.35f : 0.8f, wood ? 0.018f : 0.006f, seed, wood);
        }

        // Sides fall away a little so each key reads as rounded.
        c.FillRect(1, 0, w - 2, lipTop, Paint.Horizontal(1, w - 1,
            new GradientStop(0, Shade(0.22f)),
            new GradientStop(0.09f, Shade(0.05f)),
            new GradientStop(0.2f, Shade(0)),
            new GradientStop(0.82f, Shade(0)),
            new GradientStop(0.93f, Shade(0.07f)),
            new GradientStop(1, Shade(0.26f))));

        // The front lip: a bright bevel edge and a darker front face below it.
        c.FillRoundedRect(1, lipTop, w - 2, h - lipTop - 0.5f, CornerRadii.Bottom(radius), Paint.Vertical(lipTop, h,
            new GradientStop(0, Scale(face, 0.90f)),
            new GradientStop(1, Scale(face, 0.70f))));
        c.FillRect(3, lipTop - 1.5f, w - 6, 1.5f, Light(Luma(face) > 0.6f ? 0.9f : 0.35f));
        c.FillRect(3, lipTop, w - 6, 1, Shade(0.18f));

        // A rim one pixel wide, and a soft shadow line along the top where the key goes under the cover.
        c.StrokeRoundedRect(1.5f, -4, w - 3, h + 3, CornerRadii.Bottom(radius - 0.5f), 1, Shade(0.30f));
        c.FillRect(1, 0, w - 2, 3, Paint.Vertical(0, 3, Shade(0.25f), Shade(0)));
        img.BleedColor(2);
        return img;
    }

    // A black key seen from above: a lit bevel down each side, a flat glossy top and a sloped front end.
    private static Image BlackKey(Color body, Color top, float gloss)
    {
        const int w = KeyPictureWidth, h = KeyPictureHeight;
        const float topEnd = 226, side = 7;
        var img = new Image(w, h);
        var c = new Canvas(img);
        Color edge = Mix(top, Color.White, 0.2f);
        c.FillRoundedRect(1, 0, w - 2, h - 0.5f, CornerRadii.Bottom(6), Paint.Horizontal(1, w - 1,
            new GradientStop(0, edge),
            new GradientStop(0.11f, body),
            new GradientStop(0.89f, body),
            new GradientStop(1, Scale(edge, 0.8f))));

        // The front slope catches the light from the player's side.
        c.FillRoundedRect(side - 3, topEnd - 4, w - 2 * side + 6, h - topEnd + 3.5f, CornerRadii.Bottom(6), Paint.Vertical(topEnd, h - 2,
            new GradientStop(0, Mix(top, Color.White, 0.16f)),
            new GradientStop(1, Mix(body, top, 0.3f))));

        c.FillRoundedRect(side, 0, w - 2 * side, topEnd, CornerRadii.Bottom(4), Paint.Vertical(0, topEnd,
            new GradientStop(0, Mix(top, body, 0.5f)),
            new GradientStop(0.3f, top),
            new GradientStop(1, Mix(top, body, 0.75f))));

        // The gloss: light from above mirrored in the lacquer, strongest a little below the cover, and a
        // thin streak along the left of the top face.
        c.FillRoundedRect(side + 2, 0, w - 2 * side - 4, topEnd * 0.62f, CornerRadii.Bottom(4), Paint.Vertical(0, topEnd * 0.62f,
            new GradientStop(0, Light(0)),
            new GradientStop(0.12f, Light(gloss)),
            new GradientStop(0.45f, Light(gloss * 0.3f)),
            new GradientStop(1, Light(0))));
        c.FillRoundedRect(side + 3.5f, 6, 3.5f, topEnd * 0.85f, 1.75f, Paint.Vertical(6, topEnd * 0.85f, Light(gloss * 0.55f), Light(0)));
        c.FillRect(side + 1, topEnd - 0.5f, w - 2 * side - 2, 1.2f, Light(0.2f));
        c.FillRect(1, 0, w - 2, 5, Paint.Vertical(0, 5, Shade(0.55f), Shade(0)));
        img.BleedColor(2);
        return img;
    }

    // Lengthwise streaks: wood grain (strong, wavy) or the faint figure of ivory. Both change slowly down
    // the key, so the pattern is sampled every eight rows and interpolated.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Grain(Image img, float amount, float freqX, float freqY, int seed, bool wood)
    {
        var gain = new ScalarField(img.Width, img.Height, 1, 8, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float wave = wood ? 2.5f * Noise.Value(x * 0.03f, y * 0.01f, seed + 50) : 0;
            float n = Noise.Fractal(x * freqX + wave, y * freqY, 3, seed);
            if (!wood)
            {
                return 1f + amount * (n - 0.5f);
            }

            float streak = 0.5f + 0.5f * MathF.Sin(x * 0.6f + wave * 2.5f + n * 3f);
            return 1f + amount * (0.55f - streak * streak * streak - 0.5f * (n - 0.5f));
        });
        byte[] p = img.Pixels;
        for (int y = 0; y < img.Height; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (p[i + 3] == 0)
                {
                    continue;
                }

                float k = gain.Sample(x, y) * (1f / 255f);
                p[i] = Image.ToByte(p[i] * k);
                p[i + 1] = Image.ToByte(p[i + 1] * k);
                p[i + 2] = Image.ToByte(p[i + 2] * k);
            }
        }
    }

    // A dark veil with a warm line on the edge that meets the visible range, and a faint glow inside it.
    private static Image Mask(bool brightOnRight)
    {
        const int w = 128, h = 8;
        var img = new Image(w, h);
        var c = new Canvas(img);
        float near = brightOnRight ? w : 0, far = brightOnRight ? 0 : w;
        c.Fill(Paint.Horizontal(far, near,
            new GradientStop(0, new Color(0.02f, 0.03f, 0.05f, 0.70f)),
            new GradientStop(0.9f, new Color(0.03f, 0.04f, 0.06f, 0.58f)),
            new GradientStop(1, new Color(0.22f, 0.18f, 0.10f, 0.55f))));
        float lineX = brightOnRight ? w - 2.5f : 0;
        c.FillRect(lineX, 0, 2.5f, h, Rgb(0xFFD27A, 0.95f));
        return img;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Image Glow(int size)
    {
        var img = new Image(size, size);
        byte[] p = img.Pixels;
        float half = size * 0.5f;
        // Saturated warm colours away from the centre keep the burst visible on white and ivory keys too.
        var white = new Vector3(1f, 0.98f, 0.9f);
        var amber = new Vector3(1f, 0.55f, 0.08f);
        var gold = new Vector3(1f, 0.74f, 0.22f);
        var pale = new Vector3(1f, 0.88f, 0.55f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                if (r >= 1f)
                {
                    continue;
                }

                float a = MathF.Atan2(dy, dx);
                float fade = Math.Clamp((1f - r) / 0.2f, 0f, 1f);
                float core = MathF.Exp(-r * r / 0.012f) * fade;
                float halo = 0.5f * MathF.Exp(-r * r / 0.1f) * fade;
                float ring = 0.8f * MathF.Exp(-(r - 0.6f) * (r - 0.6f) / 0.004f) * fade;
                float rays = (MathF.Pow(MathF.Abs(MathF.Cos(a * 4f)), 60f) * MathF.Exp(-r * 3f)
                    + 0.6f * MathF.Pow(MathF.Abs(MathF.Cos(a * 4f + MathF.PI / 4f)), 90f) * MathF.Exp(-r * 4.5f)) * fade;
                float sum = core + halo + ring + rays;
                float alpha = Math.Clamp(sum, 0f, 1f);
                if (alpha <= 0.002f)
                {
                    continue;
                }

                Vector3 col = (white * (core * 4f) + amber * halo + gold * ring + pale * rays) / (core * 4f + halo + ring + rays);
                int i = (y * size + x) * 4;
                p[i] = Image.ToByte(col.X);
                p[i + 1] = Image.ToByte(col.Y);
                p[i + 2] = Image.ToByte(col.Z);
                p[i + 3] = Image.ToByte(alpha);
            }
        }

        img.BleedColor(2);
        return img;
    }

    internal static float Luma(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
