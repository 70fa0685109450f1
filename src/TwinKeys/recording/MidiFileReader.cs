using NAudio.Midi;

namespace TwinKeys.Recording;

/// <summary>A MIDI file that cannot be played: not a Standard MIDI File, damaged, or without notes.</summary>
public sealed class MidiFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads a Standard MIDI File (type 0 or 1, any resolution, tempo changes) as a take for the two keyboards.</summary>
/// <remarks>
/// Times follow the file's tempo map: the tempo changes of every track apply to all tracks, 120 beats a
/// minute until the first one. A file timed in SMPTE frames ignores tempo. A note on of velocity 0 is a note
/// off; controller 64 of any channel is the sustain pedal, which holds both keyboards; controllers 120 and 123 end every note of their channel. Notes
/// outside C0..C9 (MIDI 12..120) have no key and are left out. Which keyboard a channel's note plays is the
/// caller's route.
/// </remarks>
public static class MidiFileReader
{
    /// <summary>Files larger than this are refused before reading: no piece for two keyboards is near it.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private const int DefaultMicrosecondsPerQuarter = 500_000;

    /// <summary>Which keyboard (1 or 2) plays a note on a channel (1..16); the "MIDI in" routing.</summary>
    public delegate int Route(int channel, int midiNote);

    /// <summary>Channel 1 plays keyboard 1, channel 2 keyboard 2, every other channel keyboard 1.</summary>
    public static int ByChannel(int channel, int midiNote) => channel == 2 ? 2 : 1;

    /// <exception cref="MidiFileException">The file cannot be read, is not a MIDI file or is damaged.</exception>
    public static Take Read(string path, Route? route = null)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                throw new MidiFileException($"{Path.GetFileName(path)} is too large for a MIDI file");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new MidiFileException($"{Path.GetFileName(path)} cannot be read ({e.Message.TrimEnd('.')})", e);
        }

        return Read(bytes, File.GetLastWriteTime(path), route, Path.GetFileName(path));
    }

    /// <exception cref="MidiFileException">The bytes are not a MIDI file or are damaged.</exception>
    public static Take Read(byte[] bytes, DateTime startedAt, Route? route = null, string name = "the file")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        MidiFile file = Parse(bytes, name);
        Func<long, double> ticksToMs = TimeMap(file, bytes[12], bytes[13], name);
        List<MidiEvent> events = InTimeOrder(file);
        var writer = new TakeWriter(new Take(startedAt, events.Count), route ?? ByChannel);
        foreach (MidiEvent e in events)
        {
            writer.Add(e, Milliseconds(ticksToMs, e.AbsoluteTime));
        }

        if (writer.Take.NoteCount == 0)
        {
            throw new MidiFileException($"{name} holds no notes to play");
        }

        writer.Take.End(Milliseconds(ticksToMs, events.Count == 0 ? 0 : events[^1].AbsoluteTime));
        return writer.Take;
    }

    /// <summary>The bytes as a MIDI file of type 0 or 1.</summary>
    private static MidiFile Parse(byte[] bytes, string name)
    {
        if (bytes.Length < 14 || bytes[0] != 'M' || bytes[1] != 'T' || bytes[2] != 'h' || bytes[3] != 'd')
        {
            throw new MidiFileException($"{name} is not a MIDI file");
        }

        MidiFile file;
        try
        {
            file = new MidiFile(new MemoryStream(bytes, writable: false), false);
        }
#pragma warning disable CA1031 // whatever a damaged file makes the parser throw is one message
        catch (Exception e)
#pragma warning restore CA1031
        {
            throw new MidiFileException($"{name} is a damaged MIDI file ({e.Message.TrimEnd('.')})", e);
        }

        if (file.FileFormat is not (0 or 1))
        {
            throw new MidiFileException($"{name} is a MIDI file of type {file.FileFormat}; only types 0 and 1 play");
        }

        return file;
    }

    /// <summary>
    /// The events of every track in the order they play. The sort is stable, so each track keeps its order
    /// at equal times: a note off before the note on that follows it.
    /// </summary>
    private static List<MidiEvent> InTimeOrder(MidiFile file)
    {
        var all = new List<MidiEvent>();
        for (int t = 0; t < file.Events.Tracks; t++)
        {
            all.AddRange(file.Events[t]);
        }

        return [.. all.Select((e, i) => (e, i)).OrderBy(p => p.e.AbsoluteTime).ThenBy(p => p.i).Select(p => p.e)];
    }

    private static int Milliseconds(Func<long, double> ticksToMs, long tick) => (int)Math.Min(int.MaxValue, Math.Round(ticksToMs(tick)));

    /// <summary>Turns the file's events into the take's, keeping which keyboard each sounding note went to.</summary>
    private sealed class TakeWriter(Take take, Route route)
    {
        // Per channel and note: the keyboard its note on went to, 0 while it is not sounding.
        private readonly int[,] sounding = new int[17, 128];

        public Take Take => take;

        public void Add(MidiEvent e, int timeMs)
        {
            switch (e)
            {
                case NoteEvent note when note.CommandCode is MidiCommandCode.NoteOn or MidiCommandCode.NoteOff:
                    Note(note, timeMs);
                    break;
                case ControlChangeEvent cc when cc.Controller == MidiController.Sustain:
                    take.Add(TakeEvent.Pedal(timeMs, cc.ControllerValue >= 64));
                    break;
                case ControlChangeEvent cc when cc.Controller is MidiController.AllNotesOff || (int)cc.Controller == 120:
                    EndChannel(cc.Channel, timeMs);
                    break;
            }
        }

        private void Note(NoteEvent note, int timeMs)
        {
            int key = note.NoteNumber - 12;
            if (key is < 0 or >= TakeEvent.KeyCount)
            {
                return;
            }

            int channel = note.Channel;
            int keyboard = route(channel, note.NoteNumber) == 2 ? 2 : 1;
            if (note.CommandCode == MidiCommandCode.NoteOn && note.Velocity > 0)
            {
                sounding[channel, note.NoteNumber] = keyboard;
                take.Add(TakeEvent.On(timeMs, keyboard, key, Math.Clamp(note.Velocity, 1, 127)));
            }
            else if (sounding[channel, note.NoteNumber] is int held and > 0)
            {
                // The note off goes to the keyboard its note on went to, whatever the route says now.
                sounding[channel, note.NoteNumber] = 0;
                take.Add(TakeEvent.Off(timeMs, held, key));
            }
        }

        /// <summary>Controllers 120 and 123: every note of the channel ends.</summary>
        private void EndChannel(int channel, int timeMs)
        {
            for (int n = 12; n < 12 + TakeEvent.KeyCount; n++)
            {
                if (sounding[channel, n] is int held and > 0)
                {
                    sounding[channel, n] = 0;
                    take.Add(TakeEvent.Off(timeMs, held, n - 12));
                }
            }
        }
    }

    /// <summary>Milliseconds from the file's start at a tick: the tempo map, or fixed SMPTE frames.</summary>
    private static Func<long, double> TimeMap(MidiFile file, byte divisionHigh, byte divisionLow, string name)
    {
        if ((divisionHigh & 0x80) != 0)
        {
            // SMPTE timing: frames a second (negative, with 29 meaning 29.97) and ticks a frame.
            int fps = -(sbyte)divisionHigh;
            double frames = fps == 29 ? 29.97 : fps;
            if (fps is not (24 or 25 or 29 or 30) || divisionLow == 0)
            {
                throw new MidiFileException($"{name} is a damaged MIDI file (bad time division)");
            }

            double msPerTick = 1000.0 / (frames * divisionLow);
            return tick => tick * msPerTick;
        }

        int ppq = (divisionHigh << 8) | divisionLow;
        if (ppq == 0)
        {
            throw new MidiFileException($"{name} is a damaged MIDI file (no time division)");
        }

        // The tempo map: (tick, milliseconds at that tick, milliseconds per tick from there), in tick order.
        var changes = new SortedList<long, int>();
        for (int t = 0; t < file.Events.Tracks; t++)
        {
            foreach (var tempo in file.Events[t].OfType<TempoEvent>())
            {
                if (tempo.MicrosecondsPerQuarterNote > 0)
                {
                    changes[tempo.AbsoluteTime] = tempo.MicrosecondsPerQuarterNote;
                }
            }
        }

        var segments = new List<(long Tick, double Ms, double MsPerTick)> { (0, 0, DefaultMicrosecondsPerQuarter / 1000.0 / ppq) };
        foreach (var (tick, usPerQuarter) in changes)
        {
            var last = segments[^1];
            double ms = last.Ms + (tick - last.Tick) * last.MsPerTick;
            var next = (tick, ms, usPerQuarter / 1000.0 / ppq);
            if (tick == last.Tick)
            {
                segments[^1] = next;
            }
            else
            {
                segments.Add(next);
            }
        }

        return tick =>
        {
            int lo = 0, hi = segments.Count - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (segments[mid].Tick <= tick)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid - 1;
                }
            }

            var s = segments[lo];
            return s.Ms + (tick - s.Tick) * s.MsPerTick;
        };
    }
}
