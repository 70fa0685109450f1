using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace TwinKeys.Platform.Imaging;

/// <summary>
/// Reads PNG pictures into RGBA8 textures. Handles what the committed adverts use: 8-bit truecolour, with
/// or without alpha, not interlaced. Anything else, and any damaged file, raises <see cref="InvalidDataException"/>.
/// </summary>
public static class PngDecoder
{
    /// <summary>Larger pictures are refused rather than allocated.</summary>
    public const int MaxPixels = 8192 * 8192;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads and decodes the file at <paramref name="path"/>; the texture is named after the file.</summary>
    public static Texture Load(string path, string? name = null) =>
        Decode(File.ReadAllBytes(path), name ?? Path.GetFileName(path));

    /// <summary>
    /// Decodes a whole PNG file held in memory. The rows are inflated one at a time straight into the
    /// texture's pixels, which come from <paramref name="pool"/> when one is given and go back to it when the
    /// texture lets them go, so decoding the same pictures again and again leaves no large buffers behind.
    /// </summary>
    public static Texture Decode(ReadOnlyMemory<byte> png, string name, PixelBufferPool? pool = null)
    {
        ReadOnlySpan<byte> file = png.Span;
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{name}: not a PNG file");
        }

        int pos = Signature.Length;
        int width = 0, height = 0, channels = 0;
        bool sawHeader = false, sawEnd = false;
        var imageData = new List<ReadOnlyMemory<byte>>();
        while (!sawEnd)
        {
            if (file.Length - pos < 12)
            {
                throw new InvalidDataException($"{name}: truncated chunk");
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            if (length > int.MaxValue || length > (uint)(file.Length - pos - 12))
            {
                throw new InvalidDataException($"{name}: truncated chunk");
            }

            ReadOnlySpan<byte> typeAndData = file.Slice(pos + 4, 4 + (int)length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(typeAndData) != storedCrc)
            {
                throw new InvalidDataException($"{name}: damaged chunk (CRC mismatch)");
            }

            ReadOnlySpan<byte> type = typeAndData[..4];
            ReadOnlySpan<byte> data = typeAndData[4..];
            int dataStart = pos + 8;
            pos += 12 + (int)length;

            if (!sawHeader && !type.SequenceEqual("IHDR"u8))
            {
                throw new InvalidDataException($"{name}: first chunk is not IHDR");
            }

            if (type.SequenceEqual("IHDR"u8))
            {
                (width, height, channels) = ReadHeader(data, name);
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                imageData.Add(png.Slice(dataStart, (int)length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
            }
            else if ((type[0] & 0x20) == 0 && !type.SequenceEqual("PLTE"u8))
            {
                // An unknown critical chunk changes how the picture reads; guessing would show garbage.
                throw new InvalidDataException($"{name}: unsupported critical chunk {System.Text.Encoding.ASCII.GetString(type)}");
            }
        }

        int size = width * height * 4;
        byte[] rgba = pool?.Rent(size) ?? new byte[size];
        try
        {
            Inflate(new ChunkStream(imageData), rgba, width, height, channels, name);
        }
        catch
        {
            pool?.Return(rgba);
            throw;
        }

        return pool == null ? new Texture(name, width, height, rgba) : new Texture(name, width, height, rgba, pool.Return);
    }

    private static (int Width, int Height, int Channels) ReadHeader(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length != 13)
        {
            throw new InvalidDataException($"{name}: bad IHDR");
        }

        uint w = BinaryPrimitives.ReadUInt32BigEndian(data);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        byte depth = data[8], colourType = data[9], compression = data[10], filter = data[11], interlace = data[12];
        if (w == 0 || h == 0 || (ulong)w * h > MaxPixels)
        {
            throw new InvalidDataException($"{name}: unsupported size {w}x{h}");
        }

        if (compression != 0 || filter != 0)
        {
            throw new InvalidDataException($"{name}: unknown compression or filter method");
        }

        if (interlace != 0)
        {
            throw new InvalidDataException($"{name}: interlaced PNG is not supported");
        }

        int channels = colourType switch
        {
            2 => 3,
            6 => 4,
            _ => 0,
        };
        if (depth != 8 || channels == 0)
        {
            throw new InvalidDataException($"{name}: only 8-bit RGB or RGBA PNG is supported (depth {depth}, colour type {colourType})");
        }

        return ((int)w, (int)h, channels);
    }

    /// <summary>Inflates the image data a row at a time, undoes each row's filter and writes it out as RGBA.</summary>
    private static void Inflate(Stream compressed, byte[] rgba, int width, int height, int channels, string name)
    {
        int stride = width * channels;
        // Each row keeps its leading filter byte; the row before it is what the filters refer to.
        byte[] rows = new byte[2 * (stride + 1)];
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            for (int y = 0; y < height; y++)
            {
                int row = (y & 1) * (stride + 1), prev = (stride + 1) - row;
                z.ReadExactly(rows.AsSpan(row, stride + 1));
                Unfilter(rows, row + 1, prev + 1, y == 0, stride, channels, name);
                ToRgba(rows.AsSpan(row + 1, stride), rgba.AsSpan(y * width * 4, width * 4), channels);
            }
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"{name}: image data is shorter than the picture");
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(name + ":", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{name}: damaged image data ({e.Message})", e);
        }
    }

    /// <summary>Undoes one row's filter in place: the row starts at <paramref name="row"/>, after its filter byte.</summary>
    private static void Unfilter(byte[] raw, int row, int prev, bool first, int stride, int bpp, string name)
    {
        byte filter = raw[row - 1];
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < stride; i++)
                {
                    raw[row + i] += raw[row + i - bpp];
                }

                break;
            case 2:
                if (!first)
                {
                    for (int i = 0; i < stride; i++)
                    {
                        raw[row + i] += raw[prev + i];
                    }
                }

                break;
            case 3:
                for (int i = 0; i < stride; i++)
                {
                    int left = i >= bpp ? raw[row + i - bpp] : 0;
                    int up = first ? 0 : raw[prev + i];
                    raw[row + i] += (byte)((left + up) >> 1);
                }

                break;
            case 4:
                for (int i = 0; i < stride; i++)
                {
                    int left = i >= bpp ? raw[row + i - bpp] : 0;
                    int up = first ? 0 : raw[prev + i];
                    int upLeft = i >= bpp && !first ? raw[prev + i - bpp] : 0;
                    raw[row + i] += Paeth(left, up, upLeft);
                }

                break;
            default:
                throw new InvalidDataException($"{name}: unknown row filter {filter}");
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return (byte)a;
        }

        return pb <= pc ? (byte)b : (byte)c;
    }

    private static void ToRgba(ReadOnlySpan<byte> row, Span<byte> rgba, int channels)
    {
        if (channels == 4)
        {
            row.CopyTo(rgba);
            return;
        }

        for (int src = 0, dst = 0; dst < rgba.Length; src += 3, dst += 4)
        {
            rgba[dst] = row[src];
            rgba[dst + 1] = row[src + 1];
            rgba[dst + 2] = row[src + 2];
            rgba[dst + 3] = 255;
        }
    }
}

/// <summary>Reads the data of a PNG's image chunks one after another, where they lie in the file, without copying them.</summary>
internal sealed class ChunkStream(List<ReadOnlyMemory<byte>> parts) : Stream
{
    private int part;
    private int offset;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        while (part < parts.Count && offset == parts[part].Length)
        {
            part++;
            offset = 0;
        }

        if (part == parts.Count)
        {
            return 0;
        }

        int n = Math.Min(buffer.Length, parts[part].Length - offset);
        parts[part].Span.Slice(offset, n).CopyTo(buffer);
        offset += n;
        return n;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
