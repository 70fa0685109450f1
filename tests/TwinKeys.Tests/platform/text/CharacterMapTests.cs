/*
 * Builds tiny TrueType fonts in memory and checks which code points CharacterMap.Read finds in
 * them. Format4 and Format12 write the bytes of one cmap subtable, Font wraps such subtables in a
 * cmap table and a table directory, and Put16 and Put32 write the big-endian numbers that the
 * format uses. A character counts as mapped only when its glyph number is not 0.
 */
using System.Buffers.Binary;
using TwinKeys.Platform.Text;

namespace TwinKeys.Tests.Platform.Text;

public class CharacterMapTests
{
    // A minimal font: a table directory with one cmap table holding the given subtables.
    private static byte[] Font(params (ushort Platform, ushort Encoding, byte[] Subtable)[] subtables)
    {
        var cmap = new List<byte>();
        Put16(cmap, 0);
        Put16(cmap, (ushort)subtables.Length);
        // Subtable offsets count from the start of the cmap table: 4 header bytes plus 8 per
        // record, so with two subtables the first begins at 20. The bodies must follow in the same
        // order as the records.
        var offset = 4 + (8 * subtables.Length);
        foreach (var (platform, encoding, subtable) in subtables)
        {
            Put16(cmap, platform);
            Put16(cmap, encoding);
            Put32(cmap, (uint)offset);
            offset += subtable.Length;
        }

        foreach (var s in subtables)
        {
            cmap.AddRange(s.Subtable);
        }

        var font = new List<byte>();
        Put32(font, 0x00010000);
        // Two directory entries follow; the three zeros after the count are the binary-search
        // hints.
        Put16(font, 2);
        Put16(font, 0);
        Put16(font, 0);
        Put16(font, 0);
        Put32(font, 0x676C7966); // "glyf", listed first so the reader must search the directory
        Put32(font, 0);
        Put32(font, 0);
        Put32(font, 0);
        Put32(font, 0x636D6170); // "cmap"
        Put32(font, 0);
        // The cmap table starts right behind the 12-byte header and the two 16-byte directory
        // records, at byte 44.
        Put32(font, 12 + 32);
        Put32(font, (uint)cmap.Count);
        font.AddRange(cmap);
        return [.. font];
    }

    // Segments (start, end, delta, glyph ids or null for a delta-only segment); the 0xFFFF end segment is added.
    private static byte[] Format4(params (ushort Start, ushort End, short Delta, ushort[]? Glyphs)[] segments)
    {
        // The closing segment has delta 1, and 0xFFFF + 1 wraps to glyph 0, so it adds no
        // character to the map. The helper does not sort: callers list their segments by ascending
        // end code, as the format demands.
        var all = segments.Append(((ushort)0xFFFF, (ushort)0xFFFF, (short)1, null)).ToArray();
        int n = all.Length;
        var body = new List<byte>();
        Put16(body, 4);
        Put16(body, 0); // length, unused by the reader
        Put16(body, 0);
        // The format stores twice the segment count here, which is also the byte length of each of
        // the four parallel arrays below.
        Put16(body, (ushort)(2 * n));
        Put16(body, 0);
        Put16(body, 0);
        Put16(body, 0);
        foreach (var s in all)
        {
            Put16(body, s.End);
        }

        Put16(body, 0);
        foreach (var s in all)
        {
            Put16(body, s.Start);
        }

        foreach (var s in all)
        {
            Put16(body, unchecked((ushort)s.Delta));
        }

        // idRangeOffset counts bytes from its own slot to the segment's first entry in the glyph array.
        var glyphArray = new List<ushort>();
        for (int i = 0; i < n; i++)
        {
            if (all[i].Glyphs is { } glyphs)
            {
                // From slot i there are n - i slots to the end of this array, then the glyphs
                // already queued. For the third of five segments with no earlier glyphs that is 2
                // * 3 + 0 = 6 bytes. The list must grow only after the offset is taken.
                Put16(body, (ushort)((2 * (n - i)) + (2 * glyphArray.Count)));
                glyphArray.AddRange(glyphs);
            }
            else
            {
                // Offset 0 means that the glyph is simply the character plus delta, with no array
                // lookup.
                Put16(body, 0);
            }
        }

        foreach (var g in glyphArray)
        {
            Put16(body, g);
        }

        return [.. body];
    }

    /// <summary>
    /// Each group maps a run of characters to consecutive glyphs beginning at Glyph. The length
    /// field counts 16 header bytes and 12 per group, so two groups give 40.
    /// </summary>
    private static byte[] Format12(params (uint Start, uint End, uint Glyph)[] groups)
    {
        var body = new List<byte>();
        Put16(body, 12);
        Put16(body, 0);
        Put32(body, (uint)(16 + (12 * groups.Length)));
        Put32(body, 0);
        Put32(body, (uint)groups.Length);
        foreach (var (start, end, glyph) in groups)
        {
            Put32(body, start);
            Put32(body, end);
            Put32(body, glyph);
        }

        return [.. body];
    }

    [Fact]
    public void Format4MapsByDeltaAndByGlyphArray()
    {
        var map = CharacterMap.Read(Font((3, 1, Format4(
            ((ushort)0x41, (ushort)0x43, (short)-0x40, null), // A..C -> glyphs 1..3
            ((ushort)0x5B, (ushort)0x5B, (short)-0x5B, null), // '[' -> glyph 0: no glyph
            ((ushort)0x266D, (ushort)0x266F, (short)0, [7, 0, 9]), // natural sign has glyph 0
            ((ushort)0xFFF0, (ushort)0xFFF0, (short)0x20, null))))); // 0xFFF0 + 0x20 wraps to glyph 0x10
        int[] expected = [0x41, 0x42, 0x43, 0x266D, 0x266F, 0xFFF0];
        // The exact count rules out extra entries, such as the characters that map to glyph 0 or
        // the closing segment.
        Assert.Equal(expected.Length, map.Count);
        Assert.All(expected, c => Assert.True(map.Contains(c), $"U+{c:X4}"));
        Assert.False(map.Contains(0x5B));
        Assert.False(map.Contains(0x266E));
        Assert.False(map.Contains(0xFFFF));
    }

    [Fact]
    public void GlyphArrayEntriesAreOffsetByDelta()
    {
        // An array entry of 0xFFFF plus delta 1 wraps to glyph 0 and so is no glyph.
        var map = CharacterMap.Read(Font((0, 3, Format4(((ushort)0x30, (ushort)0x31, (short)1, [0xFFFF, 5])))));
        Assert.False(map.Contains(0x30));
        Assert.True(map.Contains(0x31));
    }

    [Fact]
    public void Format12AndFormat4SubtablesAreJoinedAndOtherPlatformsIgnored()
    {
        var map = CharacterMap.Read(Font(
            (1, 0, Format4(((ushort)0x61, (ushort)0x7A, (short)1, null))), // Macintosh: ignored
            (3, 10, Format12((0x1D12B, 0x1D12C, 40), (0x20, 0x21, 0))), // 0x20 maps to glyph 0
            (3, 1, Format4(((ushort)0x5909, (ushort)0x5909, (short)1, null)))));
        // The second group starts at glyph 0, so 0x20 is dropped while 0x21 gets glyph 1 and
        // stays; with the two characters from the first group and 0x5909 that makes four.
        Assert.Equal(4, map.Count);
        Assert.True(map.Contains(0x1D12B));
        Assert.True(map.Contains(0x1D12C));
        Assert.True(map.Contains(0x21));
        Assert.True(map.Contains(0x5909));
        Assert.False(map.Contains(0x20));
        Assert.False(map.Contains(0x61));
        // The line break is not reported, the space and the A are listed once although each occurs
        // twice, and the surrogate pair is looked up as one code point.
        Assert.Equal([0x20, 0x41], map.Missing("\n! A\U0001D12B A"));
    }

    [Fact]
    public void TruncatedOrMaplessDataIsRejected()
    {
        var font = Font((3, 1, Format4(((ushort)0x41, (ushort)0x5A, (short)1, null))));
        // The directory still states the full cmap length, so the table now runs beyond the data.
        // The next case has only an ignored Macintosh subtable, and the last is shorter than the
        // 12-byte header.
        Assert.Throws<InvalidDataException>(() => CharacterMap.Read(font.AsSpan(0, font.Length - 10)));
        Assert.Throws<InvalidDataException>(() => CharacterMap.Read(Font((1, 0, Format4()))));
        Assert.Throws<InvalidDataException>(() => CharacterMap.Read(new byte[8]));
    }

    private static void Put16(List<byte> to, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, v);
        to.AddRange(b);
    }

    private static void Put32(List<byte> to, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, v);
        to.AddRange(b);
    }
}
