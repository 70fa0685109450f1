/*
 * Turns a PNG file held in memory into an RGBA8 texture. Decode walks the chunks, checks each
 * against its stored CRC, takes the size and channel count from the header and joins the image
 * data into one stream. Inflate, Unfilter and ToRgba then run in that order on a shared layout:
 * each row is one filter byte followed by its pixel bytes. Problems these steps detect in the file
 * are raised with the picture's name in the message. The only state kept between calls is the CRC
 * table, which is built once and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TwinKeys.Platform.Ads;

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

    /// <summary>Decodes a whole PNG file held in memory.</summary>
    public static Texture Decode(ReadOnlySpan<byte> png, string name)
    {
        // The length is tested first, so a file shorter than the signature is rejected before the
        // slice could go out of range.
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{name}: not a PNG file");
        }

        int pos = Signature.Length;
        int width = 0, height = 0, channels = 0;
        bool sawHeader = false, sawEnd = false;
        // One zlib stream may be split across several IDAT chunks at any byte, so their data is
        // joined here and inflated only after the last chunk.
        using var compressed = new MemoryStream();
        while (!sawEnd)
        {
            // Twelve bytes is the smallest chunk: length, type and CRC, four each, with no data. A
            // file that stops before IEND also ends up here, because only IEND ends the loop.
            if (png.Length - pos < 12)
            {
                throw new InvalidDataException($"{name}: truncated chunk");
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // The check above keeps the subtraction from going negative. Passing this one makes
            // the later casts of the length to int lossless and keeps the slices inside the file.
            if (length > int.MaxValue || length > (uint)(png.Length - pos - 12))
            {
                throw new InvalidDataException($"{name}: truncated chunk");
            }

            // The CRC covers the type and the data but not the length field. With 13 data bytes
            // this slice holds 17, the CRC sits at pos + 21 and the next chunk starts at pos + 25.
            ReadOnlySpan<byte> typeAndData = png.Slice(pos + 4, 4 + (int)length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            if (Crc32.Compute(typeAndData) != storedCrc)
            {
                throw new InvalidDataException($"{name}: damaged chunk (CRC mismatch)");
            }

            ReadOnlySpan<byte> type = typeAndData[..4];
            ReadOnlySpan<byte> data = typeAndData[4..];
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
                compressed.Write(data);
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

        int stride = width * channels;
        // Each row carries one extra byte for its filter: a 2x2 RGB picture has a stride of 6 and
        // inflates to 14 bytes.
        byte[] raw = Inflate(compressed, (long)(stride + 1) * height, name);
        Unfilter(raw, stride, height, channels, name);
        return new Texture(name, width, height, ToRgba(raw, width, height, channels));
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
        // The product is taken in 64 bits because two 32-bit sides can overflow 32. With neither
        // side zero, the limit also bounds each side, so the casts to int on return lose nothing.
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

        // Zero marks a colour type that cannot be read; the next check rejects it together with
        // other bit depths.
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

    private static byte[] Inflate(MemoryStream compressed, long size, string name)
    {
        if (size > Array.MaxLength)
        {
            throw new InvalidDataException($"{name}: picture too large");
        }

        var raw = new byte[size];
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        compressed.Position = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress, leaveOpen: true);
            // A single Read may return fewer bytes than asked for, so this keeps reading until the
            // buffer is full, or throws when the stream ends early.
            z.ReadExactly(raw);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"{name}: image data is shorter than the picture");
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{name}: damaged image data ({e.Message})", e);
        }

        return raw;
    }

    /// <summary>Undoes the per-row filters in place; each row keeps its leading filter byte.</summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp, string name)
    {
        int rowLen = stride + 1;
        for (int y = 0; y < height; y++)
        {
            // Index of the row's first pixel byte, just past the filter byte. With a stride of 6,
            // row 1 has its filter at 7 and its pixels from 8, and prev is 1.
            int row = y * rowLen + 1;
            int prev = row - rowLen; // only read when y > 0
            byte filter = raw[row - 1];
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // The first pixel has no left neighbour and stays as it is. The loop must run
                    // left to right, since each sum needs the restored byte before it. Sums wrap
                    // at 256: 200 + 100 gives 44.
                    for (int i = bpp; i < stride; i++)
                    {
                        raw[row + i] += raw[row + i - bpp];
                    }

                    break;
                case 2:
                    // The row above the first counts as zeros, so row 0 is already correct.
                    if (y > 0)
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
                        int up = y > 0 ? raw[prev + i] : 0;
                        // The sum is halved as an int, before the cast, so its ninth bit survives:
                        // 255 and 254 give 254.
                        raw[row + i] += (byte)((left + up) >> 1);
                    }

                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int left = i >= bpp ? raw[row + i - bpp] : 0;
                        int up = y > 0 ? raw[prev + i] : 0;
                        int upLeft = i >= bpp && y > 0 ? raw[prev + i - bpp] : 0;
                        raw[row + i] += Paeth(left, up, upLeft);
                    }

                    break;
                default:
                    throw new InvalidDataException($"{name}: unknown row filter {filter}");
            }
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c. For 10, 20 and 12 the estimate is 18, the
        // distances are 8, 2 and 6, and 20 wins. Ties go to a, then b; another order would restore
        // different bytes from those encoded.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return (byte)a;
        }

        return pb <= pc ? (byte)b : (byte)c;
    }

    private static byte[] ToRgba(byte[] raw, int width, int height, int channels)
    {
        var rgba = new byte[width * height * 4];
        int stride = width * channels;
        for (int y = 0; y < height; y++)
        {
            int src = y * (stride + 1) + 1;
            int dst = y * width * 4;
            if (channels == 4)
            {
                // Four-channel rows are already in RGBA order, so only the filter byte is dropped;
                // RGB rows are widened below with opaque alpha.
                Buffer.BlockCopy(raw, src, rgba, dst, stride);
                continue;
            }

            for (int x = 0; x < width; x++, src += 3, dst += 4)
            {
                rgba[dst] = raw[src];
                rgba[dst + 1] = raw[src + 1];
                rgba[dst + 2] = raw[src + 2];
                rgba[dst + 3] = 255;
            }
        }

        return rgba;
    }
}

/// <summary>The CRC-32 PNG and zlib use (polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            // One lookup does the work of eight single-bit steps, indexed by the low byte of the
            // running value mixed with the input.
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFF;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // The polynomial is mixed in whenever a 1 bit is shifted out. Entry 128 shifts
                // down to 1 in seven steps, and the eighth makes it 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }

        return t;
    }
}
