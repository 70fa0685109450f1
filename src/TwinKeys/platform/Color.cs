namespace TwinKeys.Platform;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);
}

/// <summary>A GUI rectangle in pixels: origin at the top-left corner, y downward. Width may be negative.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>Whether the point lies inside the rectangle, left and top edges included.</summary>
    public bool Contains(float px, float py)
    {
        float x0 = Math.Min(X, X + Width), x1 = Math.Max(X, X + Width);
        float y0 = Math.Min(Y, Y + Height), y1 = Math.Max(Y, Y + Height);
        return px >= x0 && px < x1 && py >= y0 && py < y1;
    }
}
