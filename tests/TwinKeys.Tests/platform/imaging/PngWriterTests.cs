/*
 * Checks the PNG writer by taking its output apart with a small reader of its own instead of the
 * project's decoder, so a mistake shared by writer and decoder cannot hide. ReadChunks splits the
 * file, Inflate unpacks the image data, and Unfilter with Paeth turns the filtered rows back into
 * pixels for comparison with the source image. The checksum function is first pinned to a known
 * value, because the file test then uses it to verify the chunks.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using TwinKeys.Platform;
using TwinKeys.Platform.Imaging;

namespace TwinKeys.Tests.Platform.Imaging;

public class PngWriterTests
{
    [Fact]
    public void Crc32MatchesTheStandardCheckValue() =>
        Assert.Equal(0xCBF43926u, PngWriter.Crc32(Encoding.ASCII.GetBytes("123456789")));

    [Fact]
    public void FileParsesBackIntoTheSamePixels()
    {
        // Unequal sides make a swap of width and height show up.
        var image = new Image(7, 5);
        for (int y = 0; y < 5; y++)
        {
            for (int x = 0; x < 7; x++)
            {
                // Each channel follows a different pattern, so swapped channels are noticed too.
                // The divisors keep the values within 0 to 1: x + y, for instance, is at most 6 +
                // 4 = 10.
                image.SetPixel(x, y, new Color(x / 6f, y / 4f, (x * y % 3) / 2f, (x + y) / 10f));
            }
        }

        byte[] png = PngWriter.Encode(image);

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var chunks = ReadChunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        foreach (var (type, data, crc) in chunks)
        {
            // The checksum of the type is passed in as the starting value for the data, which must
            // equal one checksum over both in sequence.
            Assert.Equal(crc, PngWriter.Crc32(data, PngWriter.Crc32(Encoding.ASCII.GetBytes(type))));
        }

        byte[] header = chunks[0].Data;
        Assert.Equal(7, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(5, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // Eight bits per sample, colour type 6 (RGBA), then zero for compression, filter and
        // interlace method.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..]);
        Assert.Equal(image.Pixels, Unfilter(Inflate(chunks[1].Data), 7, 5));

        // The end chunk of every PNG is the same twelve bytes.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
    }

    private static List<(string Type, byte[] Data, uint Crc)> ReadChunks(byte[] png)
    {
        var chunks = new List<(string, byte[], uint)>();
        // Starts after the 8-byte signature. A chunk takes 12 bytes besides its data: length, type
        // and checksum, 4 each. The 13-byte header chunk therefore moves the position from 8 to
        // 33.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            byte[] data = png[(at + 8)..(at + 8 + length)];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            chunks.Add((type, data, crc));
            at += 12 + length;
        }

        return chunks;
    }

    private static byte[] Inflate(byte[] data)
    {
        using var z = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        z.CopyTo(output);
        return output.ToArray();
    }

    // Undoes any of the five PNG row filters, for 4 bytes per pixel.
    private static byte[] Unfilter(byte[] raw, int width, int height)
    {
        // A raw row is one byte longer than the stride, as its filter number comes first: 29 bytes
        // for a width of 7, against 28 of pixels.
        int stride = width * 4;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are read from the pixels already restored, not from the raw data, so
                // the order must stay left to right and top to bottom. Those outside the image
                // count as 0.
                int left = i >= 4 ? pixels[y * stride + i - 4] : 0;
                int up = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int upLeft = y > 0 && i >= 4 ? pixels[(y - 1) * stride + i - 4] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // Filtering works modulo 256, and the cast wraps accordingly: 250 + 10 gives 4.
                // The predictor is an int, so the sum left + up does not overflow before it is
                // halved.
                pixels[y * stride + i] = (byte)(raw[y * (stride + 1) + 1 + i] + predictor);
            }
        }

        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b, then c. For a =
        // 6, b = 0, c = 2 the estimate is 4 and the distances are 2, 4 and 2, so a wins with 6.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
