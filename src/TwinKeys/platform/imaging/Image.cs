using System.Buffers;
using System.Runtime.CompilerServices;
namespace TwinKeys.Platform.Imaging;

/// <summary>
/// A picture in memory: RGBA8 with straight alpha, top row first, the same layout as <see cref="Texture"/>.
/// Draw into it with a <see cref="Canvas"/>, then hand it to the renderer with <see cref="ToTexture"/>.
/// </summary>
public sealed class Image
{
    public Image(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    private Image(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels, four bytes each (R, G, B, A), row after row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>A copy of a texture's pixels.</summary>
    public static Image FromTexture(Texture texture) =>
        new(texture.Width, texture.Height, (byte[])texture.Pixels.Clone());

    /// <summary>A texture holding a copy of the pixels; later drawing does not change it.</summary>
    public Texture ToTexture(string name) => new(name, Width, Height, (byte[])Pixels.Clone());

    /// <summary>A texture over this image's own buffer, for pictures that are finished: draw nothing on the image afterwards.</summary>
    internal Texture ToTextureSharingPixels(string name) => new(name, Width, Height, Pixels);

    public Image Clone() => new(Width, Height, (byte[])Pixels.Clone());

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        const float k = 1f / 255f;
        return new Color(Pixels[i] * k, Pixels[i + 1] * k, Pixels[i + 2] * k, Pixels[i + 3] * k);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Sets every pixel to <paramref name="c"/>.</summary>
    public void Fill(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        uint packed = (uint)(r | (g << 8) | (b << 16) | (a << 24));
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan());
        if (BitConverter.IsLittleEndian)
        {
            words.Fill(packed);
        }
        else
        {
            words.Fill(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(packed));
        }
    }

    /// <summary>
    /// Blurs the picture with <paramref name="passes"/> box blurs of the given radius (three passes look
    /// close to a Gaussian). Colours are weighted by alpha, so transparent pixels do not darken the edges.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BoxBlur(int radius, int passes = 3)
    {
        if (radius < 1 || passes < 1 || !VisibleBounds(out int bx0, out int by0, out int bx1, out int by1))
        {
            return;
        }

        // Only the visible part, grown by how far the passes spread it, can change.
        int spread = radius * passes;
        int x0 = Math.Max(0, bx0 - spread), y0 = Math.Max(0, by0 - spread);
        int w = Math.Min(Width, bx1 + spread) - x0, h = Math.Min(Height, by1 + spread) - y0;
        int n = w * h * 4;
        float[] buf = ArrayPool<float>.Shared.Rent(n), tmp = ArrayPool<float>.Shared.Rent(n);
        const float k = 1f / 255f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int s = ((y + y0) * Width + x + x0) * 4, d = (y * w + x) * 4;
                float a = Pixels[s + 3] * k;
                buf[d] = Pixels[s] * k * a;
                buf[d + 1] = Pixels[s + 1] * k * a;
                buf[d + 2] = Pixels[s + 2] * k * a;
                buf[d + 3] = a;
            }
        }

        for (int p = 0; p < passes; p++)
        {
            BlurLine(buf, tmp, w, h, radius, horizontal: true);
            BlurLine(tmp, buf, w, h, radius, horizontal: false);
        }

        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int s = (y * w + x) * 4, d = ((y + y0) * Width + x + x0) * 4;
                float a = buf[s + 3];
                float inv = a > 1e-6f ? 1f / a : 0f;
                Pixels[d] = ToByte(buf[s] * inv);
                Pixels[d + 1] = ToByte(buf[s + 1] * inv);
                Pixels[d + 2] = ToByte(buf[s + 2] * inv);
                Pixels[d + 3] = ToByte(a);
            }
        }

        ArrayPool<float>.Shared.Return(buf);
        ArrayPool<float>.Shared.Return(tmp);
    }

    // The smallest box (x1, y1 exclusive) holding every pixel with some alpha.
    private bool VisibleBounds(out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Width;
        y0 = Height;
        x1 = y1 = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (Pixels[(y * Width + x) * 4 + 3] != 0)
                {
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x + 1);
                    y0 = Math.Min(y0, y);
                    y1 = y + 1;
                }
            }
        }

        return x1 > x0;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their nearest visible neighbours (alpha stays 0), so
    /// a stretched, filtered picture shows no dark fringe along its transparent edges.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BleedColor(int passes = 4)
    {
        int w = Width, h = Height;
        var known = new bool[w * h];
        for (int i = 0; i < known.Length; i++)
        {
            known[i] = Pixels[i * 4 + 3] > 0;
        }

        var next = new List<(int Index, byte R, byte G, byte B)>();
        for (int p = 0; p < passes; p++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (known[i])
                    {
                        continue;
                    }

                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if (yy < 0 || yy >= h)
                        {
                            continue;
                        }

                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            if (xx < 0 || xx >= w || !known[yy * w + xx])
                            {
                                continue;
                            }

                            int j = (yy * w + xx) * 4;
                            r += Pixels[j];
                            g += Pixels[j + 1];
                            b += Pixels[j + 2];
                            n++;
                        }
                    }

                    if (n > 0)
                    {
                        next.Add((i, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
                    }
                }
            }

            if (next.Count == 0)
            {
                return;
            }

            foreach (var (i, r, g, b) in next)
            {
                Pixels[i * 4] = r;
                Pixels[i * 4 + 1] = g;
                Pixels[i * 4 + 2] = b;
                known[i] = true;
            }
        }
    }

    internal static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
        }

        return (y * Width + x) * 4;
    }

    // One box pass along rows or columns with a running sum; the edges repeat the border pixel.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlurLine(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        int lines = horizontal ? h : w, len = horizontal ? w : h;
        int step = horizontal ? 4 : w * 4;
        float norm = 1f / (2 * r + 1);
        for (int line = 0; line < lines; line++)
        {
            int start = horizontal ? line * w * 4 : line * 4;
            for (int c = 0; c < 4; c++)
            {
                int first = start + c, last = start + (len - 1) * step + c;
                float sum = src[first] * (r + 1);
                for (int i = 1; i <= r; i++)
                {
                    sum += src[start + Math.Min(i, len - 1) * step + c];
                }

                for (int i = 0; i < len; i++)
                {
                    dst[start + i * step + c] = sum * norm;
                    int add = i + r + 1, sub = i - r;
                    sum += (add < len ? src[start + add * step + c] : src[last])
                        - (sub >= 0 ? src[start + sub * step + c] : src[first]);
                }
            }
        }
    }
}
