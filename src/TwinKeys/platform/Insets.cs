namespace TwinKeys.Platform;

/// <summary>Distances in from the four edges of a rectangle: padding, nine-slice borders.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static readonly Insets Zero = default;

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;

    public static Insets Uniform(float all) => new(all, all, all, all);

    /// <summary>The rectangle shrunk by these insets (normalised first, so a mirrored rect shrinks too); never below zero size.</summary>
    public Rect Shrink(Rect r)
    {
        r = r.Normalized();
        float w = Math.Max(0, r.Width - Horizontal), h = Math.Max(0, r.Height - Vertical);
        return new Rect(r.X + Left, r.Y + Top, w, h);
    }

    public Insets Scale(float s) => new(Left * s, Top * s, Right * s, Bottom * s);
}

/// <summary>Helpers for <see cref="Rect"/>.</summary>
public static class RectExtensions
{
    /// <summary>The same area with a non-negative width and height.</summary>
    public static Rect Normalized(this Rect r) => new(
        Math.Min(r.X, r.XMax), Math.Min(r.Y, r.YMax), Math.Abs(r.Width), Math.Abs(r.Height));

    /// <summary>The overlap of two rectangles (zero size when they do not overlap).</summary>
    public static Rect Intersect(this Rect a, Rect b)
    {
        a = a.Normalized();
        b = b.Normalized();
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static Rect Offset(this Rect r, float dx, float dy) => r with { X = r.X + dx, Y = r.Y + dy };
}
