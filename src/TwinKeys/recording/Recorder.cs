using TwinKeys.Platform.Files;
using TwinKeys.Playing;

namespace TwinKeys.Recording;

/// <summary>
/// Records what the note path sounds into a take, journalling it as it goes, from the first note after
/// <see cref="Start"/> to <see cref="Stop"/>.
/// </summary>
/// <remarks>
/// <para>Times are the note path's, in seconds; the take counts milliseconds from its first note. The pedal is
/// followed while nothing is recorded, so a pedal held when the first note sounds is written down at time 0.
/// A note off whose note on came before the take began is left out. Every method runs on the main thread;
/// between the first note and the stop nothing allocates: the take and the journal's buffer are made at the
/// first note, large enough for a long take.</para>
/// <para>The journal of the last take stays on disk, locked, until the take is saved (<see cref="Saved"/>) or a
/// new take replaces it at its stop; if the app ends first, the next start recovers it (and the journal of
/// a take being recorded with it).</para>
/// </remarks>
public sealed class Recorder(Func<string> journalFolder, Func<DateTime> wallClock) : INoteReader
{
    /// <summary>Events a take holds before its list grows: ten minutes of dense playing, with room to spare.</summary>
    public const int TakeCapacity = 40_000;

    /// <summary>The longest the journal holds events back from the file.</summary>
    public const double FlushInterval = 0.25;

    private readonly bool[,] held = new bool[3, TakeEvent.KeyCount];
    private readonly bool[] pedal = new bool[3];
    private Take? recording;
    // The journal of the take being recorded, and that of the last finished take.
    private TakeJournal? journal;
    private TakeJournal? lastJournal;
    private double origin;
    private double lastFlush;

    public bool IsRecording { get; private set; }

    /// <summary>The keyboards' instruments and transposes, which a take keeps from its first note; none: the piano at pitch.</summary>
    public Instruments? Instruments { get; set; }

    /// <summary>Recording has begun and its first note has sounded.</summary>
    public bool HasFirstNote => recording != null;

    /// <summary>The last finished take, kept until a new one is stopped; none before the first.</summary>
    public Take? LastTake { get; private set; }

    /// <summary>Whether <see cref="LastTake"/> has been saved since it was recorded.</summary>
    public bool LastTakeSaved { get; private set; }

    /// <summary>Why the journal could not be kept (the state folder is not writable), or none.</summary>
    public string? JournalProblem { get; private set; }

    /// <summary>
    /// Raised once per take, with the journal's folder and the reason, when the take is not (or no longer)
    /// journalled: its journal cannot be made at the first note, or writing it failed later.
    /// </summary>
    public event Action<string, string>? JournalFailed;

    /// <summary>Seconds since the first note, 0 before it.</summary>
    public double Elapsed(double now) => recording == null ? 0 : Math.Max(0, now - origin);

    public void Start()
    {
        if (IsRecording)
        {
            return;
        }

        IsRecording = true;
        recording = null;
        JournalProblem = null;
        Array.Clear(held);
    }

    /// <summary>Ends the recording; the take becomes <see cref="LastTake"/> if a note was played, and is returned.</summary>
    public Take? Stop(double now)
    {
        if (!IsRecording)
        {
            return null;
        }

        IsRecording = false;
        Take? take = recording;
        recording = null;
        if (take == null)
        {
            return null;
        }

        take.End(ToMs(now));
        journal?.Flush();
        lastJournal?.Delete();
        lastJournal = journal;
        journal = null;
        LastTake = take;
        LastTakeSaved = false;
        return take;
    }

    /// <summary>Closes the journal and keeps it for the next start to recover, as the process ending does.</summary>
    public void CloseJournal()
    {
        journal?.Dispose();
        journal = null;
        lastJournal?.Dispose();
        lastJournal = null;
    }

    /// <summary>The last take was saved: its journal is no longer needed.</summary>
    public void Saved(Take take)
    {
        if (ReferenceEquals(take, LastTake))
        {
            LastTakeSaved = true;
            lastJournal?.Delete();
            lastJournal = null;
        }
    }

    /// <summary>Every event of the note path, from every source; repeats are recorded as the notes they sound.</summary>
    public void OnNote(in NoteEvent e)
    {
        switch (e.Kind)
        {
            case NoteEventKind.NoteOn:
                var flags = (e.IsRepeat ? TakeNoteFlags.Repeat : 0)
                    | (NoteEvent.HasKeyUp(e.Source) ? 0 : TakeNoteFlags.RingsOut);
                NoteOn(e.Time, e.Keyboard, e.Key, e.Velocity, flags);
                break;
            case NoteEventKind.NoteOff:
                NoteOff(e.Time, e.Keyboard, e.Key);
                break;
            case NoteEventKind.PedalDown or NoteEventKind.PedalUp:
                Pedal(e.Time, 0, e.Kind == NoteEventKind.PedalDown);
                break;
        }
    }

    public void NoteOn(double time, int keyboard, int key, int velocity, TakeNoteFlags flags = TakeNoteFlags.None)
    {
        if (!IsRecording || keyboard is not (1 or 2) || (uint)key >= TakeEvent.KeyCount)
        {
            return;
        }

        if (recording == null)
        {
            Begin(time);
        }

        held[keyboard, key] |= (flags & TakeNoteFlags.RingsOut) == 0;
        Add(TakeEvent.On(ToMs(time), keyboard, key, Math.Clamp(velocity, 1, 127), flags));
    }

    public void NoteOff(double time, int keyboard, int key)
    {
        if (recording == null || keyboard is not (1 or 2) || (uint)key >= TakeEvent.KeyCount || !held[keyboard, key])
        {
            return;
        }

        held[keyboard, key] = false;
        Add(TakeEvent.Off(ToMs(time), keyboard, key));
    }

    /// <param name="keyboard">1, 2, or 0 for both.</param>
    public void Pedal(double time, int keyboard, bool down)
    {
        if ((uint)keyboard > 2)
        {
            return;
        }

        pedal[keyboard] = down;
        if (recording != null)
        {
            Add(TakeEvent.Pedal(ToMs(time), down, keyboard));
        }
    }

    /// <summary>Every frame: hands the journal's new events to the system at least every <see cref="FlushInterval"/>.</summary>
    public void Update(double now)
    {
        if (journal != null && IsRecording && now - lastFlush >= FlushInterval)
        {
            lastFlush = now;
            journal.Flush();
            if (journal.Failure != null && JournalProblem == null)
            {
                JournalProblem = journal.Failure;
                JournalFailed?.Invoke(System.IO.Path.GetDirectoryName(journal.Path) ?? "", journal.Failure);
            }
        }
    }

    private void Begin(double time)
    {
        origin = time;
        lastFlush = time;
        DateTime startedAt = wallClock();
        recording = new Take(startedAt, TakeCapacity)
        {
            Instrument1 = Instruments?.InstrumentOf(1) ?? Instrument.GrandPiano,
            Instrument2 = Instruments?.InstrumentOf(2) ?? Instrument.GrandPiano,
            Transpose1 = Instruments?.TransposeOf(1) ?? 0,
            Transpose2 = Instruments?.TransposeOf(2) ?? 0,
        };
        string folder = journalFolder();
        try
        {
            journal = TakeJournal.Create(folder, startedAt);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            JournalProblem = FileErrors.Describe(e);
            JournalFailed?.Invoke(folder, JournalProblem);
        }

        for (int keyboard = 0; keyboard <= 2; keyboard++)
        {
            if (pedal[keyboard])
            {
                Add(TakeEvent.Pedal(0, true, keyboard));
            }
        }
    }

    private void Add(TakeEvent e)
    {
        recording!.Add(e);
        journal?.Append(e);
    }

    private int ToMs(double time) => (int)Math.Clamp(Math.Round((time - origin) * 1000), 0, int.MaxValue);
}
