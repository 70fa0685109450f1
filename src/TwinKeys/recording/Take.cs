using TwinKeys.Playing;

namespace TwinKeys.Recording;

/// <summary>What one event of a take does.</summary>
public enum TakeEventKind : byte
{
    NoteOn = 1,
    NoteOff = 2,
    PedalDown = 3,
    PedalUp = 4,

    /// <summary>A keyboard's part takes another instrument: a MIDI file's program change (<see cref="TakeEvent.Key"/>) on its channel.</summary>
    Program = 5,

    /// <summary>
    /// A MIDI file's message for a channel that sounds beside the keyboards: its status byte (kind and
    /// synthesizer channel) in <see cref="TakeEvent.Keyboard"/>, its data in <see cref="TakeEvent.Key"/> and
    /// <see cref="TakeEvent.Velocity"/>. Never recorded; a playback hands it to the accompaniment.
    /// </summary>
    Accompaniment = 6,
}

/// <summary>How a note on of a take sounded.</summary>
[Flags]
public enum TakeNoteFlags : byte
{
    None = 0,

    /// <summary>A repeat of the note before it (the repeat settings), not a strike of its own.</summary>
    Repeat = 1,

    /// <summary>A click or a touch: it has no note off and rings out.</summary>
    RingsOut = 2,
}

/// <summary>
/// One event of a take: a note on or off of a key of keyboard 1 or 2, or a sustain pedal change, at a time in
/// milliseconds from the take's first note.
/// </summary>
/// <param name="Keyboard">1 or 2 for a note; for the pedal 1, 2, or 0 for both keyboards.</param>
/// <param name="Key">Key index 0 (C0) to 108 (C9); 0 for the pedal.</param>
/// <param name="Velocity">1 to 127 for a note on; 0 otherwise.</param>
/// <param name="Flags">For a note on, whether it was a repeat and whether it rings out; none otherwise.</param>
public readonly record struct TakeEvent(int TimeMs, TakeEventKind Kind, byte Keyboard, byte Key, byte Velocity,
    TakeNoteFlags Flags = TakeNoteFlags.None)
{
    public const int KeyCount = 109;

    public bool IsNote => Kind is TakeEventKind.NoteOn or TakeEventKind.NoteOff;

    /// <summary>The status byte of an <see cref="TakeEventKind.Accompaniment"/> message.</summary>
    public byte Status => Keyboard;

    /// <summary>Whether the fields are in range for the kind: what a file or a journal must hold.</summary>
    public bool IsValid => TimeMs >= 0 && Kind switch
    {
        TakeEventKind.NoteOn => Keyboard is 1 or 2 && Key < KeyCount && Velocity is >= 1 and <= 127 && Flags <= (TakeNoteFlags)3,
        TakeEventKind.NoteOff => Keyboard is 1 or 2 && Key < KeyCount && Flags == 0,
        TakeEventKind.PedalDown or TakeEventKind.PedalUp => Keyboard <= 2 && Key == 0 && Velocity == 0 && Flags == 0,
        _ => false,
    };

    public static TakeEvent On(int timeMs, int keyboard, int key, int velocity, TakeNoteFlags flags = TakeNoteFlags.None) =>
        new(timeMs, TakeEventKind.NoteOn, (byte)keyboard, (byte)key, (byte)velocity, flags);

    public static TakeEvent Off(int timeMs, int keyboard, int key) => new(timeMs, TakeEventKind.NoteOff, (byte)keyboard, (byte)key, 0);

    public static TakeEvent Pedal(int timeMs, bool down, int keyboard = 0) =>
        new(timeMs, down ? TakeEventKind.PedalDown : TakeEventKind.PedalUp, (byte)keyboard, 0, 0);

    /// <summary>Keyboard <paramref name="keyboard"/>'s part plays General MIDI program <paramref name="program"/> from here on.</summary>
    public static TakeEvent Program(int timeMs, int keyboard, int program) => new(timeMs, TakeEventKind.Program, (byte)keyboard, (byte)program, 0);

    /// <summary>A channel message sounding beside the keyboards: <paramref name="status"/> with its synthesizer channel.</summary>
    public static TakeEvent Beside(int timeMs, byte status, byte data1, byte data2) => new(timeMs, TakeEventKind.Accompaniment, status, data1, data2);
}

/// <summary>
/// A recorded performance: its events in time order, from the first note (time 0) to the stop, the wall
/// clock time of the first note, which names the files it is saved as, and each keyboard's instrument and
/// transpose. Its keys are the keys played; what they sounded is the key moved by its keyboard's transpose.
/// </summary>
public sealed class Take : IPlayable
{
    private readonly List<TakeEvent> events;

    /// <param name="startedAt">Local wall clock time of the first note.</param>
    /// <param name="capacity">Events held before the list grows; a recording sets it large enough for long takes.</param>
    public Take(DateTime startedAt, int capacity = 0)
    {
        StartedAt = startedAt;
        events = new List<TakeEvent>(capacity);
    }

    public DateTime StartedAt { get; }

    /// <summary>Keyboard 1's instrument while the take was recorded (at its first note).</summary>
    public Instrument Instrument1 { get; init; } = Instrument.GrandPiano;

    /// <summary>Keyboard 2's instrument while the take was recorded.</summary>
    public Instrument Instrument2 { get; init; } = Instrument.GrandPiano;

    /// <summary>Semitones keyboard 1 sounded above its keys.</summary>
    public int Transpose1 { get; init; }

    /// <summary>Semitones keyboard 2 sounded above its keys.</summary>
    public int Transpose2 { get; init; }

    /// <summary>Keyboard <paramref name="keyboard"/>'s instrument and transpose.</summary>
    public (Instrument Instrument, int Transpose) SoundOf(int keyboard) => keyboard == 2 ? (Instrument2, Transpose2) : (Instrument1, Transpose1);

    public IReadOnlyList<TakeEvent> Events => events;

    /// <summary>From the first note to the stop, in milliseconds; at least the last event's time.</summary>
    public int DurationMs { get; private set; }

    public int NoteCount { get; private set; }

    /// <summary>Where the take was last saved, as a path without extension; none before its first save.</summary>
    public string? SavedStem { get; internal set; }

    /// <summary>Appends an event; a time earlier than the last one is moved up to it, so the take stays in order.</summary>
    public void Add(TakeEvent e)
    {
        if (events.Count > 0 && e.TimeMs < events[^1].TimeMs)
        {
            e = e with { TimeMs = events[^1].TimeMs };
        }

        events.Add(e);
        if (e.Kind == TakeEventKind.NoteOn)
        {
            NoteCount++;
        }

        DurationMs = Math.Max(DurationMs, e.TimeMs);
    }

    /// <summary>Marks the stop: the take lasts until <paramref name="timeMs"/> (never shorter than its events).</summary>
    public void End(int timeMs) => DurationMs = Math.Max(DurationMs, timeMs);

    /// <inheritdoc/>
    public ITakeCursor Begin() => new Cursor(events);

    private sealed class Cursor(List<TakeEvent> events) : ITakeCursor
    {
        private int next;

        public bool TryPeek(out TakeEvent e)
        {
            if (next < events.Count)
            {
                e = events[next];
                return true;
            }

            e = default;
            return false;
        }

        public void Advance() => next++;
    }
}
