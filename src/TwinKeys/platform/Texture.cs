namespace TwinKeys.Platform;

/// <summary>
/// A picture the renderer can draw. Its pixels are RGBA8 with straight alpha, top row first; the backend
/// uploads them to the GPU the first time the texture is drawn and caches the upload by <see cref="Id"/>
/// until the texture is retired.
/// </summary>
public sealed class Texture
{
    private static int nextId;
    private static int retiredCount;
    private readonly Action<byte[]>? returnPixels;
    private Func<byte[]>? draw;
    private byte[]? pixels;
    private int retired;

    /// <param name="name">Names the picture in messages.</param>
    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="pixels">RGBA8 pixels, width x height x 4 bytes.</param>
    /// <param name="returnPixels">Takes the pixel buffer back once it is no longer needed, for reuse.</param>
    public Texture(string name, int width, int height, byte[] pixels, Action<byte[]>? returnPixels = null)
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
        this.pixels = pixels;
        this.returnPixels = returnPixels;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>
    /// A picture drawn only when its pixels are first asked for (the backend asks when it first draws it),
    /// for large pictures that may never be shown, such as the backgrounds not chosen.
    /// </summary>
    /// <param name="name">Names the picture in messages.</param>
    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="draw">Makes the RGBA8 pixels, width x height x 4 bytes; called once, on the thread that asks.</param>
    public Texture(string name, int width, int height, Func<byte[]> draw)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Name = name;
        Width = width;
        Height = height;
        this.draw = draw;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Goes up by one each time a texture is retired, so a backend knows when to look for them.</summary>
    public static int RetiredCount => Volatile.Read(ref retiredCount);

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels
    {
        get
        {
            if (pixels == null)
            {
                byte[] made = draw!();
                if (made.Length != Width * Height * 4)
                {
                    throw new InvalidOperationException($"{Name}: the drawn pixels do not match the size");
                }

                (pixels, draw) = (made, null);
            }

            return pixels;
        }

        private set => pixels = value;
    }

    /// <summary>Whether the pixels exist yet: false for a picture drawn on first use that has not been asked for.</summary>
    public bool PixelsMade => pixels != null;

    /// <summary>Whether the pixels were handed over to the GPU, or the texture retired, and dropped here.</summary>
    public bool PixelsReleased { get; private set; }

    /// <summary>
    /// Drops the pixel buffer once the backend holds its own copy (on the GPU), so a picture is not kept
    /// twice; the size stays known.
    /// </summary>
    internal void ReleasePixels()
    {
        byte[]? released = pixels;
        (pixels, draw) = ([], null);
        if (!PixelsReleased)
        {
            PixelsReleased = true;
            if (released != null)
            {
                returnPixels?.Invoke(released);
            }
        }
    }

    /// <summary>Whether the picture will not be drawn again (see <see cref="Retire"/>).</summary>
    public bool IsRetired => Volatile.Read(ref retired) != 0;

    /// <summary>
    /// Says the picture will not be drawn again, so the backend frees its copy and the pixels go back to
    /// their owner: for large pictures shown once, such as an advert. Drawing a retired texture draws nothing.
    /// </summary>
    public void Retire()
    {
        if (Interlocked.Exchange(ref retired, 1) == 0)
        {
            ReleasePixels();
            Interlocked.Increment(ref retiredCount);
        }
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
