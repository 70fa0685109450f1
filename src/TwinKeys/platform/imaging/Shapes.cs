using System.Numerics;
using System.Runtime.CompilerServices;

namespace TwinKeys.Platform.Imaging;

/// <summary>Corner radii of a rounded rectangle, clockwise from the top-left. A single number rounds all four.</summary>
public readonly record struct CornerRadii(float TopLeft, float TopRight, float BottomRight, float BottomLeft)
{
    public static implicit operator CornerRadii(float all) => new(all, all, all, all);

    /// <summary>Square top corners, rounded bottom ones.</summary>
    public static CornerRadii Bottom(float r) => new(0, 0, r, r);

    /// <summary>Rounded top corners, square bottom ones.</summary>
    public static CornerRadii Top(float r) => new(r, r, 0, 0);
}

/// <summary>
/// A shape given by its signed distance in pixels: negative inside, positive outside. One struct serves
/// every kind, so the canvas has a single scan loop (compiled once) for all of them.
/// </summary>
internal readonly struct Shape
{
    public enum Kind
    {
        RoundRect,
        Circle,
        Ellipse,
        Polygon,
        Polyline,
    }

    private readonly Kind kind;
    private readonly Vector2 center;
    private readonly Vector2 half;     // round rect: half size; ellipse: radii; circle: (radius, _)
    private readonly CornerRadii radii;
    private readonly float cos, sin;   // ellipse rotation
    private readonly Vector2[]? points;
    private readonly float lineHalfWidth; // polyline
    private readonly float strokeHalfWidth; // > 0: the band of this half width around the edge

    private Shape(Kind kind, Vector2 center, Vector2 half, CornerRadii radii, float angle, Vector2[]? points, float lineHalfWidth, float strokeHalfWidth)
    {
        this.kind = kind;
        this.center = center;
        this.half = half;
        this.radii = radii;
        cos = MathF.Cos(angle);
        sin = MathF.Sin(angle);
        this.points = points;
        this.lineHalfWidth = lineHalfWidth;
        this.strokeHalfWidth = strokeHalfWidth;
    }

    public static Shape RoundRect(float x, float y, float w, float h, CornerRadii r, float stroke = 0)
    {
        float max = Math.Min(w, h) * 0.5f;
        var clamped = new CornerRadii(Math.Clamp(r.TopLeft, 0, max), Math.Clamp(r.TopRight, 0, max),
            Math.Clamp(r.BottomRight, 0, max), Math.Clamp(r.BottomLeft, 0, max));
        return new(Kind.RoundRect, new Vector2(x + w * 0.5f, y + h * 0.5f), new Vector2(w * 0.5f, h * 0.5f), clamped, 0, null, 0, stroke * 0.5f);
    }

    public static Shape Circle(float cx, float cy, float r, float stroke = 0) =>
        new(Kind.Circle, new Vector2(cx, cy), new Vector2(r, r), default, 0, null, 0, stroke * 0.5f);

    public static Shape Ellipse(float cx, float cy, float rx, float ry, float angle) =>
        new(Kind.Ellipse, new Vector2(cx, cy), new Vector2(rx, ry), default, angle, null, 0, 0);

    public static Shape Polygon(Vector2[] points) => new(Kind.Polygon, default, default, default, 0, points, 0, 0);

    public static Shape Polyline(Vector2[] points, float width) => new(Kind.Polyline, default, default, default, 0, points, width * 0.5f, 0);

    /// <summary>Whether <see cref="Distance"/> is exact (the ellipse's is an estimate), so runs of pixels may be skipped.</summary>
    public bool IsExactDistance => kind != Kind.Ellipse;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float px, float py)
    {
        float d = kind switch
        {
            Kind.RoundRect => RoundRectDistance(px, py),
            Kind.Circle => MathF.Sqrt((px - center.X) * (px - center.X) + (py - center.Y) * (py - center.Y)) - half.X,
            Kind.Ellipse => EllipseDistance(px, py),
            Kind.Polygon => PolygonDistance(px, py),
            _ => PolylineDistance(px, py),
        };
        return strokeHalfWidth > 0 ? MathF.Abs(d) - strokeHalfWidth : d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float RoundRectDistance(float px, float py)
    {
        float dx = px - center.X, dy = py - center.Y;
        float rad = dx > 0 ? (dy > 0 ? radii.BottomRight : radii.TopRight) : (dy > 0 ? radii.BottomLeft : radii.TopLeft);
        float qx = MathF.Abs(dx) - half.X + rad, qy = MathF.Abs(dy) - half.Y + rad;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - rad;
    }

    // A close estimate of the distance to a turned ellipse, exact on its axes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float EllipseDistance(float px, float py)
    {
        float dx = px - center.X, dy = py - center.Y;
        float u = dx * cos + dy * sin, v = -dx * sin + dy * cos;
        float rx = half.X, ry = half.Y;
        float ax = u / rx, ay = v / ry;
        float k0 = MathF.Sqrt(ax * ax + ay * ay);
        float bx = u / (rx * rx), by = v / (ry * ry);
        float k1 = MathF.Sqrt(bx * bx + by * by);
        return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
    }

    // Inside by the even-odd rule.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float PolygonDistance(float px, float py)
    {
        Vector2[] pts = points!;
        var p = new Vector2(px, py);
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
        {
            Vector2 a = pts[j], b = pts[i];
            Vector2 e = b - a, w = p - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / Math.Max(e.LengthSquared(), 1e-9f), 0f, 1f);
            best = MathF.Min(best, (w - e * t).LengthSquared());
            if ((a.Y > py) != (b.Y > py) && px < a.X + (py - a.Y) * e.X / e.Y)
            {
                inside = !inside;
            }
        }

        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    // Round ends and joins: the distance to the nearest segment, less half the line width.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float PolylineDistance(float px, float py)
    {
        Vector2[] pts = points!;
        var p = new Vector2(px, py);
        float best = (p - pts[0]).LengthSquared();
        for (int i = 1; i < pts.Length; i++)
        {
            Vector2 a = pts[i - 1], e = pts[i] - a, w = p - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / Math.Max(e.LengthSquared(), 1e-9f), 0f, 1f);
            best = MathF.Min(best, (w - e * t).LengthSquared());
        }

        return MathF.Sqrt(best) - lineHalfWidth;
    }
}
