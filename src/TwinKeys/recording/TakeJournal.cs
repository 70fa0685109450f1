using System.Buffers.Binary;
using System.IO.Hashing;
using TwinKeys.Platform.Files;

namespace TwinKeys.Recording;

/// <summary>
/// The journal of the take being recorded: an append-only file that the next start turns back into a take
/// when the app ended without saving it (a crash, a kill, a power cut).
/// </summary>
/// <remarks>
/// <para>Layout, little-endian. A 20-byte header: "TKJ1", the first note's wall clock time in Unix
/// milliseconds (8 bytes), 4 reserved bytes, and the CRC-32 of those 16 bytes. Then 12-byte records: the
/// time in milliseconds from the first note (4 bytes), kind (low 4 bits) and note flags (high 4 bits), keyboard, key,
/// velocity (a byte each), and a
/// CRC-32 over the previous record's CRC (the header's for the first) and these 8 bytes. Chaining the
/// checks means a record that was changed, cut, lost or moved ends the take there, so a damaged journal
/// gives exactly the events before the damage.</para>
/// <para>The writer keeps the file open with an exclusive lock, so another instance starting meanwhile
/// leaves a journal that is still being written alone; the lock goes with the process, however it ends.
/// <see cref="Append"/> only copies into a buffer made at the start; <see cref="Flush"/> hands the buffer to
/// the system, which keeps it through a crash of the process.</para>
/// </remarks>
public sealed class TakeJournal : IDisposable
{
    public const string Extension = ".journal";
    public const int HeaderBytes = 20;
    public const int RecordBytes = 12;

    private static ReadOnlySpan<byte> Magic => "TKJ1"u8;

    private readonly FileStream file;
    private readonly byte[] pending;
    private int pendingBytes;
    private uint lastCrc;
    private bool broken;

    private TakeJournal(string path, FileStream file, int capacity)
    {
        Path = path;
        this.file = file;
        pending = new byte[capacity * RecordBytes];
    }

    public string Path { get; }

    /// <summary>Why the journal stopped taking events (the disk is full, the folder went away), or none.</summary>
    public string? Failure { get; private set; }

    /// <summary>Creates the journal file for a take whose first note sounded at <paramref name="startedAt"/>.</summary>
    /// <param name="capacity">Events buffered between two flushes before the oldest are written at once.</param>
    /// <exception cref="IOException">The folder cannot be made or written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable.</exception>
    public static TakeJournal Create(string folder, DateTime startedAt, int capacity = 4096)
    {
        Directory.CreateDirectory(folder);
        string path = System.IO.Path.Combine(folder, $"take-{startedAt:yyyyMMdd-HHmmss}-{Environment.ProcessId}-{Guid.NewGuid():N}{Extension}");
        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        var journal = new TakeJournal(path, stream, capacity);
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, startedAt);
        journal.lastCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        journal.Write(header);
        return journal;
    }

    /// <summary>Adds one event; it reaches the file at the next <see cref="Flush"/>. Allocates nothing.</summary>
    public void Append(TakeEvent e)
    {
        if (broken)
        {
            return;
        }

        if (pendingBytes + RecordBytes > pending.Length)
        {
            Flush();
        }

        Span<byte> record = pending.AsSpan(pendingBytes, RecordBytes);
        lastCrc = EncodeRecord(record, e, lastCrc);
        pendingBytes += RecordBytes;
    }

    /// <summary>Hands the buffered events to the system; a failure is kept in <see cref="Failure"/>, not thrown.</summary>
    public void Flush()
    {
        if (broken || pendingBytes == 0)
        {
            return;
        }

        Write(pending.AsSpan(0, pendingBytes));
        pendingBytes = 0;
    }

    /// <summary>Closes the file, keeping it for recovery.</summary>
    public void Dispose()
    {
        Flush();
        file.Dispose();
    }

    /// <summary>Closes and removes the file: its take has been saved or let go.</summary>
    public void Delete()
    {
        pendingBytes = 0;
        file.Dispose();
        try
        {
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure ??= FileErrors.Describe(e);
        }
    }

    private void Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            file.Write(bytes);
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            broken = true;
            Failure = FileErrors.Describe(e);
        }
    }

    internal static void WriteHeader(Span<byte> header, DateTime startedAt)
    {
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header[4..], new DateTimeOffset(startedAt).ToUnixTimeMilliseconds());
        header[12..16].Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], Crc32.HashToUInt32(header[..16]));
    }

    internal static uint EncodeRecord(Span<byte> record, TakeEvent e, uint previousCrc)
    {
        BinaryPrimitives.WriteInt32LittleEndian(record, e.TimeMs);
        record[4] = (byte)((byte)e.Kind | ((byte)e.Flags << 4));
        record[5] = e.Keyboard;
        record[6] = e.Key;
        record[7] = e.Velocity;
        uint crc = RecordCrc(previousCrc, record[..8]);
        BinaryPrimitives.WriteUInt32LittleEndian(record[8..], crc);
        return crc;
    }

    private static uint RecordCrc(uint previousCrc, ReadOnlySpan<byte> payload)
    {
        Span<byte> chained = stackalloc byte[12];
        BinaryPrimitives.WriteUInt32LittleEndian(chained, previousCrc);
        payload.CopyTo(chained[4..]);
        return Crc32.HashToUInt32(chained);
    }

    /// <summary>
    /// The take a journal holds, up to its first damaged, cut or out-of-order record; none when the header
    /// itself is damaged or the bytes are too short for it. Never throws on damage.
    /// </summary>
    public static Take? Read(ReadOnlySpan<byte> bytes) => Read(new MemoryStream(bytes.ToArray(), writable: false)).Take;

    /// <summary>
    /// Reads a journal from <paramref name="stream"/> record by record, up to its first damaged, cut or
    /// out-of-order record, whatever follows it, and at most <paramref name="maxEvents"/> events: a journal
    /// with a great deal of junk after its take costs no more than the take, and gives all of it.
    /// </summary>
    /// <exception cref="IOException">The stream cannot be read.</exception>
    public static JournalContents Read(Stream stream, int maxEvents = MaxRecoveredEvents)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> header = stackalloc byte[HeaderBytes];
        int got = stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false);
        if (got < HeaderBytes)
        {
            // Cut before its header was whole: made, and killed before anything was recorded.
            return new JournalContents(null, Damaged: false);
        }

        if (!header[..4].SequenceEqual(Magic))
        {
            return new JournalContents(null, Damaged: true);
        }

        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        long unixMs = BinaryPrimitives.ReadInt64LittleEndian(header[4..]);
        if (Crc32.HashToUInt32(header[..16]) != crc || unixMs is < 0 or > 253_402_300_799_999)
        {
            return new JournalContents(null, Damaged: true);
        }

        var take = new Take(DateTimeOffset.FromUnixTimeMilliseconds(unixMs).LocalDateTime, 1024);
        byte[] buffer = new byte[RecordBytes * 4096];
        int filled = 0, at = 0, last = 0;
        while (true)
        {
            if (filled - at < RecordBytes)
            {
                // Keep the part of a record that is left and read on behind it.
                int left = filled - at;
                buffer.AsSpan(at, left).CopyTo(buffer);
                filled = left + stream.ReadAtLeast(buffer.AsSpan(left), buffer.Length - left, throwOnEndOfStream: false);
                at = 0;
                if (filled < RecordBytes)
                {
                    // The journal's end, on a record's edge or inside the last record, cut as it was written.
                    return new JournalContents(take, Damaged: false);
                }
            }

            if (take.Events.Count >= maxEvents)
            {
                return new JournalContents(take, Damaged: true);
            }

            ReadOnlySpan<byte> record = buffer.AsSpan(at, RecordBytes);
            uint expected = RecordCrc(crc, record[..8]);
            var e = new TakeEvent(BinaryPrimitives.ReadInt32LittleEndian(record), (TakeEventKind)(record[4] & 0x0F), record[5], record[6], record[7],
                (TakeNoteFlags)(record[4] >> 4));
            if (BinaryPrimitives.ReadUInt32LittleEndian(record[8..]) != expected || !e.IsValid || e.TimeMs < last)
            {
                return new JournalContents(take, Damaged: true);
            }

            take.Add(e);
            last = e.TimeMs;
            crc = expected;
            at += RecordBytes;
        }
    }

    /// <summary>The most events a journal gives back: as many as the largest MIDI file the app reads holds.</summary>
    public const int MaxRecoveredEvents = (int)(MidiFileReader.MaxFileBytes / RecordBytes);
}

/// <summary>What a journal gave back.</summary>
/// <param name="Take">The take up to the first damage; none when the header is damaged or missing.</param>
/// <param name="Damaged">
/// Whether something in it could not be read: a damaged header, a whole record that fails its check (junk,
/// a changed byte), or more events than a journal gives back. A journal that merely ends inside its last
/// record, cut as it was being written, is not damaged: nothing after the cut was ever there.
/// </param>
public readonly record struct JournalContents(Take? Take, bool Damaged);
