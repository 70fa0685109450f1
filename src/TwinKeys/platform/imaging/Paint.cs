using System.Numerics;

namespace TwinKeys.Platform.Imaging;

/// <summary>A colour at a position along a gradient, from 0 (start) to 1 (end).</summary>
public readonly record struct GradientStop(float Position, Color Color);

/// <summary>
/// What a <see cref="Canvas"/> fills a shape with: one colour, a linear gradient between two points, or a
/// radial (optionally elliptical) gradient. Gradients mix colours with alpha weighting, so a stop of
/// <see cref="Color.Clear"/> fades without a dark fringe. A <see cref="Color"/> converts to a solid paint.
/// </summary>
public readonly struct Paint
{
    private enum Kind
    {
        Solid,
        Linear,
        Radial,
    }

    private readonly Kind kind;
    private readonly Vector4 solid;
    private readonly float[]? positions;
    private readonly Vector4[]? colors;

    // Linear: t = dot(p - origin, axis); radial: t = length((p - origin) * axis).
    private readonly Vector2 origin;
    private readonly Vector2 axis;

    private Paint(Kind kind, Vector4 solid, float[]? positions, Vector4[]? colors, Vector2 origin, Vector2 axis)
    {
        this.kind = kind;
        this.solid = solid;
        this.positions = positions;
        this.colors = colors;
        this.origin = origin;
        this.axis = axis;
    }

    public static implicit operator Paint(Color c) => Solid(c);

    public static Paint Solid(Color c) => new(Kind.Solid, Premultiply(c), null, null, default, default);

    /// <summary>A gradient from <paramref name="c0"/> at <paramref name="p0"/> to <paramref name="c1"/> at <paramref name="p1"/>.</summary>
    public static Paint Linear(Vector2 p0, Color c0, Vector2 p1, Color c1) =>
        Linear(p0, p1, new GradientStop(0, c0), new GradientStop(1, c1));

    /// <summary>A gradient through several stops along the line from <paramref name="p0"/> to <paramref name="p1"/>.</summary>
    public static Paint Linear(Vector2 p0, Vector2 p1, params ReadOnlySpan<GradientStop> stops)
    {
        Vector2 d = p1 - p0;
        float len2 = Math.Max(d.LengthSquared(), 1e-6f);
        return Make(Kind.Linear, stops, p0, d / len2);
    }

    /// <summary>Top-to-bottom gradient: <paramref name="top"/> at row <paramref name="y0"/>, <paramref name="bottom"/> at <paramref name="y1"/>.</summary>
    public static Paint Vertical(float y0, float y1, Color top, Color bottom) =>
        Linear(new Vector2(0, y0), top, new Vector2(0, y1), bottom);

    public static Paint Vertical(float y0, float y1, params ReadOnlySpan<GradientStop> stops) =>
        Linear(new Vector2(0, y0), new Vector2(0, y1), stops);

    /// <summary>Left-to-right gradient: <paramref name="left"/> at column <paramref name="x0"/>, <paramref name="right"/> at <paramref name="x1"/>.</summary>
    public static Paint Horizontal(float x0, float x1, Color left, Color right) =>
        Linear(new Vector2(x0, 0), left, new Vector2(x1, 0), right);

    public static Paint Horizontal(float x0, float x1, params ReadOnlySpan<GradientStop> stops) =>
        Linear(new Vector2(x0, 0), new Vector2(x1, 0), stops);

    /// <summary>A gradient from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the radius and beyond.</summary>
    public static Paint Radial(Vector2 center, float radius, Color inner, Color outer) =>
        Radial(center, new Vector2(radius, radius), new GradientStop(0, inner), new GradientStop(1, outer));

    /// <summary>An elliptical gradient with radii <paramref name="radii"/> through several stops.</summary>
    public static Paint Radial(Vector2 center, Vector2 radii, params ReadOnlySpan<GradientStop> stops) =>
        Make(Kind.Radial, stops, center, new Vector2(1f / Math.Max(radii.X, 1e-3f), 1f / Math.Max(radii.Y, 1e-3f)));

    /// <summary>The paint at a point, straight alpha.</summary>
    public Color At(float x, float y)
    {
        Vector4 p = Sample(x, y);
        return p.W <= 0 ? Color.Clear : new Color(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W);
    }

    /// <summary>The paint at a point, premultiplied by alpha.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal Vector4 Sample(float x, float y)
    {
        if (kind == Kind.Solid)
        {
            return solid;
        }

        float t;
        if (kind == Kind.Linear)
        {
            t = (x - origin.X) * axis.X + (y - origin.Y) * axis.Y;
        }
        else
        {
            float dx = (x - origin.X) * axis.X, dy = (y - origin.Y) * axis.Y;
            t = MathF.Sqrt(dx * dx + dy * dy);
        }

        float[] pos = positions!;
        Vector4[] col = colors!;
        if (t <= pos[0])
        {
            return col[0];
        }

        int last = pos.Length - 1;
        if (t >= pos[last])
        {
            return col[last];
        }

        int i = 1;
        while (t > pos[i])
        {
            i++;
        }

        float span = pos[i] - pos[i - 1];
        float f = span > 0 ? (t - pos[i - 1]) / span : 1f;
        return Vector4.Lerp(col[i - 1], col[i], f);
    }

    /// <summary>Whether the paint is the same all along any row: a solid colour or a vertical gradient.</summary>
    internal bool IsConstantAlongRows => kind == Kind.Solid || (kind == Kind.Linear && axis.X == 0f);

    private static Paint Make(Kind kind, ReadOnlySpan<GradientStop> stops, Vector2 origin, Vector2 axis)
    {
        if (stops.Length == 0)
        {
            throw new ArgumentException("a gradient needs at least one stop", nameof(stops));
        }

        var pos = new float[stops.Length];
        var col = new Vector4[stops.Length];
        for (int i = 0; i < stops.Length; i++)
        {
            pos[i] = i > 0 ? Math.Max(stops[i].Position, pos[i - 1]) : stops[i].Position;
            col[i] = Premultiply(stops[i].Color);
        }

        return new Paint(kind, default, pos, col, origin, axis);
    }

    private static Vector4 Premultiply(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Vector4(c.R * a, c.G * a, c.B * a, a);
    }
}
