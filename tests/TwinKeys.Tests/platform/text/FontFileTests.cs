/*
 * Checks that FontFile.Problem returns null for the fonts that ship with the app and a fitting
 * message for damaged ones. Each damage case starts from the real bold font, alters a copy through
 * slicing or Change, and uses Find to aim at a particular table or its directory record.
 */
using System.Buffers.Binary;
using TwinKeys.Platform.Text;

namespace TwinKeys.Tests.Platform.Text;

public class FontFileTests
{
    /// <summary>
    /// Reads from the build output folder, so the font assets must be copied there for these tests
    /// to run.
    /// </summary>
    private static byte[] Shipped(string file = "TwinKeysSansJP-Bold.ttf") =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file));

    [Theory]
    [InlineData("TwinKeysSansJP-Bold.ttf")]
    [InlineData("TwinKeysSansJP-Regular.ttf")]
    public void ShippedFontsAreWhole(string file) => Assert.Null(FontFile.Problem(Shipped(file)));

    // The offset of the directory record of a table, and of the table itself, in the shipped font.
    private static (int Record, int Table) Find(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // Directory records are 16 bytes each behind a 12-byte header: the tag comes first and
            // the table's offset 8 bytes in.
            int record = 12 + (16 * i);
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag)
            {
                return (record, (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)));
            }
        }

        throw new InvalidOperationException(tag);
    }

    /// <summary>
    /// The first string picks the damage in the switch below and the second must occur in the
    /// message. A new row needs a switch arm too, or the test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "empty" },
        { "five bytes", "too short" },
        { "a text file", "not a TrueType" },
        { "cut in half", "runs past the end" },
        { "last byte cut off", "runs past the end" },
        { "one glyph byte changed", "'glyf' does not match its checksum" },
        { "a table offset changed", "checksum" },
        { "table count zeroed", "table directory" },
        { "table count too large", "table directory" },
        { "bytes appended", "file does not match its checksum" },
        { "whole-file checksum changed", "file does not match its checksum" },
        { "cmap renamed", "'cmap' is missing" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFontIsNamedWithItsFault(string damage, string expected)
    {
        byte[] font = Shipped();
        // Byte 4 begins the table count, so 0xFF there claims at least 65280 tables. Record + 11
        // is the low byte of a table's offset. In head, bytes 8 to 11 hold the whole-file
        // adjustment, which that table's own checksum leaves out, so changing byte 11 shows up
        // only in the check of the whole file.
        byte[] damaged = damage switch
        {
            "empty" => [],
            "five bytes" => font[..5],
            "a text file" => "this is not a font at all\n"u8.ToArray(),
            "cut in half" => font[..(font.Length / 2)],
            "last byte cut off" => font[..^1],
            "one glyph byte changed" => Change(font, Find(font, "glyf").Table + 100, b => (byte)(b ^ 0x10)),
            "a table offset changed" => Change(font, Find(font, "hmtx").Record + 11, b => (byte)(b + 4)),
            "table count zeroed" => Change(Change(font, 4, _ => 0), 5, _ => 0),
            "table count too large" => Change(font, 4, _ => 0xFF),
            "bytes appended" => [.. font, 1, 2, 3, 4],
            "whole-file checksum changed" => Change(font, Find(font, "head").Table + 11, b => (byte)(b ^ 1)),
            "cmap renamed" => Change(font, Find(font, "cmap").Record, _ => (byte)'x'),
            _ => throw new ArgumentException(damage),
        };

        string? problem = FontFile.Problem(damaged);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    private static byte[] Change(byte[] font, int at, Func<byte, byte> change)
    {
        // Working on a copy lets calls be nested, as for the two bytes of the table count, without
        // touching the array passed in.
        byte[] copy = (byte[])font.Clone();
        copy[at] = change(copy[at]);
        return copy;
    }
}
