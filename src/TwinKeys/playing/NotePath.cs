using TwinKeys.Platform.Scheduling;

namespace TwinKeys.Playing;

/// <summary>Where a note event came from.</summary>
public enum NoteSource : byte
{
    /// <summary>A mouse click on a key under "Mouse keys: Ring out". Has no key-up: the note rings out.</summary>
    Mouse,

    /// <summary>A touch that began on a key or slid onto it. Has no key-up: the note rings out.</summary>
    Touch,

    /// <summary>A key of the computer keyboard, or Space as the pedal. Sends note offs.</summary>
    ComputerKeys,

    /// <summary>A note or pedal that came in from a MIDI input. Sends note offs.</summary>
    Midi,

    /// <summary>The playback of a recorded take or a MIDI file. Sends note offs.</summary>
    Playback,

    /// <summary>The playback of a click or a touch in a recorded take: rings out as the click did, with no note off.</summary>
    PlaybackRingOut,

    /// <summary>
    /// A mouse press on a key under "Mouse keys: Hold", or a key a drag with the button down entered. Sends
    /// note offs: at the release, or when the drag leaves the key.
    /// </summary>
    MouseHeld,
}

/// <summary>What a <see cref="NoteEvent"/> says.</summary>
public enum NoteEventKind : byte
{
    NoteOn,
    NoteOff,
    PedalDown,
    PedalUp,

    /// <summary>
    /// The pedal moved without going down or coming up (a MIDI pedal's controller 64 between its steps):
    /// <see cref="NoteEvent.Velocity"/> holds its depth, 0..127, and <see cref="NotePath.PedalLevel"/> too.
    /// </summary>
    PedalMoved,
}

/// <summary>
/// One event on the <see cref="NotePath"/>. For pedal events <see cref="Keyboard"/>, <see cref="Key"/> and
/// <see cref="Velocity"/> are 0: the sustain pedal serves both keyboards.
/// </summary>
/// <param name="Kind">Note on, note off, pedal down or pedal up.</param>
/// <param name="Keyboard">1 (top) or 2 (bottom).</param>
/// <param name="Key">Key index, 0 = C0 .. 108 = C9 (MIDI note = key + 12).</param>
/// <param name="Velocity">1..127 for a note on; the pedal's depth for <see cref="NoteEventKind.PedalMoved"/>; 0 for the rest.</param>
/// <param name="Source">Where it came from; a repeat keeps the source of the note it repeats.</param>
/// <param name="IsRepeat">Sent by the repeat chain that a note on started (the "x2".."x10" settings).</param>
/// <param name="Time">Seconds on the engine's clock when the event was sent (or stamped by its source).</param>
public readonly record struct NoteEvent(
    NoteEventKind Kind,
    int Keyboard,
    int Key,
    int Velocity,
    NoteSource Source,
    bool IsRepeat,
    double Time)
{
    /// <summary>
    /// The event arrived from a MIDI input: a MIDI output skips these so it does not echo them. Repeats of a
    /// MIDI note are the app's own and are not skipped.
    /// </summary>
    public bool CameFromMidiIn => Source == NoteSource.Midi && !IsRepeat;

    /// <summary>Whether notes of <paramref name="source"/> end with a note off (they are held while their key is down).</summary>
    public static bool HasKeyUp(NoteSource source) =>
        source is NoteSource.ComputerKeys or NoteSource.Midi or NoteSource.Playback or NoteSource.MouseHeld;

    /// <summary>Whether <paramref name="source"/> plays a recording back: its repeats are in the recording already.</summary>
    public static bool IsPlayback(NoteSource source) => source is NoteSource.Playback or NoteSource.PlaybackRingOut;
}

/// <summary>Something that reads the note path: the sound, the key pictures, a MIDI output, a recorder.</summary>
public interface INoteReader
{
    /// <summary>Called on the main thread for every event the path passes on, in the order they were sent.</summary>
    void OnNote(in NoteEvent e);
}

/// <summary>
/// The one path every note takes, whatever starts it: note on, note off, sustain pedal down and up, for
/// keyboard 1 and keyboard 2. Sources send events (<c>NoteOn</c>, <c>NoteOff</c>,
/// <c>PedalDown</c>, <c>PedalUp</c>); readers (<see cref="INoteReader"/>) receive them.
/// </summary>
/// <remarks>
/// <para><b>Threading.</b> Main thread only: sources on other threads (a MIDI input's callback) hand their
/// events to the engine's main-thread queue first. Nothing here locks.</para>
/// <para><b>Readers</b> are called synchronously, inside the send, in the order they subscribed. The app's own
/// readers subscribe at start-up, before any other: first the sound (the key's clip plays; for a note on
/// that is not a repeat, and not from <see cref="NoteSource.Playback"/>, the repeat chain starts as the
/// settings ask; for a note on that is not a repeat, the key effect shows as the settings ask; a note off
/// damps in about 0.15 s unless the pedal is down; the pedal coming up damps every note whose key is up),
/// then the key pictures (a held key is drawn pressed). Readers added later (a MIDI output, the recorder)
/// come after them, so they see an event after it has sounded. A reader must not send events or subscribe
/// from inside <see cref="INoteReader.OnNote"/>; doing so throws.</para>
/// <para><b>What a reader gets.</b> Every note on, including each repeat (<see cref="NoteEvent.IsRepeat"/>,
/// with the source of the note it repeats), so a MIDI output and a recorder hear the repeats as the notes
/// they sound. A note off only from a source that holds that key (see <see cref="NoteEvent.HasKeyUp"/>;
/// touches and clicks under "Mouse keys: Ring out" ring out and never get one); a stray note off is dropped. When a repeat of a
/// key-up source strikes while its key is up, the repeat is a short note: its note on is followed at once by
/// its note off (a repeat flagged note off). Pedal events only when the pedal's state changes: it is down
/// while any source holds it down (a MIDI pedal at 64 or more); a move of a MIDI pedal's depth that changes
/// <see cref="PedalLevel"/> without putting the pedal down or letting it up comes as
/// <see cref="NoteEventKind.PedalMoved"/>. Held state (<see cref="IsHeld"/>, <see cref="PedalIsDown"/>) is updated
/// before the readers are called, so they read the state after the event.</para>
/// <para><b>Echo.</b> Notes from a MIDI input carry <see cref="NoteSource.Midi"/>: a MIDI output leaves out
/// the events whose <see cref="NoteEvent.CameFromMidiIn"/> is true.</para>
/// <para><b>Bad input.</b> A keyboard other than 1 or 2 or a key outside 0..108 is ignored (the send returns
/// false); a velocity is clamped to 1..127.</para>
/// <para>Sending allocates nothing: events are structs passed by reference and the held state is a
/// fixed table.</para>
/// </remarks>
public sealed class NotePath
{
    public const int KeyCount = 109;

    /// <summary>The velocity of sources that do not measure one (mouse, touch, computer keys).</summary>
    public const int DefaultVelocity = 100;

    private const int MaxReaders = 16;

    private readonly IClock clock;
    private readonly INoteReader[] readers = new INoteReader[MaxReaders];

    // One bit per source that holds a key down, per keyboard and key; and per source holding the pedal.
    private readonly byte[] holders = new byte[2 * KeyCount];
    private byte pedalHolders;

    // How far each source holds the pedal down, 0..127: a source that only goes down and up holds it at 127.
    private readonly byte[] pedalDepths = new byte[8];
    private int readerCount;
    private bool dispatching;

    public NotePath(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        this.clock = clock;
    }

    /// <summary>The time an event sent now is stamped with.</summary>
    public double Now => clock.Now;

    /// <summary>
    /// The <see cref="System.Diagnostics.Stopwatch"/> timestamp of an event's <paramref name="time"/>, which the
    /// sound starts its note at; 0 (at once) where the clock keeps no such time (a test's manual clock).
    /// </summary>
    public long TimestampOf(double time) => clock is ITimestampClock stamps ? stamps.ToTimestamp(time) : 0;

    /// <summary>
    /// The event time of a source's own <see cref="System.Diagnostics.Stopwatch"/> timestamp (a MIDI event's
    /// frame); now where the clock keeps no such time, or the stamp is not within the last second (or a tenth
    /// of a second ahead), as a source that stamps otherwise would give.
    /// </summary>
    public double TimeOf(long timestamp)
    {
        double now = clock.Now;
        if (clock is not ITimestampClock stamps)
        {
            return now;
        }

        double time = stamps.FromTimestamp(timestamp);
        return time >= now - 1.0 && time <= now + 0.1 ? time : now;
    }

    /// <summary>The sustain pedal is down (held by at least one source, a MIDI pedal at 64 or more).</summary>
    public bool PedalIsDown => pedalHolders != 0;

    /// <summary>How far the pedal is down, 0 (up) to 127: the deepest of the sources'. Space holds it at 127.</summary>
    public int PedalLevel
    {
        get
        {
            int deepest = 0;
            foreach (byte depth in pedalDepths)
            {
                deepest = Math.Max(deepest, depth);
            }

            return deepest;
        }
    }

    /// <summary>Adds a reader after those already there. Main thread only, not from inside a reader.</summary>
    public void Subscribe(INoteReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        EnsureNotDispatching();
        if (readerCount == MaxReaders)
        {
            throw new InvalidOperationException($"the note path takes at most {MaxReaders} readers");
        }

        readers[readerCount++] = reader;
    }

    /// <summary>Removes a reader; the others keep their order.</summary>
    public void Unsubscribe(INoteReader reader)
    {
        EnsureNotDispatching();
        int i = Array.IndexOf(readers, reader, 0, readerCount);
        if (i < 0)
        {
            return;
        }

        Array.Copy(readers, i + 1, readers, i, readerCount - i - 1);
        readers[--readerCount] = null!;
    }

    /// <summary>Whether any source holds key <paramref name="key"/> of <paramref name="keyboard"/> down.</summary>
    public bool IsHeld(int keyboard, int key) => IsValid(keyboard, key) && holders[Slot(keyboard, key)] != 0;

    /// <summary>Whether <paramref name="source"/> holds that key down.</summary>
    public bool IsHeldBy(int keyboard, int key, NoteSource source) =>
        IsValid(keyboard, key) && (holders[Slot(keyboard, key)] & Bit(source)) != 0;

    /// <summary>Sends a note on, stamped with the clock's time. A key-up source holds the key until its note off.</summary>
    /// <returns>False when the keyboard or key is out of range and nothing was sent.</returns>
    public bool NoteOn(int keyboard, int key, int velocity, NoteSource source, bool isRepeat = false) =>
        NoteOn(keyboard, key, velocity, source, isRepeat, clock.Now);

    /// <summary>Sends a note on stamped with <paramref name="time"/> (a source that knows when it happened).</summary>
    public bool NoteOn(int keyboard, int key, int velocity, NoteSource source, bool isRepeat, double time)
    {
        if (!IsValid(keyboard, key))
        {
            return false;
        }

        EnsureNotDispatching();
        int slot = Slot(keyboard, key);
        bool keyUp = NoteEvent.HasKeyUp(source);
        if (keyUp && !isRepeat)
        {
            holders[slot] |= Bit(source);
        }

        Dispatch(new NoteEvent(NoteEventKind.NoteOn, keyboard, key, Math.Clamp(velocity, 1, 127), source, isRepeat, time));

        // A repeat that strikes after its key came up sounds as a short note of its own.
        if (keyUp && isRepeat && (holders[slot] & Bit(source)) == 0)
        {
            Dispatch(new NoteEvent(NoteEventKind.NoteOff, keyboard, key, 0, source, true, time));
        }

        return true;
    }

    /// <summary>Sends a note off if <paramref name="source"/> holds the key; otherwise nothing happens.</summary>
    /// <returns>True when the note off was passed on.</returns>
    public bool NoteOff(int keyboard, int key, NoteSource source) => NoteOff(keyboard, key, source, clock.Now);

    public bool NoteOff(int keyboard, int key, NoteSource source, double time)
    {
        if (!IsHeldBy(keyboard, key, source))
        {
            return false;
        }

        EnsureNotDispatching();
        holders[Slot(keyboard, key)] &= (byte)~Bit(source);
        Dispatch(new NoteEvent(NoteEventKind.NoteOff, keyboard, key, 0, source, false, time));
        return true;
    }

    /// <summary>Releases every key and the pedal that <paramref name="source"/> holds (a window that lost focus, a stopped playback).</summary>
    public void ReleaseAll(NoteSource source)
    {
        double time = clock.Now;
        for (int keyboard = 1; keyboard <= 2; keyboard++)
        {
            for (int key = 0; key < KeyCount; key++)
            {
                NoteOff(keyboard, key, source, time);
            }
        }

        PedalUp(source, time);
    }

    /// <summary>Puts the pedal down for <paramref name="source"/>; readers hear it when the pedal was up.</summary>
    public void PedalDown(NoteSource source) => PedalDown(source, clock.Now);

    public void PedalDown(NoteSource source, double time) => MovePedal(source, 127, time);

    /// <summary>Sets how far <paramref name="source"/> holds the pedal down, now.</summary>
    public void MovePedal(NoteSource source, int depth) => MovePedal(source, depth, clock.Now);

    /// <summary>
    /// Sets how far <paramref name="source"/> holds the pedal down, 0..127 (a MIDI pedal's controller 64): at 64
    /// or more it holds the pedal down, under 64 it does not, and readers hear the pedal go down or come up as
    /// they do for <see cref="PedalDown(NoteSource)"/> and <see cref="PedalUp(NoteSource)"/>. A change of depth
    /// that neither puts the pedal down nor lets it up reaches them as <see cref="NoteEventKind.PedalMoved"/>.
    /// </summary>
    public void MovePedal(NoteSource source, int depth, double time)
    {
        EnsureNotDispatching();
        depth = Math.Clamp(depth, 0, 127);
        int before = PedalLevel;
        pedalDepths[(int)source] = (byte)depth;
        bool holds = (pedalHolders & Bit(source)) != 0;
        if (depth >= 64 && !holds)
        {
            HoldPedal(source, time);
        }
        else if (depth < 64 && holds)
        {
            LetPedalUp(source, time);
        }
        else if (PedalLevel != before)
        {
            Dispatch(new NoteEvent(NoteEventKind.PedalMoved, 0, 0, PedalLevel, source, false, time));
        }
    }

    private void HoldPedal(NoteSource source, double time)
    {
        bool wasDown = PedalIsDown;
        pedalHolders |= Bit(source);
        if (!wasDown)
        {
            Dispatch(new NoteEvent(NoteEventKind.PedalDown, 0, 0, 0, source, false, time));
        }
    }

    /// <summary>Lets the pedal up for <paramref name="source"/>; readers hear it when no source holds it any more.</summary>
    public void PedalUp(NoteSource source) => PedalUp(source, clock.Now);

    public void PedalUp(NoteSource source, double time)
    {
        EnsureNotDispatching();
        if ((pedalHolders & Bit(source)) == 0)
        {
            // A pedal held part of the way, under the point where it counts as down, comes up all the same.
            if (pedalDepths[(int)source] != 0)
            {
                MovePedal(source, 0, time);
            }

            return;
        }

        pedalDepths[(int)source] = 0;
        LetPedalUp(source, time);
    }

    private void LetPedalUp(NoteSource source, double time)
    {
        pedalHolders &= (byte)~Bit(source);
        if (!PedalIsDown)
        {
            Dispatch(new NoteEvent(NoteEventKind.PedalUp, 0, 0, 0, source, false, time));
        }
    }

    private static bool IsValid(int keyboard, int key) => keyboard is 1 or 2 && (uint)key < KeyCount;

    private static int Slot(int keyboard, int key) => ((keyboard - 1) * KeyCount) + key;

    private static byte Bit(NoteSource source) => (byte)(1 << (int)source);

    private void Dispatch(in NoteEvent e)
    {
        dispatching = true;
        try
        {
            for (int i = 0; i < readerCount; i++)
            {
                readers[i].OnNote(e);
            }
        }
        finally
        {
            dispatching = false;
        }
    }

    private void EnsureNotDispatching()
    {
        if (dispatching)
        {
            throw new InvalidOperationException("a note reader may not send note events or subscribe while it is being called");
        }
    }
}
