/*
 * Turns an image into PNG bytes: signature, header chunk, one chunk holding all the compressed
 * rows, then an empty end chunk. The path overload and Encode only supply a target, a file or
 * memory, to the stream overload, and WriteChunk frames each chunk. The compressed rows are
 * gathered in memory first because a chunk's length is written ahead of its data.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using TwinKeys.Platform.Imaging;

namespace TwinKeys.Tools.ArtPreview;

/// <summary>Encodes an <see cref="Image"/> as a PNG file: 8-bit RGBA, zlib-compressed, one IDAT chunk.</summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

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
            // Must be disposed before the chunk is written, since disposal flushes the last
            // compressed data and the zlib checksum; leaveOpen keeps the buffer usable afterwards.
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
                        // The cast wraps modulo 256 and a decoder undoes it by adding: 10 after
                        // 250 gives -240, stored as 16, and 250 + 16 wraps back to 10. The first
                        // pixel has no left neighbour, so it is stored unchanged.
                        row[i + 1] = (byte)(src[i] - (i >= 4 ? src[i - 4] : 0));
                    }

                    z.Write(row);
                }
            }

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

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The CRC covers the type and the data but not the length.
        var crc = new Crc32();
        crc.Append(typeBytes);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }
}
