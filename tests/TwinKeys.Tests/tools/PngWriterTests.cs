/*
 * Encodes a small image with PngWriter and checks the bytes in two ways: by splitting the file
 * into chunks by hand, and by decoding it with PngDecoder and comparing pixels.
 */
using System.Buffers.Binary;
using System.Text;
using TwinKeys.Platform;
using TwinKeys.Platform.Imaging;
using TwinKeys.Tools.ArtPreview;

namespace TwinKeys.Tests.Tools;

public class PngWriterTests
{
    [Fact]
    public void FileDecodesBackIntoTheSamePixels()
    {
        // Width and height differ, so swapping them would show in the header and in the decoded
        // size.
        var image = new Image(7, 5);
        for (int y = 0; y < 5; y++)
        {
            for (int x = 0; x < 7; x++)
            {
                // The divisors are the largest value of each term (6, 4, 2 and 10), which keeps
                // the channels within 0 to 1 and varies alpha too.
                image.SetPixel(x, y, new Color(x / 6f, y / 4f, (x * y % 3) / 2f, (x + y) / 10f));
            }
        }

        byte[] png = PngWriter.Encode(image);

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var chunks = ReadChunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        byte[] header = chunks[0].Data;
        Assert.Equal(7, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(5, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // Bit depth 8 and colour type 6 (RGBA), then compression, filter and interlace methods,
        // all 0.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..]);

        // The decoder checks every chunk's CRC and undoes the row filters.
        Texture decoded = PngDecoder.Decode(png, "round trip");
        Assert.Equal((7, 5), (decoded.Width, decoded.Height));
        Assert.Equal(image.Pixels, decoded.Pixels);

        // The end chunk of every PNG is the same twelve bytes, its CRC the standard one of "IEND".
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
    }

    private static List<(string Type, byte[] Data)> ReadChunks(byte[] png)
    {
        var chunks = new List<(string, byte[])>();
        // Starts after the 8-byte signature.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            chunks.Add((Encoding.ASCII.GetString(png, at + 4, 4), png[(at + 8)..(at + 8 + length)]));
            // Length, type and CRC take 4 bytes each, so an empty chunk such as IEND still
            // advances by 12.
            at += 12 + length;
        }

        return chunks;
    }
}
