/*
 * Checks the PNG decoder against two embedded pictures, against damaged variants of one of them,
 * and against the advert files in the test output. Expected recomputes the fixtures' pixels from a
 * formula, so the decoded result is compared with values that did not pass through the decoder.
 * The damage cases are functions from good bytes to bad ones. Those that alter the header go
 * through RewriteHeader, which repairs the checksum so that the decoder has to object to the field
 * itself.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using TwinKeys.Platform;
using TwinKeys.Platform.Imaging;

namespace TwinKeys.Tests.Platform.Imaging;

public class PngDecoderTests
{
    // Made outside the decoder, row filters cycling None, Sub, Up, Average, Paeth (with predictor ties), the
    // image data split over two IDAT chunks after a tEXt chunk; ImageMagick reads both back to Expected().
    internal const string Rgba16x10 =
        "iVBORw0KGgoAAAANSUhEUgAAABAAAAAKCAYAAAC9vt6cAAAAEHRFWHRDb21tZW50AHR3aW5rZXlz2lRe1wAAASxJREFUeNoN0E1IFUEAAOB5PqVEKud16glG86Agi4hZ+gH1YLMUpF1i9hApFDqPyHiE4CxCpIdqFyzwEcgsRqUYsYudTIjZSCjBaOYkPPKwG116QrRDSGBdXt6+8wcAb3AhpI8BmlOZd58J+ARQURUyuYqhOJooNMuI/A48eT0E9DX22ESC6SBPcB4o1ZejMIxNqF9xJ1iIMtIXOV4nj/Qjjf157oGHKUHVFBCL5/CmL6PmXR8ijrPPpeYrJOF0EwN+Kzfmjw5ZG0lRxmJHpaC8zZncipEoujm6PzJmPEftj24K+wmOTmPDGY/4e5NGo/nlgZkZWHVhUX9aqFF7GoDiUn3HdNbQ2hdSBcMDyuSjcrCBaVcdt4LRCgyOn9jBt8SQd96v0EvNzPP3+q7aZMZpSww6lwAAASxJREFUC6BaBDB4DiXP4xJ8rBVZZ8YaBliOebTUrm01G8l4G3O2UrDit5wFLSCR/JggdCWBsocgeRlD8BtROcowG/QgWpQKLFEIPigiz7CMHBFcXQkbyT9C0TiWjY4cTsIHygHrJnXR7r60UTSRGt6fIV2NqNNPC41vjmckS30ECZ+GuPRD+6g7hvQlicnTJgZjYmvabljaYYHylgjiMY+gaxrAz76NC2nDCkBcbnEMeWOIvREEYsRQ9o6atBeFdm9+nvMXyK/dtCpsG7prc1QOjUwt99hTePJAnfA7C2X3FBZmtQ6HDtdM9VcXWrvd7U5e7KkU7wmL3m12CuCZUeWzPM7aNdIHIdZ7sIsXiR/ciEncJzS2tUtWdez8TQk9CSJkGVj6iWF2DuDyhf/1QSfpKl2EOgAAAABJRU5ErkJggg==";

    /// <summary>
    /// Has no alpha channel, so the decoder must supply 255 itself.
    /// </summary>
    internal const string Rgb12x10 =
        "iVBORw0KGgoAAAANSUhEUgAAAAwAAAAKCAIAAAAPTiitAAAAEHRFWHRDb21tZW50AHR3aW5rZXlz2lRe1wAAAJRJREFUeNoN0CFAwzAQQNErYJCHnAwSebO4q0QmEplKZCLBJZK5VIJr7VwqwSV2rrFzPYsbk0/+D+AuKWUCVbZgE4K+aiVMa1GWM4Q8ge40TjJVZ8Z549kEN9dK0QVorBqw6yjm+cZCdCJ1styUXUyDwdm8qOQ7PYt0uvcNb48vn3jwu/pz0j3A7vwnJ/XLB3gpMg8j6Se6hw4d0QIAAACVSURBVDsbYvTFihmxAI6YHT1iLWxlD5SDfqx9gTW7xHrFzCoTgtLZkg2ocgGNUDjbjTtap2JAmr929Wpu4jZVZ230w8UEsS0iuxuLS1/1VXsY0rgEVhUw9tQue1gGIyzc3345p+Jp/2bR/+r8+nF8/qD3M7vvwVOSM76e5HBnHkDK4JatqopUyRPHceElVaqe63UK638pTqjlU0AviwAAAABJRU5ErkJggg==";

    /// <summary>The pixels both fixtures hold, as RGBA; the RGB one is opaque.</summary>
    internal static byte[] Expected(int w, int h, int channels)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                for (int c = 0; c < 4; c++)
                {
                    // With three channels, index 3 falls outside the file's data and becomes 255;
                    // with four, it is sampled like the others.
                    px[(y * w + x) * 4 + c] = c < channels ? Sample(x, y, c) : (byte)255;
                }
            }
        }

        return px;
    }

    /// <summary>A cheap hash: coarse steps in the colour channels give the Paeth predictor its ties.</summary>
    private static byte Sample(int x, int y, int c)
    {
        // The fixtures hold exactly these values, so a change to any constant here breaks the
        // comparison with them. The multiplication on the next line is meant to wrap at 32 bits.
        uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(c * 83492791);
        h *= 2654435761;
        // Colours use the top four bits times 17, which gives 16 levels from 0 to 255; a top
        // nibble of 10, for example, becomes 170. Alpha takes the top eight bits and so has the
        // full range.
        return c == 3 ? (byte)(h >> 24) : (byte)((h >> 28) * 17);
    }

    [Theory]
    [InlineData(Rgba16x10, 16, 10, 4)]
    [InlineData(Rgb12x10, 12, 10, 3)]
    public void DecodesEveryRowFilterToTheOriginalPixels(string base64, int w, int h, int channels)
    {
        Texture t = PngDecoder.Decode(Convert.FromBase64String(base64), "tiny");

        Assert.Equal((w, h), (t.Width, t.Height));
        Assert.Equal(Expected(w, h, channels), t.Pixels);
    }

    /// <summary>
    /// Each entry pairs a label for the failure message with a function that spoils a valid file.
    /// Cutting twelve bytes off the end removes exactly the IEND chunk: length, type and checksum,
    /// with no data. In the last entry the header promises 60 rows of 1 + 9 * 4 = 37 bytes, 2220 in
    /// all, while the image data only holds 10 rows of 65, or 650.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "not a PNG", png => [.. "GIF89a"u8, .. png[6..]] },
        { "cut inside a chunk", png => png[..100] },
        { "no IEND", png => png[..^12] },
        { "a flipped bit in the image data", png => Flip(png, 120) },
        { "grey colour type", png => WithHeader(png, depth: 8, colourType: 0, interlace: 0) },
        { "palette colour type", png => WithHeader(png, depth: 8, colourType: 3, interlace: 0) },
        { "16-bit samples", png => WithHeader(png, depth: 16, colourType: 6, interlace: 0) },
        { "interlaced", png => WithHeader(png, depth: 8, colourType: 6, interlace: 1) },
        { "zero width", png => WithSize(png, 0, 6) },
        { "image data shorter than the size", png => WithSize(png, 9, 60) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void RefusesDamagedOrUnsupportedFiles(string what, Func<byte[], byte[]> damage)
    {
        byte[] png = damage(Convert.FromBase64String(Rgba16x10));

        // Records the exception instead of using Assert.Throws, so that a failure can name the
        // damage case and the type that was thrown.
        Exception? e = Record.Exception(() => PngDecoder.Decode(png, "bad.png"));

        Assert.True(e is InvalidDataException, $"{what}: {e?.GetType().Name ?? "no exception"}");
        // The name handed to Decode must lead the message, which tells a reader which file was
        // refused.
        Assert.StartsWith("bad.png: ", e!.Message);
    }

    [Fact]
    public void CommittedAdvertsDecodeAsOpaqueFullScreenPictures()
    {
        string[] files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "ads"), "*.png");

        // Without this check an empty folder would pass, as the loop would have nothing to test.
        Assert.True(files.Length >= 3, "the house adverts are missing from the test output");
        foreach (string f in files)
        {
            Texture t = PngDecoder.Load(f);
            Assert.Equal((1280, 720), (t.Width, t.Height));

            // Every picture has the yellow "Ad" badge at the top left.
            int i = (45 * t.Width + 50) * 4;
            // Index i is the red byte of the pixel at x = 50, y = 45. Ranges are used because the
            // badge's yellow need not be one exact value.
            Assert.True(t.Pixels[i] > 230 && t.Pixels[i + 1] is > 180 and < 225 && t.Pixels[i + 2] < 90, $"{f}: no badge");
            // Looks at one pixel in 997, about 925 of the 921,600. Since 997 shares no factor with
            // the width 1280, the samples wander across the columns instead of staying in a few.
            for (int a = 3; a < t.Pixels.Length; a += 4 * 997)
            {
                Assert.Equal(255, t.Pixels[a]);
            }
        }
    }

    private static byte[] Flip(byte[] png, int at)
    {
        byte[] copy = (byte[])png.Clone();
        // Toggles a single bit and leaves the chunk's checksum as it was, so the two no longer
        // agree.
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>
    /// Offsets count from the start of the 13 header data bytes: 8 is the bit depth, 9 the colour
    /// type and 12 the interlace method. Bytes 10 and 11, compression and filter method, keep their
    /// values.
    /// </summary>
    private static byte[] WithHeader(byte[] png, byte depth, byte colourType, byte interlace) =>
        RewriteHeader(png, h =>
        {
            h[8] = depth;
            h[9] = colourType;
            h[12] = interlace;
        });

    /// <summary>
    /// Width and height are the first two header fields, four big-endian bytes each.
    /// </summary>
    private static byte[] WithSize(byte[] png, uint w, uint h) =>
        RewriteHeader(png, d =>
        {
            BinaryPrimitives.WriteUInt32BigEndian(d, w);
            BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(4), h);
        });

    /// <summary>Changes the IHDR fields and fixes its CRC, so only the change itself is wrong.</summary>
    private static byte[] RewriteHeader(byte[] png, Action<byte[]> change)
    {
        byte[] copy = (byte[])png.Clone();
        // The header data starts at 16, after the 8-byte signature, 4-byte length and 4-byte type,
        // and the checksum follows at 29. A range of an array is a copy, which is why the changed
        // bytes must be written back.
        byte[] data = copy[16..29];
        change(data);
        data.CopyTo(copy, 16);
        // A chunk's checksum covers its type and data but not its length: 4 + 13 = 17 bytes from
        // offset 12.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc32.HashToUInt32(copy.AsSpan(12, 17)));
        return copy;
    }
}
