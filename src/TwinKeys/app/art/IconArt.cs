/*
 * Renders the control and transport icons as textures, ready-made for one pixel size. Both entry
 * points pass a table of names and drawing routines to Draw, which paints the button face once and
 * then builds each icon from a copy of it: a dark blurred halo first, the glyph on top. Glyph
 * routines know nothing of pixels or of the icon's aspect; they place points through the mapping
 * Draw gives them. Textures come back in table order, which callers rely on to pick an icon by
 * index.
 */
using System.Numerics;
using TwinKeys.Platform;
using TwinKeys.Platform.Imaging;

namespace TwinKeys.App.Art;

/// <summary>
/// The control icons: one shared button face, and a glyph per icon drawn in a unit box (x and y from -0.5
/// to 0.5) scaled to a square on the face's centre, so no glyph is ever stretched by the icon's aspect.
/// </summary>
internal static class IconArt
{
    /// <summary>
    /// Positions go through at, which scales and moves them to the face's centre; lengths such as
    /// radii and stroke widths have no position and are multiplied by unit instead.
    /// </summary>
    private delegate void Glyph(Canvas c, Func<float, float, Vector2> at, float unit);

    /// <summary>
    /// The order must match SceneArt's Icon constants, from IconHome = 0 to IconReset = 10: an
    /// entry inserted in the middle shifts the icons after it. The name only labels the texture, as
    /// in "icon-home".
    /// </summary>
    private static readonly (string Name, Glyph Draw)[] Glyphs =
    [
        ("home", Home),
        ("previous", (c, at, u) => Chevron(c, at, u, -1)),
        ("zoom-out", (c, at, u) => Magnifier(c, at, u, plus: false)),
        ("notes", Notes),
        ("zoom-in", (c, at, u) => Magnifier(c, at, u, plus: true)),
        ("next", (c, at, u) => Chevron(c, at, u, 1)),
        ("options", Gear),
        ("sound", Speaker),
        ("close", Cross),
        ("confirm", Check),
        ("reset", Reset),
    ];

    /// <summary>
    /// Kept in step with SceneArt's Transport constants, from TransportRecord = 0 to TransportOpen
    /// = 4.
    /// </summary>
    private static readonly (string Name, Glyph Draw)[] TransportGlyphs =
    [
        ("record", Record),
        ("stop", Stop),
        ("play", PlayTriangle),
        ("save", SaveArrow),
        ("open", OpenFolder),
    ];

    public static Texture[] All(int width, int height) => Draw(Glyphs, width, height);

    public static Texture[] Transport(int width, int height) => Draw(TransportGlyphs, width, height);

    private static Texture[] Draw((string Name, Glyph Draw)[] glyphs, int width, int height)
    {
        Image face = Face(width, height, out float faceHeight);
        // One unit for both axes, taken from the face's height. For a 100 x 100 icon the face is
        // 80 high and the unit 52.8, so x = 0.5 lands 26.4 pixels right of the centre at 50.
        float unit = faceHeight * 0.66f;
        float cx = width * 0.5f, cy = height * 0.5f;
        var result = new Texture[glyphs.Length];
        for (int k = 0; k < glyphs.Length; k++)
        {
            // The glyph gets an image of its own, so that routines using BlendMode.Erase cut holes
            // in the glyph alone and the face shows through them. It also gives the halo its
            // shape.
            var glyph = new Image(width, height);
            var gc = new Canvas(glyph);
            glyphs[k].Draw(gc, (x, y) => new Vector2(cx + x * unit, cy + y * unit), unit);

            // A faint dark halo under the glyph keeps it crisp on the lighter top of the face.
            Image halo = glyph.Clone();
            // The cast truncates, so a unit below 24 would give 0; Math.Max keeps at least 1.
            halo.BoxBlur(Math.Max(1, (int)(unit / 24f)), 2);
            Image icon = face.Clone();
            var ic = new Canvas(icon);
            // The black tint turns the glyph's copy into a shadow, moved down by a whole number of
            // pixels, at least one.
            ic.DrawImage(halo, 0, MathF.Round(Math.Max(1, unit / 30f)), width, height, new Color(0, 0, 0, 0.55f));
            ic.DrawImage(glyph, 0, 0);
            result[k] = icon.ToTextureSharingPixels("icon-" + glyphs[k].Name);
        }

        return result;
    }

    // A graphite pill (a circle when the field is near square) with a soft drop shadow, a lit rim and a
    // sheen over its upper half.
    private static Image Face(int w, int h, out float fh)
    {
        // The smaller side limits the face. A 200 x 100 field gives a height of 80 and a width of
        // min(172, 116) = 116, a pill; a 100 x 100 field gives 80 and min(86, 116) = 86, nearly a
        // circle.
        fh = MathF.Round(Math.Min(h * 0.80f, w * 0.80f));
        float fw = MathF.Round(Math.Min(w * 0.86f, fh * 1.45f));
        float x = (w - fw) * 0.5f, y = (h - fh) * 0.5f;
        float r = fh * 0.5f;
        var img = new Image(w, h);
        var c = new Canvas(img);
        float blur = Math.Max(1.5f, fh / 22f);
        c.SoftShadow(x, y + blur * 0.6f, fw, fh, r, blur, new Color(0, 0, 0, 0.55f));
        c.FillRoundedRect(x, y, fw, fh, r, Paint.Vertical(y, y + fh,
            new GradientStop(0, new Color(0.40f, 0.43f, 0.49f, 0.96f)),
            new GradientStop(0.5f, new Color(0.25f, 0.27f, 0.32f, 0.96f)),
            new GradientStop(1, new Color(0.17f, 0.18f, 0.22f, 0.96f))));
        float inset = Math.Max(1.5f, fh / 30f);
        // The upper corner radii shrink by the inset, so the sheen's edge stays parallel to the
        // pill's round ends.
        c.FillRoundedRect(x + inset, y + inset, fw - 2 * inset, fh * 0.48f, new CornerRadii(r - inset, r - inset, fh * 0.2f, fh * 0.2f),
            Paint.Vertical(y, y + fh * 0.5f, new Color(1, 1, 1, 0.16f), new Color(1, 1, 1, 0.02f)));
        // The half-pixel inset keeps this one-pixel line just inside the face's edge; the dark
        // line after it is moved half a pixel outwards and lies just outside.
        c.StrokeRoundedRect(x + 0.5f, y + 0.5f, fw - 1, fh - 1, r - 0.5f, 1,
            Paint.Vertical(y, y + fh, new Color(1, 1, 1, 0.42f), new Color(1, 1, 1, 0.08f)));
        c.StrokeRoundedRect(x - 0.5f, y - 0.5f, fw + 1, fh + 1, r + 0.5f, 1, new Color(0, 0, 0, 0.45f));
        return img;
    }

    // A red recording light.
    private static void Record(Canvas c, Func<float, float, Vector2> at, float u)
    {
        Vector2 o = at(0, 0);
        c.FillCircle(o.X, o.Y, 0.30f * u, new Color(0.93f, 0.22f, 0.2f, 1));
        c.FillCircle(o.X - 0.08f * u, o.Y - 0.09f * u, 0.09f * u, new Color(1, 0.6f, 0.55f, 0.55f));
    }

    private static void Stop(Canvas c, Func<float, float, Vector2> at, float u) =>
        c.FillRoundedRect(at(-0.25f, 0).X, at(0, -0.25f).Y, 0.5f * u, 0.5f * u, 0.06f * u, Color.White);

    /// <summary>
    /// The box around the triangle is centred at x = 0.06, but its centre of mass is at about
    /// -0.03, so it looks centred on the face.
    /// </summary>
    private static void PlayTriangle(Canvas c, Func<float, float, Vector2> at, float u) =>
        c.FillPolygon([at(-0.22f, -0.32f), at(0.34f, 0f), at(-0.22f, 0.32f)], Color.White);

    // An arrow down into a tray.
    private static void SaveArrow(Canvas c, Func<float, float, Vector2> at, float u)
    {
        Color white = Color.White;
        // The shaft runs to 0.06, past the arrowhead's base at -0.04, so the two join without a
        // gap.
        c.Line(at(0f, -0.40f), at(0f, 0.06f), 0.13f * u, white);
        c.FillPolygon([at(-0.24f, -0.04f), at(0.24f, -0.04f), at(0f, 0.22f)], white);
        c.Polyline([at(-0.36f, 0.12f), at(-0.36f, 0.36f), at(0.36f, 0.36f), at(0.36f, 0.12f)], 0.10f * u, white);
    }

    // An open folder: its back with the tab, and the front flap leaning out.
    private static void OpenFolder(Canvas c, Func<float, float, Vector2> at, float u)
    {
        Color white = Color.White;
        c.FillPolygon([at(-0.42f, -0.30f), at(-0.14f, -0.30f), at(-0.06f, -0.20f), at(0.34f, -0.20f), at(0.34f, -0.06f),
            at(-0.30f, -0.06f), at(-0.42f, 0.30f)], white);
        // The flap starts at -0.01 and the back ends at -0.06, which leaves a thin line of the
        // face between them.
        c.FillPolygon([at(-0.28f, -0.01f), at(0.46f, -0.01f), at(0.32f, 0.34f), at(-0.42f, 0.34f)], white);
    }

    private static void Home(Canvas c, Func<float, float, Vector2> at, float u)
    {
        Color white = Color.White;
        c.FillPolygon([at(-0.50f, 0.02f), at(0f, -0.44f), at(0.50f, 0.02f), at(0.40f, 0.11f), at(0f, -0.26f), at(-0.40f, 0.11f)], white);
        c.FillRect(at(0.19f, -0.40f).X, at(0, -0.40f).Y, 0.11f * u, 0.22f * u, white);
        c.FillPolygon([at(-0.31f, 0.05f), at(0f, -0.22f), at(0.31f, 0.05f), at(0.31f, 0.44f), at(-0.31f, 0.44f)], white);
        // Cuts the door out of the wall. It reaches from 0.16 to 0.46, past the wall's foot at
        // 0.44, so no sill is left. Blend stays set on the canvas, hence the return to Normal.
        c.Blend = BlendMode.Erase;
        c.FillRoundedRect(at(-0.09f, 0).X, at(0, 0.16f).Y, 0.18f * u, 0.30f * u, CornerRadii.Top(0.05f * u), white);
        c.Blend = BlendMode.Normal;
    }

    private static void Chevron(Canvas c, Func<float, float, Vector2> at, float u, int dir)
    {
        // Multiplying x by the direction mirrors the shape: 1 puts the point on the right, -1 on
        // the left.
        float d = dir;
        c.Polyline([at(-0.10f * d, -0.38f), at(0.16f * d, 0f), at(-0.10f * d, 0.38f)], 0.16f * u, Color.White);
    }

    private static void Magnifier(Canvas c, Func<float, float, Vector2> at, float u, bool plus)
    {
        Vector2 centre = at(-0.07f, -0.07f);
        c.StrokeCircle(centre.X, centre.Y, 0.29f * u, 0.11f * u, Color.White);
        // The handle starts about 0.325 from the lens centre, within the ring's stroke (0.235 to
        // 0.345), so it joins the ring without showing inside the lens.
        c.Line(at(0.16f, 0.16f), at(0.40f, 0.40f), 0.16f * u, Color.White);
        c.Line(at(-0.21f, -0.07f), at(0.07f, -0.07f), 0.085f * u, Color.White);
        if (plus)
        {
            c.Line(at(-0.07f, -0.21f), at(-0.07f, 0.07f), 0.085f * u, Color.White);
        }
    }

    // Two beamed quavers.
    private static void Notes(Canvas c, Func<float, float, Vector2> at, float u)
    {
        Color white = Color.White;
        const float tilt = -0.38f;
        Vector2 h1 = at(-0.24f, 0.30f), h2 = at(0.22f, 0.20f);
        c.FillEllipse(h1.X, h1.Y, 0.15f * u, 0.105f * u, white, tilt);
        c.FillEllipse(h2.X, h2.Y, 0.15f * u, 0.105f * u, white, tilt);
        // Each stem ends 0.02 above the centre of its note head, which hides the stem's square
        // foot.
        c.FillRect(at(-0.12f, 0).X, at(0, -0.30f).Y, 0.065f * u, 0.58f * u, white);
        c.FillRect(at(0.34f, 0).X, at(0, -0.40f).Y, 0.065f * u, 0.58f * u, white);
        // The beam's right end, 0.405, is the right stem's left edge plus its width (0.34 +
        // 0.065).
        c.FillPolygon([at(-0.12f, -0.30f), at(0.405f, -0.43f), at(0.405f, -0.28f), at(-0.12f, -0.15f)], white);
    }

    private static void Gear(Canvas c, Func<float, float, Vector2> at, float u)
    {
        const int teeth = 8;
        const float outer = 0.45f, root = 0.33f;
        var pts = new Vector2[teeth * 4];
        for (int t = 0; t < teeth; t++)
        {
            float a = t * MathF.Tau / teeth;
            float step = MathF.Tau / teeth;
            // Four corners per tooth, at rising angles so the outline never crosses itself. With 8
            // teeth a step is 45 degrees: the tip spans 15.3 degrees, the base 27, and the valley
            // to the next tooth 18.
            ReadOnlySpan<(float Angle, float Radius)> outline =
            [
                (a - step * 0.30f, root), (a - step * 0.17f, outer), (a + step * 0.17f, outer), (a + step * 0.30f, root),
            ];
            for (int k = 0; k < 4; k++)
            {
                pts[t * 4 + k] = at(outline[k].Radius * MathF.Cos(outline[k].Angle), outline[k].Radius * MathF.Sin(outline[k].Angle));
            }
        }

        c.FillPolygon(pts, Color.White);
        Vector2 centre = at(0, 0);
        // The valleys are straight chords that dip inside the root radius; a disc slightly larger
        // than the root rounds them.
        c.FillCircle(centre.X, centre.Y, (root + 0.02f) * u, Color.White);
        c.Blend = BlendMode.Erase;
        c.FillCircle(centre.X, centre.Y, 0.14f * u, Color.White);
        c.Blend = BlendMode.Normal;
    }

    private static void Speaker(Canvas c, Func<float, float, Vector2> at, float u)
    {
        Color white = Color.White;
        c.FillPolygon([at(-0.46f, -0.13f), at(-0.27f, -0.13f), at(-0.02f, -0.36f), at(-0.02f, 0.36f), at(-0.27f, 0.13f), at(-0.46f, 0.13f)], white);
        Vector2 o = at(-0.04f, 0f);
        c.Arc(o.X, o.Y, 0.20f * u, -0.85f, 0.85f, 0.075f * u, white);
        c.Arc(o.X, o.Y, 0.38f * u, -0.9f, 0.9f, 0.075f * u, white);
    }

    private static void Cross(Canvas c, Func<float, float, Vector2> at, float u)
    {
        c.Line(at(-0.30f, -0.30f), at(0.30f, 0.30f), 0.15f * u, Color.White);
        c.Line(at(0.30f, -0.30f), at(-0.30f, 0.30f), 0.15f * u, Color.White);
    }

    private static void Check(Canvas c, Func<float, float, Vector2> at, float u) =>
        c.Polyline([at(-0.34f, 0.02f), at(-0.10f, 0.27f), at(0.36f, -0.27f)], 0.15f * u, Color.White);

    private static void Reset(Canvas c, Func<float, float, Vector2> at, float u)
    {
        Vector2 o = at(0f, 0.03f);
        float r = 0.32f * u;
        // About -58.5 degrees, which is upper right as y grows downwards. The arc sweeps 288
        // degrees clockwise from there and leaves a gap of 72 degrees at the top for the
        // arrowhead.
        const float start = -MathF.PI * 0.5f + 0.55f;
        c.Arc(o.X, o.Y, r, start, start + MathF.Tau * 0.8f, 0.12f * u, Color.White);

        // Arrowhead at the start of the arc, pointing along it anticlockwise.
        float ex = MathF.Cos(start), ey = MathF.Sin(start);
        var tip = new Vector2(o.X + r * ex, o.Y + r * ey);
        // The radius direction (ex, ey) turned a quarter, towards falling angles: here about
        // (-0.85, -0.52), left and up into the gap.
        var tangent = new Vector2(ey, -ex);
        var normal = new Vector2(ex, ey);
        float s = 0.2f * u;
        // The base lies 0.35 s behind the arc's start, so the head overlaps the stroke, and is 0.4
        // units wide against the stroke's 0.12.
        c.FillTriangle(tip + tangent * s * 1.1f, tip + normal * s - tangent * s * 0.35f, tip - normal * s - tangent * s * 0.35f, Color.White);
    }
}
