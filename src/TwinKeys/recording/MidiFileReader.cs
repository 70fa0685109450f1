using TwinKeys.Platform.Files;

namespace TwinKeys.Recording;

/// <summary>A MIDI file that cannot be played: not a Standard MIDI File, damaged, or without notes.</summary>
public sealed class MidiFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads a Standard MIDI File (type 0 or 1, any resolution, tempo changes) as a take for the two keyboards.</summary>
/// <remarks>
/// <para>Times follow the file's tempo map: the tempo changes of every track apply to all tracks, 120 beats a
/// minute until the first one. A file timed in SMPTE frames ignores tempo. A note on of velocity 0 is a note
/// off; controller 64 of a keyboard's channel is the sustain pedal, which holds both keyboards; controllers 120 and
/// 123 end every note of their channel. Notes outside C0..C9 (MIDI 12..120) have no key and are left out.
/// Which channels play the keyboards is the file's <see cref="MidiChannelPlan"/> (or the caller's route); the
/// other channels, the drums on channel 10 among them, sound beside the keyboards.</para>
/// <para>Only a regular file is read, and at most <see cref="MaxFileBytes"/> of it: a folder, a named pipe, a
/// socket or a device is refused before it is opened. The file is checked whole when it is read (every
/// track, every event) and then played from its bytes (<see cref="MidiFileTake"/>), so its notes are never
/// held as objects: a file of millions of notes costs its own size in memory. Reading is meant for a worker
/// thread.</para>
/// </remarks>
public static class MidiFileReader
{
    /// <summary>Files larger than this are refused before reading: no piece for two keyboards is near it.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Which keyboard (1 or 2) plays a note on a channel (1..16); the "MIDI in" routing.</summary>
    public delegate int Route(int channel, int midiNote);

    /// <summary>Channel 1 plays keyboard 1, channel 2 keyboard 2, every other channel keyboard 1.</summary>
    public static int ByChannel(int channel, int midiNote) => channel == 2 ? 2 : 1;

    /// <summary>The name a message gives a file: its own name, or the path as given when it has none ("/", "dir/").</summary>
    public static string DisplayName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string name = Path.GetFileName(path.TrimEnd('/'));
        return name.Length > 0 ? name : path;
    }

    /// <summary>Reads the file at <paramref name="path"/> through the standard library; for a take held whole.</summary>
    /// <exception cref="MidiFileException">The file cannot be read, is not a MIDI file or is damaged.</exception>
    public static Take Read(string path, Route? route = null) => Load(path, route, ManagedFileOpener.Instance).ToTake();

    /// <summary>
    /// Reads and checks the MIDI file at <paramref name="path"/>, opened through <paramref name="files"/>, for
    /// playing. Blocks on the disk only: run it on a worker.
    /// </summary>
    /// <exception cref="MidiFileException">What is there is not a regular file, cannot be read, is too large, is not a MIDI file or is damaged.</exception>
    public static MidiFileTake Load(string path, Route? route, IFileOpener files, long maxBytes = MaxFileBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(files);
        string name = DisplayName(path);
        byte[] bytes;
        DateTime written;
        try
        {
            PathKind kind = files.KindOf(path);
            if (kind != PathKind.RegularFile)
            {
                throw new MidiFileException(NotAFile(name, kind));
            }

            using Stream stream = files.OpenRegularFile(path);
            long length = stream.Length;
            if (length > maxBytes)
            {
                throw new MidiFileException($"{name} is too large for a MIDI file ({Megabytes(length)}; at most {Megabytes(maxBytes)})");
            }

            // A file that grows while it is read is read up to the length it had: nothing reads on without end.
            bytes = new byte[length];
            int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (read < bytes.Length)
            {
                Array.Resize(ref bytes, read);
            }

            written = File.GetLastWriteTime(path);
        }
        catch (NotARegularFileException e)
        {
            throw new MidiFileException(NotAFile(name, e.Kind), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new MidiFileException($"{name} cannot be read ({FileErrors.Describe(e)})", e);
        }

        return Parse(bytes, written, route, name);
    }

    /// <exception cref="MidiFileException">The bytes are not a MIDI file or are damaged.</exception>
    public static Take Read(byte[] bytes, DateTime startedAt, Route? route = null, string name = "the file") =>
        Parse(bytes, startedAt, route, name).ToTake();

    /// <summary>Checks <paramref name="bytes"/> as a Standard MIDI File and makes it playable; the bytes are kept, not copied.</summary>
    /// <exception cref="MidiFileException">The bytes are not a MIDI file or are damaged.</exception>
    public static MidiFileTake Parse(byte[] bytes, DateTime startedAt, Route? route = null, string name = "the file")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 14 || bytes[0] != 'M' || bytes[1] != 'T' || bytes[2] != 'h' || bytes[3] != 'd')
        {
            throw new MidiFileException($"{name} is not a MIDI file");
        }

        long headerLength = BigEndian32(bytes, 4);
        if (headerLength < 6 || 8 + headerLength > bytes.Length)
        {
            throw Damaged(name, "bad header");
        }

        int format = (bytes[8] << 8) | bytes[9];
        int trackCount = (bytes[10] << 8) | bytes[11];
        if (format is not (0 or 1))
        {
            throw new MidiFileException($"{name} is a MIDI file of type {format}; only types 0 and 1 play");
        }

        var tracks = new MidiTrackSpan[trackCount];
        long at = 8 + headerLength;
        for (int found = 0; found < trackCount;)
        {
            if (at + 8 > bytes.Length)
            {
                throw Damaged(name, $"it ends before track {found + 1} of {trackCount}");
            }

            long length = BigEndian32(bytes, (int)at + 4);
            long data = at + 8;
            if (data + length > bytes.Length)
            {
                throw Damaged(name, $"track {found + 1} runs past the end of the file");
            }

            // Chunks of other kinds may stand between the tracks; a reader skips them.
            if (bytes[at] == 'M' && bytes[at + 1] == 'T' && bytes[at + 2] == 'r' && bytes[at + 3] == 'k')
            {
                tracks[found++] = new MidiTrackSpan((int)data, (int)(data + length));
            }

            at = data + length;
        }

        MidiTimeMap time = MidiTimeMap.For(bytes[12], bytes[13], name);

        // Every event of every track is read once here, so damage is found before anything plays; on the way,
        // how each channel is used, for the plan of which play the keyboards.
        int notes = 0;
        long lastTick = 0;
        var channelNotes = new int[17];
        var pitchSums = new long[17];
        var programs = new bool[17];
        var names = new (string? Name, int Notes)[17];
        for (int t = 0; t < tracks.Length; t++)
        {
            var reader = new MidiTrackReader(bytes, tracks[t]);
            MidiTrackEvent e = default;
            string? trackName = null;
            var trackNotes = new int[17];
            try
            {
                while (reader.Next(out e))
                {
                    if (e.IsNoteOn && e.Data2 > 0)
                    {
                        notes += MidiTrackEvent.HasKey(e.Data1) || e.Channel == MidiChannelPlan.DrumChannel ? 1 : 0;
                        channelNotes[e.Channel]++;
                        pitchSums[e.Channel] += e.Data1;
                        trackNotes[e.Channel]++;
                    }
                    else if (e.IsTempo)
                    {
                        time.AddTempo(e.Tick, e.Tempo);
                    }
                    else if (e.IsTrackName && trackName == null)
                    {
                        trackName = System.Text.Encoding.Latin1.GetString(bytes, e.TextAt, Math.Min(e.TextLength, 64)).Trim();
                    }
                    else if (e.IsProgram && e.Data1 != 0)
                    {
                        programs[e.Channel] = true;
                    }
                }
            }
            catch (MidiTrackException damage)
            {
                throw Damaged(name, $"track {t + 1}: {damage.Message}");
            }

            lastTick = Math.Max(lastTick, reader.Tick);
            for (int c = 1; c <= 16; c++)
            {
                if (trackNotes[c] > names[c].Notes)
                {
                    names[c] = (trackName, trackNotes[c]);
                }
            }
        }

        if (notes == 0)
        {
            throw new MidiFileException($"{name} holds no notes to play");
        }

        time.Complete();
        var uses = new List<MidiChannelUse>();
        for (int c = 1; c <= 16; c++)
        {
            if (channelNotes[c] > 0)
            {
                uses.Add(new MidiChannelUse(c, channelNotes[c], (double)pitchSums[c] / channelNotes[c], names[c].Name));
            }
        }

        MidiChannelPlan plan = route != null ? MidiChannelPlan.Routed(route, uses) : MidiChannelPlan.Choose(uses);
        bool handPrograms = route == null && (programs[Math.Max(0, plan.Keyboard1Channel)] || programs[Math.Max(0, plan.Keyboard2Channel)]);
        return new MidiFileTake(bytes, tracks, time, notes, time.Ms(lastTick), route, plan, startedAt)
        {
            WantsGeneralMidi = plan.HasAccompaniment || handPrograms,
        };
    }

    private static string NotAFile(string name, PathKind kind) => kind switch
    {
        PathKind.Missing => $"{name} cannot be read ({FileErrors.Describe(new FileNotFoundException())})",
        PathKind.Directory => $"{name} is a folder, not a MIDI file",
        _ => $"{name} is {FileErrors.KindWords(kind)}, not a MIDI file",
    };

    private static MidiFileException Damaged(string name, string what) => new($"{name} is a damaged MIDI file ({what})");

    private static string Megabytes(long bytes) => $"{bytes / (1024.0 * 1024.0):0.#} MB";

    private static long BigEndian32(byte[] b, int at) => ((long)b[at] << 24) | ((long)b[at + 1] << 16) | ((long)b[at + 2] << 8) | b[at + 3];
}
