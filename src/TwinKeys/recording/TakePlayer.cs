using TwinKeys.Playing;

namespace TwinKeys.Recording;

/// <summary>Plays a take back in real time through the note path: the take's own, or a MIDI file read as a take.</summary>
/// <remarks>
/// Every frame, <see cref="Update"/> sends the events whose time has come, in order, as
/// <see cref="NoteSource.Playback"/> (a click or touch of the take as <see cref="NoteSource.PlaybackRingOut"/>,
/// which rings out as it did), each stamped with the moment it was due. Its notes therefore sound, draw held
/// and show their effects as played ones do, and the keyboards can be played meanwhile. Stopping (or the end
/// of the take) releases every key and the pedal the playback holds. Main thread only; nothing allocates
/// while it plays.
/// </remarks>
public sealed class TakePlayer(NotePath path)
{
    private Take? take;
    private int next;
    private double start;

    public bool IsPlaying => take != null;

    /// <summary>The take being played, or none.</summary>
    public Take? Current => take;

    /// <summary>Seconds since playing began.</summary>
    public double Elapsed(double now) => take == null ? 0 : Math.Max(0, now - start);

    /// <summary>Raised for each note on it sends, with keyboard and key: lets the view follow the notes.</summary>
    public event Action<int, int>? NoteSent;

    /// <summary>Starts <paramref name="toPlay"/> from its beginning; a take already playing is stopped first.</summary>
    public void Play(Take toPlay, double now)
    {
        ArgumentNullException.ThrowIfNull(toPlay);
        Stop();
        take = toPlay;
        next = 0;
        start = now;
        Update(now);
    }

    /// <summary>Sends the events due by <paramref name="now"/>; stops once the take has ended.</summary>
    public void Update(double now)
    {
        if (take == null)
        {
            return;
        }

        var events = take.Events;
        double ms = (now - start) * 1000;
        while (take != null && next < events.Count && events[next].TimeMs <= ms)
        {
            TakeEvent e = events[next++];
            Send(path, e, start + (e.TimeMs / 1000.0));
            if (e.Kind == TakeEventKind.NoteOn)
            {
                NoteSent?.Invoke(e.Keyboard, e.Key);
            }
        }

        if (take != null && next >= events.Count && ms >= take.DurationMs)
        {
            Stop();
        }
    }

    /// <summary>Stops playing and releases every key and the pedal the playback holds.</summary>
    public void Stop()
    {
        if (take == null)
        {
            return;
        }

        take = null;
        path.ReleaseAll(NoteSource.Playback);
    }

    /// <summary>Sends one event of a take to <paramref name="path"/> as a playback source, at <paramref name="time"/>.</summary>
    internal static void Send(NotePath path, in TakeEvent e, double time)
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
        }
    }
}
