using System.Buffers.Binary;

namespace TwinKeys.Platform.Text;

/// <summary>
/// The Unicode code points a TrueType/OpenType font maps to a real glyph, read from its <c>cmap</c> table
/// (subtable formats 4 and 12 of the Unicode and Windows-Unicode encodings; other subtables are ignored).
/// Lets the backend warn about characters a font would draw as the missing-glyph box.
/// </summary>
public sealed class CharacterMap
{
    private const uint CmapTag = 0x636D6170; // "cmap"
    private const int MaxCodepoint = 0x10FFFF;

    private readonly HashSet<int> codepoints;

    private CharacterMap(HashSet<int> codepoints) => this.codepoints = codepoints;

    /// <summary>Number of code points with a glyph.</summary>
    public int Count => codepoints.Count;

    /// <summary>Reads the character map of the font file at <paramref name="path"/>.</summary>
    public static CharacterMap Load(string path) => Read(File.ReadAllBytes(path));

    /// <summary>Reads the character map of a font file held in memory (a single font, not a collection).</summary>
    /// <exception cref="InvalidDataException">The data is not a font or has no usable cmap subtable.</exception>
    public static CharacterMap Read(ReadOnlySpan<byte> font)
    {
        try
        {
            return new CharacterMap(Parse(font));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("font data is truncated or its offsets are out of range", e);
        }
    }

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Contains(int codepoint) => codepoints.Contains(codepoint);

    /// <summary>The code points of <paramref name="text"/> (control characters excepted) that have no glyph.</summary>
    public int[] Missing(string text) =>
        [.. text.EnumerateRunes().Where(r => !System.Text.Rune.IsControl(r) && !Contains(r.Value))
            .Select(r => r.Value).Distinct()];

    private static HashSet<int> Parse(ReadOnlySpan<byte> font)
    {
        int tableCount = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + (16 * i);
            if (U32(font, record) == CmapTag)
            {
                cmap = checked((int)U32(font, record + 8));
                break;
            }
        }

        if (cmap < 0)
        {
            throw new InvalidDataException("font has no cmap table");
        }

        var set = new HashSet<int>();
        bool found = false;
        int subtableCount = U16(font, cmap + 2);
        for (int i = 0; i < subtableCount; i++)
        {
            int record = cmap + 4 + (8 * i);
            int platform = U16(font, record), encoding = U16(font, record + 2);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }

            int subtable = cmap + checked((int)U32(font, record + 4));
            switch (U16(font, subtable))
            {
                case 4:
                    ReadFormat4(font, subtable, set);
                    found = true;
                    break;
                case 12:
                    ReadFormat12(font, subtable, set);
                    found = true;
                    break;
            }
        }

        return found ? set : throw new InvalidDataException("font has no format 4 or 12 Unicode cmap subtable");
    }

    // Segments of 16-bit codes: each maps start..end either by adding idDelta (mod 65536) or through the
    // glyph index array addressed relative to its own idRangeOffset slot. Glyph 0 means "no glyph".
    private static void ReadFormat4(ReadOnlySpan<byte> font, int at, HashSet<int> set)
    {
        int segments = U16(font, at + 6) / 2;
        int ends = at + 14, starts = ends + (2 * segments) + 2;
        int deltas = starts + (2 * segments), rangeOffsets = deltas + (2 * segments);
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + (2 * s)), start = U16(font, starts + (2 * s));
            int delta = U16(font, deltas + (2 * s));
            int rangeSlot = rangeOffsets + (2 * s), rangeOffset = U16(font, rangeSlot);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    glyph = U16(font, rangeSlot + rangeOffset + (2 * (c - start)));
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0)
                {
                    set.Add(c);
                }
            }
        }
    }

    // Groups of 32-bit codes mapped to consecutive glyphs.
    private static void ReadFormat12(ReadOnlySpan<byte> font, int at, HashSet<int> set)
    {
        uint groups = U32(font, at + 12);
        for (uint g = 0; g < groups; g++)
        {
            int group = checked(at + 16 + (int)(12 * g));
            uint start = U32(font, group), end = Math.Min(U32(font, group + 4), MaxCodepoint);
            uint startGlyph = U32(font, group + 8);
            for (uint c = start; c <= end; c++)
            {
                if (startGlyph + (c - start) != 0)
                {
                    set.Add((int)c);
                }
            }
        }
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
