namespace TwinKeys.Platform;

/// <summary>
/// A picture the renderer can draw. Its pixels are RGBA8 with straight alpha, top row first; the backend
/// uploads them to the GPU the first time the texture is drawn and caches the upload by <see cref="Id"/>.
/// </summary>
public sealed class Texture
{
    private static int nextId;

    public Texture(string name, int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }

    /// <summary>Whether the pixels were handed over to the GPU and dropped here.</summary>
    public bool PixelsReleased { get; private set; }

    /// <summary>
    /// Drops the pixel buffer once the backend holds its own copy (on the GPU), so a picture is not kept
    /// twice; the size stays known.
    /// </summary>
    internal void ReleasePixels()
    {
        Pixels = [];
        PixelsReleased = true;
    }

    /// <summary>A one-colour texture, for placeholders and tests.</summary>
    public static Texture Solid(string name, Color color, int width = 4, int height = 4)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(color.R * 255 + 0.5f);
            px[i + 1] = (byte)(color.G * 255 + 0.5f);
            px[i + 2] = (byte)(color.B * 255 + 0.5f);
            px[i + 3] = (byte)(color.A * 255 + 0.5f);
        }

        return new Texture(name, width, height, px);
    }

    public override string ToString() => Name;
}

/// <summary>A font face the backend can rasterise at any pixel size.</summary>
public sealed class Font
{
    public Font(string name, string assetPath, bool bold)
    {
        Name = name;
        AssetPath = assetPath;
        Bold = bold;
    }

    public string Name { get; }

    /// <summary>Path of the font file, relative to the assets folder.</summary>
    public string AssetPath { get; }

    public bool Bold { get; }
}
