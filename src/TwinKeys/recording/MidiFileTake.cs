namespace TwinKeys.Recording;

/// <summary>
/// A Standard MIDI File, checked whole by <see cref="MidiFileReader"/>, played from its own bytes: its tracks
/// are read side by side as the playback goes, merged in time order, and turned into the take's events one
/// at a time.
/// </summary>
/// <remarks>
/// At equal times the events of a lower track come first and a track's own events keep their order, so a
/// note off comes before the note on that follows it. A note off goes to the keyboard its note on went to,
/// whatever the route says by then. The keyboards' channels (<see cref="Plan"/>) give notes, the pedal and
/// their program changes; every other channel's messages go as they are, on the synthesizer channel the plan
/// gives them (<see cref="TakeEventKind.Accompaniment"/>). Reading allocates nothing: a cursor holds a reader per track, a heap of
/// tracks and the channels' sounding notes, all made when it begins.
/// </remarks>
public sealed class MidiFileTake : IPlayable
{
    private readonly byte[] bytes;
    private readonly MidiTrackSpan[] tracks;
    private readonly MidiTimeMap time;
    private readonly MidiFileReader.Route? route;

    internal MidiFileTake(byte[] bytes, MidiTrackSpan[] tracks, MidiTimeMap time, int noteCount, int durationMs,
        MidiFileReader.Route? route, MidiChannelPlan plan, DateTime startedAt)
    {
        this.bytes = bytes;
        this.tracks = tracks;
        this.time = time;
        this.route = route;
        Plan = plan;
        NoteCount = noteCount;
        DurationMs = durationMs;
        StartedAt = startedAt;
    }

    /// <summary>Which channels play the keyboards, and where the others sound.</summary>
    public MidiChannelPlan Plan { get; }

    /// <summary>
    /// Whether it needs the General MIDI font to sound as written: channels beside the keyboards, or a
    /// keyboard's channel changed to a program other than the piano.
    /// </summary>
    public bool WantsGeneralMidi { get; init; }

    /// <summary>When the file was last written: the name a take made of it would carry.</summary>
    public DateTime StartedAt { get; }

    /// <inheritdoc/>
    public int NoteCount { get; }

    /// <inheritdoc/>
    public int DurationMs { get; }

    /// <summary>The file's size in memory.</summary>
    public long Bytes => bytes.LongLength;

    /// <inheritdoc/>
    public ITakeCursor Begin() => new Cursor(this);

    /// <summary>Every event as a take held in memory, for a small file (tests, tools).</summary>
    public Take ToTake()
    {
        var take = new Take(StartedAt, (int)Math.Min(2L * NoteCount, 1 << 20));
        ITakeCursor cursor = Begin();
        while (cursor.TryPeek(out TakeEvent e))
        {
            take.Add(e);
            cursor.Advance();
        }

        take.End(DurationMs);
        return take;
    }

    private sealed class Cursor : ITakeCursor
    {
        private readonly MidiFileTake file;
        private readonly MidiTrackReader[] readers;
        private readonly MidiTrackEvent[] next;
        private readonly int[] heap;
        private readonly byte[] sounding = new byte[17 * 128];
        private readonly byte[] programs = new byte[17];
        private readonly TakeEvent[] pending = new TakeEvent[TakeEvent.KeyCount];
        private int heapCount;
        private int pendingAt;
        private int pendingCount;
        private TakeEvent current;
        private bool hasCurrent;

        public Cursor(MidiFileTake file)
        {
            this.file = file;
            int n = file.tracks.Length;
            readers = new MidiTrackReader[n];
            next = new MidiTrackEvent[n];
            heap = new int[n];
            for (int t = 0; t < n; t++)
            {
                readers[t] = new MidiTrackReader(file.bytes, file.tracks[t]);
                if (readers[t].Next(out next[t]))
                {
                    heap[heapCount++] = t;
                    SiftUp(heapCount - 1);
                }
            }
        }

        public bool TryPeek(out TakeEvent e)
        {
            if (!hasCurrent)
            {
                Fill();
            }

            e = current;
            return hasCurrent;
        }

        public void Advance() => hasCurrent = false;

        private void Fill()
        {
            while (!hasCurrent)
            {
                if (pendingAt < pendingCount)
                {
                    current = pending[pendingAt++];
                    hasCurrent = true;
                    return;
                }

                if (heapCount == 0)
                {
                    return;
                }

                int t = heap[0];
                MidiTrackEvent e = next[t];
                if (readers[t].Next(out next[t]))
                {
                    SiftDown(0);
                }
                else
                {
                    heap[0] = heap[--heapCount];
                    SiftDown(0);
                }

                Convert(e);
            }
        }

        /// <summary>Turns one event of the file into the take's event (or events, or none).</summary>
        private void Convert(in MidiTrackEvent e)
        {
            if (!e.IsChannelMessage)
            {
                return;
            }

            bool keyboards = file.route != null ? e.Channel != MidiChannelPlan.DrumChannel : file.Plan.KeyboardOf(e.Channel) != 0;
            if (!keyboards)
            {
                int synth = file.Plan.SynthChannelOf(e.Channel);
                if (synth >= 0)
                {
                    Emit(TakeEvent.Beside(file.time.Ms(e.Tick), (byte)((e.Status & 0xF0) | synth), e.Data1, e.Data2));
                }

                return;
            }

            if (e.IsProgram)
            {
                // A part starts on the piano, program 0: only a change of program is an event.
                if (programs[e.Channel] != e.Data1)
                {
                    programs[e.Channel] = e.Data1;
                    Emit(TakeEvent.Program(file.time.Ms(e.Tick), KeyboardOf(e.Channel, 60), e.Data1));
                }
            }
            else if (e.IsNoteOn || e.IsNoteOff)
            {
                int note = e.Data1;
                if (!MidiTrackEvent.HasKey(note))
                {
                    return;
                }

                int slot = (e.Channel * 128) + note;
                if (e.IsNoteOn && e.Data2 > 0)
                {
                    int keyboard = KeyboardOf(e.Channel, note);
                    sounding[slot] = (byte)keyboard;
                    Emit(TakeEvent.On(file.time.Ms(e.Tick), keyboard, note - 12, Math.Clamp((int)e.Data2, 1, 127)));
                }
                else if (sounding[slot] != 0)
                {
                    Emit(TakeEvent.Off(file.time.Ms(e.Tick), sounding[slot], note - 12));
                    sounding[slot] = 0;
                }
            }
            else if (e.IsControl && e.Data1 == 64)
            {
                Emit(TakeEvent.Pedal(file.time.Ms(e.Tick), e.Data2 >= 64));
            }
            else if (e.IsControl && e.Data1 is 120 or 123)
            {
                // All sound off and all notes off end every note of the channel.
                int ms = file.time.Ms(e.Tick);
                pendingAt = pendingCount = 0;
                for (int note = 12; note < 12 + TakeEvent.KeyCount; note++)
                {
                    int slot = (e.Channel * 128) + note;
                    if (sounding[slot] != 0)
                    {
                        pending[pendingCount++] = TakeEvent.Off(ms, sounding[slot], note - 12);
                        sounding[slot] = 0;
                    }
                }
            }
        }

        private int KeyboardOf(int channel, int note) =>
            (file.route != null ? file.route(channel, note) : file.Plan.KeyboardOf(channel)) == 2 ? 2 : 1;

        private void Emit(TakeEvent e)
        {
            current = e;
            hasCurrent = true;
        }

        private bool Before(int a, int b) => next[a].Tick < next[b].Tick || (next[a].Tick == next[b].Tick && a < b);

        private void SiftUp(int i)
        {
            while (i > 0)
            {
                int parent = (i - 1) / 2;
                if (!Before(heap[i], heap[parent]))
                {
                    return;
                }

                (heap[i], heap[parent]) = (heap[parent], heap[i]);
                i = parent;
            }
        }

        private void SiftDown(int i)
        {
            while (true)
            {
                int left = (2 * i) + 1, least = i;
                if (left < heapCount && Before(heap[left], heap[least]))
                {
                    least = left;
                }

                if (left + 1 < heapCount && Before(heap[left + 1], heap[least]))
                {
                    least = left + 1;
                }

                if (least == i)
                {
                    return;
                }

                (heap[i], heap[least]) = (heap[least], heap[i]);
                i = least;
            }
        }
    }
}

/// <summary>Where one track's events lie in the file: from its first event's byte to its chunk's end.</summary>
internal readonly record struct MidiTrackSpan(int Start, int End);

/// <summary>Damage found inside a track: an event cut short, a byte out of place.</summary>
internal sealed class MidiTrackException(string message) : Exception(message);

/// <summary>One event of a track, with its time in ticks from the track's start.</summary>
internal readonly record struct MidiTrackEvent(long Tick, byte Status, byte Data1, byte Data2, int Tempo, int TextAt = 0, int TextLength = 0)
{
    /// <summary>A track name meta event (its text at <see cref="TextAt"/>, <see cref="TextLength"/> bytes).</summary>
    public bool IsTrackName => Status == 0xFF && Data1 == 0x03;

    public bool IsProgram => (Status & 0xF0) == 0xC0;

    /// <summary>A channel message: note, pressure, controller, program or bend.</summary>
    public bool IsChannelMessage => Status is >= 0x80 and < 0xF0;

    public bool IsNoteOn => (Status & 0xF0) == 0x90;
    public bool IsNoteOff => (Status & 0xF0) == 0x80;
    public bool IsControl => (Status & 0xF0) == 0xB0;

    /// <summary>1..16 for a channel message.</summary>
    public int Channel => (Status & 0x0F) + 1;

    /// <summary>A tempo meta event (microseconds a quarter note in <see cref="Tempo"/>).</summary>
    public bool IsTempo => Status == 0xFF && Tempo > 0;

    /// <summary>Whether a MIDI note has a key: C0..C9, MIDI 12..120.</summary>
    public static bool HasKey(int midiNote) => midiNote is >= 12 and < 12 + TakeEvent.KeyCount;
}

/// <summary>
/// Reads one track's events in order: delta times, running status (which meta and system exclusive events
/// leave in place, as files in the wild expect), meta events and system exclusive skipped but for tempo.
/// </summary>
internal struct MidiTrackReader(byte[] data, MidiTrackSpan span)
{
    private int pos = span.Start;
    private byte running;

    /// <summary>The time of the last event read, in ticks.</summary>
    public long Tick { get; private set; }

    /// <summary>The next event; false at the track's end.</summary>
    /// <exception cref="MidiTrackException">The track is damaged there.</exception>
    public bool Next(out MidiTrackEvent e)
    {
        e = default;
        if (pos >= span.End)
        {
            return false;
        }

        Tick += Number("a delta time");
        Need(1);
        byte status = data[pos];
        if ((status & 0x80) != 0)
        {
            pos++;
        }
        else if (running != 0)
        {
            status = running;
        }
        else
        {
            throw new MidiTrackException($"a data byte with no status before it at byte {pos}");
        }

        if (status < 0xF0)
        {
            running = status;
            int count = (status & 0xE0) == 0xC0 ? 1 : 2;
            Need(count);
            byte d1 = data[pos], d2 = count == 2 ? data[pos + 1] : (byte)0;
            if (((d1 | d2) & 0x80) != 0)
            {
                throw new MidiTrackException($"a status byte inside an event at byte {pos}");
            }

            pos += count;
            e = new MidiTrackEvent(Tick, status, d1, d2, 0);
            return true;
        }

        if (status == 0xFF)
        {
            Need(1);
            byte type = data[pos++];
            int length = Number("a meta event's length");
            Need(length);
            int tempo = type == 0x51 && length >= 3 ? (data[pos] << 16) | (data[pos + 1] << 8) | data[pos + 2] : 0;
            e = new MidiTrackEvent(Tick, status, type, 0, tempo, pos, length);
            pos += length;
            return true;
        }

        // System exclusive (F0, F7) is length-prefixed; the other system bytes do not belong in a file and
        // are stepped over with the data bytes they would carry.
        int skip = status switch
        {
            0xF0 or 0xF7 => Number("a system exclusive length"),
            0xF2 => 2,
            0xF1 or 0xF3 => 1,
            _ => 0,
        };
        Need(skip);
        pos += skip;
        e = new MidiTrackEvent(Tick, status, 0, 0, 0);
        return true;
    }

    /// <summary>A variable-length number: at most four bytes, seven bits each.</summary>
    private int Number(string what)
    {
        int value = 0;
        for (int i = 0; i < 4; i++)
        {
            Need(1);
            byte b = data[pos++];
            value = (value << 7) | (b & 0x7F);
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }

        throw new MidiTrackException($"{what} longer than four bytes at byte {pos}");
    }

    private readonly void Need(int count)
    {
        if (count > span.End - pos)
        {
            throw new MidiTrackException("it ends inside an event");
        }
    }
}

/// <summary>Milliseconds from a file's start at a tick: its tempo map, or fixed SMPTE frames.</summary>
internal sealed class MidiTimeMap
{
    private const int DefaultMicrosecondsPerQuarter = 500_000;

    private readonly int ppq;
    private readonly double smpteMsPerTick;
    private List<(long Tick, int MicrosecondsPerQuarter, int Order)>? changes = [];
    private (long Tick, double Ms, double MsPerTick)[] segments = [];

    private MidiTimeMap(int ppq, double smpteMsPerTick)
    {
        this.ppq = ppq;
        this.smpteMsPerTick = smpteMsPerTick;
    }

    /// <exception cref="MidiFileException">The time division is not one a file can have.</exception>
    public static MidiTimeMap For(byte divisionHigh, byte divisionLow, string name)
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

            return new MidiTimeMap(0, 1000.0 / (frames * divisionLow));
        }

        int ppq = (divisionHigh << 8) | divisionLow;
        if (ppq == 0)
        {
            throw new MidiFileException($"{name} is a damaged MIDI file (no time division)");
        }

        return new MidiTimeMap(ppq, 0);
    }

    /// <summary>A tempo change read from a track; at equal ticks the last one read holds.</summary>
    public void AddTempo(long tick, int microsecondsPerQuarter) =>
        changes?.Add((tick, microsecondsPerQuarter, changes.Count));

    /// <summary>Builds the map once every tempo change is in.</summary>
    public void Complete()
    {
        if (changes == null || ppq == 0)
        {
            changes = null;
            return;
        }

        changes.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));
        var built = new List<(long Tick, double Ms, double MsPerTick)>(changes.Count + 1) { (0, 0, DefaultMicrosecondsPerQuarter / 1000.0 / ppq) };
        foreach (var (tick, usPerQuarter, _) in changes)
        {
            var last = built[^1];
            var change = (tick, last.Ms + ((tick - last.Tick) * last.MsPerTick), usPerQuarter / 1000.0 / ppq);
            if (tick == last.Tick)
            {
                built[^1] = change;
            }
            else
            {
                built.Add(change);
            }
        }

        segments = [.. built];
        changes = null;
    }

    /// <summary>The time of <paramref name="tick"/> in whole milliseconds (at most <see cref="int.MaxValue"/>).</summary>
    public int Ms(long tick)
    {
        double ms;
        if (ppq == 0)
        {
            ms = tick * smpteMsPerTick;
        }
        else
        {
            int lo = 0, hi = segments.Length - 1;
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
            ms = s.Ms + ((tick - s.Tick) * s.MsPerTick);
        }

        return (int)Math.Min(int.MaxValue, Math.Round(ms));
    }
}
