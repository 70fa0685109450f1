namespace TwinKeys.Platform.Rendering;

/// <summary>A rectangle of whole pixels, from the top-left corner, y down: a scissor box, an area to redraw.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The smallest rectangle of whole pixels that holds every point from (x0, y0) to (x1, y1).</summary>
    public static PixelRect Enclosing(float x0, float y0, float x1, float y1)
    {
        int left = (int)MathF.Floor(MathF.Min(x0, x1)), top = (int)MathF.Floor(MathF.Min(y0, y1));
        int right = (int)MathF.Ceiling(MathF.Max(x0, x1)), bottom = (int)MathF.Ceiling(MathF.Max(y0, y1));
        return new PixelRect(left, top, right - left, bottom - top);
    }

    /// <summary>The scissor box raylib sets for a clip rectangle: its corner rounded down, its size up.</summary>
    public static PixelRect ScissorOf(Rect clip) =>
        new((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));

    public bool Intersects(PixelRect other) =>
        !IsEmpty && !other.IsEmpty && X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;

    /// <summary>The part both share; empty when they do not meet.</summary>
    public PixelRect Intersect(PixelRect other)
    {
        int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(XMax, other.XMax), y1 = Math.Min(YMax, other.YMax);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public PixelRect Union(PixelRect other)
    {
        if (IsEmpty)
        {
            return other;
        }

        if (other.IsEmpty)
        {
            return this;
        }

        int x0 = Math.Min(X, other.X), y0 = Math.Min(Y, other.Y);
        return new PixelRect(x0, y0, Math.Max(XMax, other.XMax) - x0, Math.Max(YMax, other.YMax) - y0);
    }

    /// <summary>The rectangle grown by <paramref name="by"/> pixels on every side.</summary>
    public PixelRect Inflate(int by) => IsEmpty ? this : new PixelRect(X - by, Y - by, Width + (2 * by), Height + (2 * by));
}
