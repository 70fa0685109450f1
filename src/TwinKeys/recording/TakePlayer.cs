using System.Diagnostics;
using TwinKeys.Playing;

namespace TwinKeys.Recording;

/// <summary>Plays a take back in real time through the note path: the take's own, or a MIDI file read as it plays.</summary>
/// <remarks>
/// <para>Every frame, and between frames as often as the backend polls, <see cref="Update"/> sends the events
/// whose time has come, in order, as <see cref="NoteSource.Playback"/> (a click or touch of the take as
/// <see cref="NoteSource.PlaybackRingOut"/>, which rings out as it did), each stamped with the moment it was
/// due. Its notes therefore sound, draw held and show their effects as played ones do, and the keyboards can
/// be played meanwhile. Stopping (or the end of the take) releases every key and the pedal the playback
/// holds. Main thread only; nothing allocates while it plays.</para>
/// <para>One call sends at most <see cref="MaxEventsPerUpdate"/> events, and spends at most
/// <see cref="MaxSecondsPerUpdate"/> sending, so a file denser than the app can sound never holds the window
/// up: the rest go at the next poll. A note on that falls due more than
/// <see cref="LateSeconds"/> behind is left out (<see cref="Skipped"/>) rather than sounded late, so the
/// playback keeps the file's time; its note offs and the pedal still go, and no key is left held.</para>
/// </remarks>
public sealed class TakePlayer(NotePath path)
{
    /// <summary>Where a MIDI file's program changes and its channels beside the keyboards go; none leaves them out.</summary>
    public IPlaybackSound? Sound { get; set; }

    /// <summary>Events sent in one <see cref="Update"/> at most.</summary>
    public const int MaxEventsPerUpdate = 1024;

    /// <summary>The longest one <see cref="Update"/> goes on sending.</summary>
    public const double MaxSecondsPerUpdate = 0.002;

    /// <summary>Events read in one <see cref="Update"/> at most, sent or left out.</summary>
    public const int MaxReadsPerUpdate = 4096;

    /// <summary>How far behind its time a note on may still sound.</summary>
    public const double LateSeconds = 0.1;

    /// <summary>
    /// The real time one <see cref="Update"/> may go on sending (<see cref="MaxSecondsPerUpdate"/>). A test on a
    /// manual clock lifts it, so that a busy machine pausing the test cannot end an update early.
    /// </summary>
    internal double SecondsPerUpdate { get; init; } = MaxSecondsPerUpdate;

    private IPlayable? take;
    private ITakeCursor? cursor;
    private double start;

    public bool IsPlaying => take != null;

    /// <summary>What is being played, or none.</summary>
    public IPlayable? Current => take;

    /// <summary>Note ons of the current (or last) playback left out because they fell due too far behind.</summary>
    public long Skipped { get; private set; }

    /// <summary>Seconds since playing began.</summary>
    public double Elapsed(double now) => take == null ? 0 : Math.Max(0, now - start);

    /// <summary>Raised for each note on it sends, with keyboard and key: lets the view follow the notes.</summary>
    public event Action<int, int>? NoteSent;

    /// <summary>Raised when a playback ends by itself or is stopped, with what it played.</summary>
    public event Action<IPlayable>? Ended;

    /// <summary>Starts <paramref name="toPlay"/> from its beginning; a take already playing is stopped first.</summary>
    public void Play(IPlayable toPlay, double now)
    {
        ArgumentNullException.ThrowIfNull(toPlay);
        Stop();
        take = toPlay;
        cursor = toPlay.Begin();
        start = now;
        Skipped = 0;
        Sound?.Begin();
        Update(now);
    }

    /// <summary>Sends the events due by <paramref name="now"/>, up to the limit of one call; stops once the take has ended.</summary>
    public void Update(double now)
    {
        if (take == null)
        {
            return;
        }

        double ms = (now - start) * 1000;
        double lateMs = ms - (LateSeconds * 1000);
        int sent = 0, read = 0;
        long began = Stopwatch.GetTimestamp();
        while (take != null && cursor!.TryPeek(out TakeEvent e) && e.TimeMs <= ms)
        {
            if (sent == MaxEventsPerUpdate || read == MaxReadsPerUpdate
                || ((sent & 15) == 15 && Stopwatch.GetElapsedTime(began).TotalSeconds > SecondsPerUpdate))
            {
                return;
            }

            cursor.Advance();
            read++;
            if (e.Kind == TakeEventKind.NoteOn && e.TimeMs < lateMs)
            {
                Skipped++;
                continue;
            }

            sent++;
            Send(path, e, start + (e.TimeMs / 1000.0), Sound);
            if (e.Kind == TakeEventKind.NoteOn)
            {
                NoteSent?.Invoke(e.Keyboard, e.Key);
            }
        }

        if (take != null && !cursor!.TryPeek(out _) && ms >= take.DurationMs)
        {
            Stop();
        }
    }

    /// <summary>Stops playing and releases every key and the pedal the playback holds.</summary>
    public void Stop()
    {
        if (take is not { } played)
        {
            return;
        }

        take = null;
        cursor = null;
        path.ReleaseAll(NoteSource.Playback);
        Sound?.End();
        Ended?.Invoke(played);
    }

    /// <summary>
    /// Sends one event of a take to <paramref name="path"/> as a playback source, at <paramref name="time"/>; a
    /// program change or a channel beside the keyboards to <paramref name="sound"/>.
    /// </summary>
    internal static void Send(NotePath path, in TakeEvent e, double time, IPlaybackSound? sound = null)
    {
        switch (e.Kind)
        {
            case TakeEventKind.NoteOn:
                var source = (e.Flags & TakeNoteFlags.RingsOut) != 0 ? NoteSource.PlaybackRingOut : NoteSource.Playback;
                path.NoteOn(e.Keyboard, e.Key, e.Velocity, source, (e.Flags & TakeNoteFlags.Repeat) != 0, time);
                break;
            case TakeEventKind.NoteOff:
                path.NoteOff(e.Keyboard, e.Key, NoteSource.Playback, time);
                break;
            case TakeEventKind.PedalDown:
                path.PedalDown(NoteSource.Playback, time);
                break;
            case TakeEventKind.PedalUp:
                path.PedalUp(NoteSource.Playback, time);
                break;
            case TakeEventKind.Program:
                sound?.Program(e.Keyboard, e.Key);
                break;
            case TakeEventKind.Accompaniment:
                sound?.Channel(e.Status, e.Key, e.Velocity, path.TimestampOf(time));
                break;
        }
    }
}
