using System.Buffers.Binary;
using System.Text;

namespace TwinKeys.Tools.ArtPreview;

/// <summary>
/// The icon containers of Windows (<c>.ico</c>) and macOS (<c>.icns</c>), built from PNG pictures of the
/// app's icon, one per size. Both formats hold PNG data as it is: Windows reads PNG entries from Vista on,
/// macOS from 10.7 on.
/// </summary>
public static class IconFiles
{
    /// <summary>The sizes a Windows icon carries: the title bar and task bar up to Explorer's largest view.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The sizes a macOS icon carries, each under its type code (the @2x codes reuse the larger pictures).</summary>
    public static readonly (string Type, int Size)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>An <c>.ico</c> file: a directory of entries, each a PNG of one square size (at most 256).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        const int HeaderBytes = 6, EntryBytes = 16;
        using var file = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderBytes];
        BinaryPrimitives.WriteUInt16LittleEndian(header, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1); // 1: icon, not cursor
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], checked((ushort)pictures.Count));
        file.Write(header);

        int offset = HeaderBytes + (EntryBytes * pictures.Count);
        Span<byte> entry = stackalloc byte[EntryBytes];
        foreach (var (size, png) in pictures)
        {
            if (size is < 1 or > 256)
            {
                throw new ArgumentOutOfRangeException(nameof(pictures), size, "an icon entry is 1 to 256 pixels");
            }

            entry.Clear();
            entry[0] = (byte)(size == 256 ? 0 : size); // 0 stands for 256
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            file.Write(entry);
            offset += png.Length;
        }

        foreach (var (_, png) in pictures)
        {
            file.Write(png);
        }

        return file.ToArray();
    }

    /// <summary>An <c>.icns</c> file: the "icns" header, then one element per type code, big-endian lengths.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> elements)
    {
        ArgumentNullException.ThrowIfNull(elements);
        using var file = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, 8 + elements.Sum(e => 8 + e.Png.Length));
        file.Write(word);
        foreach (var (type, png) in elements)
        {
            if (type.Length != 4)
            {
                throw new ArgumentException($"'{type}' is not a four-character type code", nameof(elements));
            }

            file.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + png.Length);
            file.Write(word);
            file.Write(png);
        }

        return file.ToArray();
    }
}
