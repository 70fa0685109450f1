/*
 * Checks the byte layout of the ICO and ICNS containers that IconFiles builds, using PNG pictures
 * drawn from the app icon. Both layout tests walk the container with a running offset that has to
 * end at the total length, so a gap, an overlap or trailing bytes would fail. The fields are read
 * as little-endian for ICO and big-endian for ICNS.
 */
using System.Buffers.Binary;
using System.Text;
using TwinKeys.App.Art;
using TwinKeys.Tools.ArtPreview;

namespace TwinKeys.Tests.Tools;

public class IconFilesTests
{
    private static (int Size, byte[] Png) Drawn(int size) => (size, PngWriter.Encode(AppIcon.Draw(size)));

    /// <summary>The width a PNG's header gives.</summary>
    private static int PngWidth(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG");
        // The eight-byte signature is followed by the length and type of the first chunk, four
        // bytes each, so the width starts at byte 16.
        return BinaryPrimitives.ReadInt32BigEndian(png[16..]);
    }

    [Fact]
    public void IcoDirectoryPointsAtEachPictureWithItsSize()
    {
        (int, byte[])[] pictures = [Drawn(16), Drawn(48), Drawn(256)];
        byte[] ico = IconFiles.Ico(pictures);

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // The pictures start after the six-byte header and three 16-byte entries, at byte 54.
        int end = 6 + (3 * 16);
        for (int i = 0; i < 3; i++)
        {
            var entry = ico.AsSpan(6 + (i * 16), 16);
            var (size, png) = pictures[i];
            // The entry has one byte for the width, so 256 is stored as 0.
            int width = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(size, width);
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            Assert.Equal(end, offset);
            Assert.Equal(png, ico.AsSpan(offset, length).ToArray());
            Assert.Equal(size, PngWidth(ico.AsSpan(offset, length)));
            end += length;
        }

        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void IcnsElementsFollowEachOtherUpToTheLengthInItsHeader()
    {
        (string, byte[])[] elements = [("icp4", Drawn(16).Png), ("ic07", Drawn(128).Png), ("ic13", Drawn(256).Png)];
        byte[] icns = IconFiles.Icns(elements);

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int at = 8;
        foreach (var (type, png) in elements)
        {
            Assert.Equal(type, Encoding.ASCII.GetString(icns, at, 4));
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An element's length counts its own eight-byte header, so the picture is eight bytes
            // shorter, while the step to the next element uses the full length.
            Assert.Equal(png, icns.AsSpan(at + 8, length - 8).ToArray());
            at += length;
        }

        Assert.Equal(icns.Length, at);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(257)]
    public void IcoRefusesASizeItsDirectoryCannotHold(int size)
    {
        // A size of 0 would read back as 256, and 257 does not fit in one byte.
        Assert.Throws<ArgumentOutOfRangeException>(() => IconFiles.Ico([(size, new byte[] { 1 })]));
    }
}
