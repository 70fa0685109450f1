namespace TwinKeys.Recording;

/// <summary>Plays a take back in real time into a note sound: the take's own, or a MIDI file read as a take.</summary>
/// <remarks>
/// Every frame, <see cref="Update"/> sends the events whose time has come, in order. The player remembers the
/// notes it holds and the pedal it put down, so <see cref="Stop"/> (or the end of the take) releases every one
/// of them and no note is left hanging. Main thread only; nothing allocates while it plays.
/// </remarks>
public sealed class TakePlayer(INoteSound output)
{
    private readonly bool[,] held = new bool[3, TakeEvent.KeyCount];
    private readonly bool[] pedal = new bool[3];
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
        while (next < events.Count && events[next].TimeMs <= ms)
        {
            Send(events[next++]);
        }

        if (next >= events.Count && ms >= take.DurationMs)
        {
            Stop();
        }
    }

    /// <summary>Stops playing and releases every note it holds and the pedal it put down.</summary>
    public void Stop()
    {
        if (take == null)
        {
            return;
        }

        take = null;
        for (int keyboard = 1; keyboard <= 2; keyboard++)
        {
            for (int key = 0; key < TakeEvent.KeyCount; key++)
            {
                if (held[keyboard, key])
                {
                    held[keyboard, key] = false;
                    output.NoteOff(keyboard, key);
                }
            }
        }

        for (int keyboard = 0; keyboard <= 2; keyboard++)
        {
            if (pedal[keyboard])
            {
                pedal[keyboard] = false;
                output.Pedal(keyboard, false);
            }
        }
    }

    private void Send(TakeEvent e)
    {
        switch (e.Kind)
        {
            case TakeEventKind.NoteOn:
                held[e.Keyboard, e.Key] = true;
                output.NoteOn(e.Keyboard, e.Key, e.Velocity);
                NoteSent?.Invoke(e.Keyboard, e.Key);
                break;
            case TakeEventKind.NoteOff:
                held[e.Keyboard, e.Key] = false;
                output.NoteOff(e.Keyboard, e.Key);
                break;
            case TakeEventKind.PedalDown or TakeEventKind.PedalUp:
                pedal[e.Keyboard] = e.Kind == TakeEventKind.PedalDown;
                output.Pedal(e.Keyboard, pedal[e.Keyboard]);
                break;
        }
    }
}
