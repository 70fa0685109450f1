using System.Buffers.Binary;
using System.Text;

namespace TwinKeys.Platform.Audio;

/// <summary>One preset of a SoundFont: its name, and the bank and program that select it.</summary>
public readonly record struct SoundFontPreset(string Name, int Bank, int Program);

/// <summary>
/// Reads the presets of a SoundFont 2 file (<c>.sf2</c>) from its headers alone: the RIFF chunks are walked by their sizes, so the sample data, nearly all of a font, is
/// stepped over and never read. A 141 MB font gives its preset list in a few kilobytes of reading.
/// </summary>
/// <remarks>
/// The file is RIFF "sfbk": a list "INFO", a list "sdta" (the samples) and a list "pdta" whose "phdr"
/// chunk holds 38-byte preset records (a 20-byte name, program, bank, ...) ended by a record named "EOP".
/// Everything read is checked against the file's own size. A SoundFont 3 (its "ifil" version 3: Ogg Vorbis
/// samples, usually <c>.sf3</c>) is refused: the synthesizer would play its compressed bytes as samples, as noise.
/// </remarks>
public static class SoundFontHeaders
{
    private const int PresetRecordBytes = 38;
    private const int MaxPresets = 65536;

    /// <summary>The presets of the font at <paramref name="path"/>, ordered by bank, then program.</summary>
    /// <exception cref="InvalidDataException">The file is no SoundFont, or its headers are damaged.</exception>
    /// <exception cref="IOException">The file could not be read.</exception>
    public static IReadOnlyList<SoundFontPreset> Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        return Read(stream);
    }

    /// <summary>The presets of the font in <paramref name="stream"/> (seekable), ordered by bank, then program.</summary>
    /// <exception cref="InvalidDataException">The stream holds no SoundFont, or its headers are damaged.</exception>
    public static IReadOnlyList<SoundFontPreset> Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> head = stackalloc byte[12];
        long length = stream.Length;
        if (length < 12 || stream.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12
            || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("sfbk"u8))
        {
            throw new InvalidDataException("not a SoundFont (no RIFF sfbk header)");
        }

        long end = Math.Min(length, 8 + (long)BinaryPrimitives.ReadUInt32LittleEndian(head[4..8]));
        long at = 12;
        while (at + 12 <= end)
        {
            (string id, long size) = ChunkAt(stream, at);
            if (id == "LIST" && ListType(stream, at) == "INFO" && MajorVersion(stream, at + 12, Math.Min(end, at + 8 + size)) >= 3)
            {
                throw new InvalidDataException("a SoundFont 3, whose compressed samples cannot be played (a .sf2 of it can)");
            }

            if (id == "LIST" && ListType(stream, at) == "pdta")
            {
                return ReadPresets(stream, at + 12, Math.Min(end, at + 8 + size));
            }

            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException("the SoundFont has no preset headers (no pdta list)");
    }

    private static List<SoundFontPreset> ReadPresets(Stream stream, long from, long end)
    {
        for (long at = from; at + 8 <= end;)
        {
            (string id, long size) = ChunkAt(stream, at);
            if (id == "phdr")
            {
                if (size % PresetRecordBytes != 0 || size / PresetRecordBytes < 2 || at + 8 + size > end
                    || size / PresetRecordBytes > MaxPresets)
                {
                    throw new InvalidDataException("the SoundFont's preset headers are damaged");
                }

                var records = new byte[size];
                stream.Position = at + 8;
                stream.ReadExactly(records);
                var presets = new List<SoundFontPreset>((int)(size / PresetRecordBytes) - 1);

                // The last record ("EOP") only ends the list.
                for (int r = 0; r + PresetRecordBytes < records.Length; r += PresetRecordBytes)
                {
                    ReadOnlySpan<byte> record = records.AsSpan(r, PresetRecordBytes);
                    int program = BinaryPrimitives.ReadUInt16LittleEndian(record[20..22]);
                    int bank = BinaryPrimitives.ReadUInt16LittleEndian(record[22..24]);
                    if (program < 128 && bank <= 128)
                    {
                        presets.Add(new SoundFontPreset(NameOf(record[..20]), bank, program));
                    }
                }

                presets.Sort((a, b) => a.Bank != b.Bank ? a.Bank.CompareTo(b.Bank) : a.Program.CompareTo(b.Program));
                return presets;
            }

            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException("the SoundFont has no preset headers (no phdr chunk)");
    }

    /// <summary>The major version the INFO list's "ifil" chunk gives (2 for SoundFont 2), or 0 without one.</summary>
    private static int MajorVersion(Stream stream, long from, long end)
    {
        for (long at = from; at + 12 <= end;)
        {
            (string id, long size) = ChunkAt(stream, at);
            if (id == "ifil" && size >= 4)
            {
                Span<byte> version = stackalloc byte[2];
                stream.Position = at + 8;
                return stream.ReadAtLeast(version, 2, throwOnEndOfStream: false) < 2 ? 0 : BinaryPrimitives.ReadUInt16LittleEndian(version);
            }

            at += 8 + size + (size & 1);
        }

        return 0;
    }

    private static (string Id, long Size) ChunkAt(Stream stream, long at)
    {
        Span<byte> header = stackalloc byte[8];
        stream.Position = at;
        if (stream.ReadAtLeast(header, 8, throwOnEndOfStream: false) < 8)
        {
            throw new InvalidDataException("the SoundFont ends inside a chunk header");
        }

        return (Encoding.ASCII.GetString(header[..4]), BinaryPrimitives.ReadUInt32LittleEndian(header[4..8]));
    }

    private static string ListType(Stream stream, long at)
    {
        Span<byte> type = stackalloc byte[4];
        stream.Position = at + 8;
        return stream.ReadAtLeast(type, 4, throwOnEndOfStream: false) < 4 ? "" : Encoding.ASCII.GetString(type);
    }

    /// <summary>A preset's name: up to 20 bytes, ended by a zero, in Latin-1 as fonts write them; spaces trimmed.</summary>
    private static string NameOf(ReadOnlySpan<byte> bytes)
    {
        int zero = bytes.IndexOf((byte)0);
        string name = Encoding.Latin1.GetString(zero < 0 ? bytes : bytes[..zero]);
        var clean = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            clean.Append(char.IsControl(c) ? ' ' : c);
        }

        return clean.ToString().Trim();
    }
}
