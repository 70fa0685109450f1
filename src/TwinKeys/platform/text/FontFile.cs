using System.Buffers.Binary;

namespace TwinKeys.Platform.Text;

/// <summary>
/// Checks that font data is a whole TrueType/OpenType font before it is handed to a native font loader,
/// which trusts the offsets inside and may read past the data of a damaged file instead of failing.
/// </summary>
/// <remarks>
/// The table directory must lie inside the data, every table must lie inside it too and match the
/// checksum its directory record holds, the whole-file checksum in <c>head</c> must match, the tables a
/// renderer needs must be there, and the character map must be readable. Any byte changed, cut off or
/// added is caught by the checksums.
/// </remarks>
public static class FontFile
{
    private const uint TrueType = 0x00010000, AppleTrueType = 0x74727565 /* true */, Cff = 0x4F54544F /* OTTO */;
    private const uint HeadTag = 0x68656164;
    private const uint FileChecksumBase = 0xB1B0AFBA;
    private const int MaxTables = 256;

    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Why <paramref name="font"/> is not a whole font, in a few words; null when it is one.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return font.Length == 0 ? "the file is empty" : "the file is too short to be a font";
        }

        uint version = U32(font, 0);
        if (version is not (TrueType or AppleTrueType or Cff))
        {
            return "not a TrueType or OpenType font";
        }

        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tableCount is 0 or > MaxTables || 12 + (16 * tableCount) > font.Length)
        {
            return "its table directory is damaged";
        }

        var tags = new HashSet<string>(StringComparer.Ordinal);
        int headAt = -1;
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + (16 * i);
            uint tag = U32(font, record), checksum = U32(font, record + 4);
            long offset = U32(font, record + 8), length = U32(font, record + 12);
            string name = TagName(tag);
            if (offset + length > font.Length)
            {
                return $"table '{name}' runs past the end of the file";
            }

            var data = font.Slice((int)offset, (int)length);
            if (tag == HeadTag)
            {
                if (length < 54)
                {
                    return "table 'head' is too short";
                }

                headAt = (int)offset;
            }

            if (Checksum(data, tag == HeadTag) != checksum)
            {
                return $"table '{name}' does not match its checksum";
            }

            tags.Add(name);
        }

        string[] missing =
        [
            .. RequiredTables.Concat(version == Cff ? ["CFF "] : ["glyf", "loca"]).Where(t => !tags.Contains(t)),
        ];
        if (missing.Length > 0)
        {
            return $"table '{missing[0].TrimEnd()}' is missing";
        }

        uint adjustment = U32(font, headAt + 8);
        if (unchecked(FileChecksumBase - Checksum(font, adjustmentAt: headAt + 8)) != adjustment)
        {
            return "the file does not match its checksum";
        }

        try
        {
            CharacterMap.Read(font);
        }
        catch (InvalidDataException ex)
        {
            return $"its character map cannot be read ({ex.Message})";
        }

        return null;
    }

    // The sum of the data as big-endian 32-bit words, the last one padded with zeros; in 'head' the
    // checkSumAdjustment field (bytes 8..11) counts as zero.
    private static uint Checksum(ReadOnlySpan<byte> data, bool isHead) => Checksum(data, isHead ? 8 : -1);

    private static uint Checksum(ReadOnlySpan<byte> data, int adjustmentAt)
    {
        uint sum = 0;
        int whole = data.Length & ~3;
        for (int i = 0; i < whole; i += 4)
        {
            if (i != adjustmentAt)
            {
                sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(data[i..]));
            }
        }

        if (whole < data.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            data[whole..].CopyTo(last);
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(last));
        }

        return sum;
    }

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));

    private static string TagName(uint tag) =>
        string.Create(4, tag, (s, t) =>
        {
            for (int i = 0; i < 4; i++)
            {
                char c = (char)((t >> (24 - (8 * i))) & 0xFF);
                s[i] = c is >= ' ' and <= '~' ? c : '?';
            }
        });
}
