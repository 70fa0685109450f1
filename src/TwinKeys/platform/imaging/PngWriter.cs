/*
 * Turns an image's pixels into a complete PNG stream; the path and byte-array entry points both go
 * through the stream overload. That method writes the signature, then the header, pixel and end
 * chunks in the order PNG requires. The compressed pixels are gathered in memory first, because a
 * chunk's length precedes its data. Each chunk ends with a checksum computed from a table built
 * once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TwinKeys.Platform.Imaging;

/// <summary>Encodes an <see cref="Image"/> as a PNG file: 8-bit RGBA, zlib-compressed, one IDAT chunk.</summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static void Write(Image image, string path)
    {
        using var file = File.Create(path);
        Write(image, file);
    }

    public static void Write(Image image, Stream output)
    {
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR", header);

        using (var data = new MemoryStream())
        {
            // Disposing the compressor flushes its last bytes, so this block must end before data
            // is read; leaveOpen keeps the buffer usable afterwards.
            using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
            {
                int rowBytes = image.Width * 4;
                var row = new byte[rowBytes + 1];
                for (int y = 0; y < image.Height; y++)
                {
                    // Filter "Sub": each byte minus the same channel of the pixel to its left.
                    row[0] = 1;
                    var src = image.Pixels.AsSpan(y * rowBytes, rowBytes);
                    for (int i = 0; i < rowBytes; i++)
                    {
                        // The first pixel has no left neighbour and stays as is. Differences wrap
                        // modulo 256: 10 after 250 stores 16, and 250 + 16 wraps back to 10.
                        row[i + 1] = (byte)(src[i] - (i >= 4 ? src[i - 4] : 0));
                    }

                    z.Write(row);
                }
            }

            // GetBuffer avoids a copy but may have spare capacity, hence the cut to Length.
            WriteChunk(output, "IDAT", data.GetBuffer().AsSpan(0, (int)data.Length));
        }

        WriteChunk(output, "IEND", []);
    }

    public static byte[] Encode(Image image)
    {
        using var ms = new MemoryStream();
        Write(image, ms);
        return ms.ToArray();
    }

    /// <summary>The CRC-32 of PNG chunks (and of zip and gzip): reflected polynomial 0xEDB88320.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        // Undoes the closing inversion of an earlier call, so passing its result as crc continues
        // the same checksum.
        crc = ~crc;
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data, not the length, chained over the two pieces.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(data, Crc32(typeBytes)));
        output.Write(word);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // One step per bit: 128 shifts down to 1 in seven steps, and the eighth yields
                // 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
