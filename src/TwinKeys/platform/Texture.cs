namespace TwinKeys.Platform;

/// <summary>Where a texture's pixels are, as its owner and the backend hand it between them.</summary>
public enum TextureStatus
{
    /// <summary>The pixels are here; the backend uploads them the first time the texture is drawn.</summary>
    InMemory,

    /// <summary>The backend holds its own copy (on the GPU) and the pixels here were dropped.</summary>
    Uploaded,

    /// <summary>The texture will not be drawn again: the backend frees its copy when it next looks.</summary>
    Retired,
}

/// <summary>
/// A picture the renderer can draw. Its pixels are RGBA8 with straight alpha, top row first; the backend
/// uploads them to the GPU the first time the texture is drawn, caches the upload by <see cref="Id"/> and,
/// each frame, walks its uploads and frees those whose <see cref="Status"/> says they were retired.
/// </summary>
public sealed class Texture
{
    private static int nextId;
    private readonly Action<byte[]>? returnPixels;
    private Func<byte[]>? draw;
    private byte[]? pixels;
    private int status;
    private int pixelsReleased;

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
    }

    /// <summary>Whether the pixels exist yet: false for a picture drawn on first use that has not been asked for.</summary>
    public bool PixelsMade => pixels != null;

    /// <summary>Whether the pixels are here, on the GPU only, or retired; safe to read from any thread.</summary>
    public TextureStatus Status => (TextureStatus)Volatile.Read(ref status);

    /// <summary>Whether the pixels were handed over to the GPU, or the texture retired, and dropped here.</summary>
    public bool PixelsReleased => Volatile.Read(ref pixelsReleased) != 0;

    /// <summary>Whether the picture will not be drawn again (see <see cref="Retire"/>).</summary>
    public bool IsRetired => Status == TextureStatus.Retired;

    /// <summary>
    /// Called by the backend once it holds its own copy (on the GPU): the pixel buffer is dropped, so a
    /// picture is not kept twice, and goes back to its owner; the size stays known.
    /// </summary>
    public void MarkUploaded()
    {
        Interlocked.CompareExchange(ref status, (int)TextureStatus.Uploaded, (int)TextureStatus.InMemory);
        ReleasePixels();
    }

    /// <summary>
    /// Says the picture will not be drawn again, so the backend frees its copy and the pixels go back to
    /// their owner: for large pictures shown once, such as an advert. Drawing a retired texture draws nothing.
    /// </summary>
    public void Retire()
    {
        if (Interlocked.Exchange(ref status, (int)TextureStatus.Retired) != (int)TextureStatus.Retired)
        {
            ReleasePixels();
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

    private void ReleasePixels()
    {
        if (Interlocked.Exchange(ref pixelsReleased, 1) == 0)
        {
            // A picture never drawn is never made: there is nothing to hand back.
            byte[]? released = pixels;
            (pixels, draw) = ([], null);
            if (released != null)
            {
                returnPixels?.Invoke(released);
            }
        }
    }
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
