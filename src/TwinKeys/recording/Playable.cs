namespace TwinKeys.Recording;

/// <summary>
/// What a <see cref="TakePlayer"/> plays: events in time order from time 0, read once from the start. A
/// recorded take reads its own list; a MIDI file is read from its bytes as it plays, so a file of millions
/// of notes is never held as events.
/// </summary>
public interface IPlayable
{
    /// <summary>From the first event to the end, in milliseconds.</summary>
    int DurationMs { get; }

    /// <summary>The note ons it holds.</summary>
    int NoteCount { get; }

    /// <summary>A new reader at the first event. Made once per playback; reading it allocates nothing.</summary>
    ITakeCursor Begin();
}

/// <summary>Reads a playable's events in order, one at a time.</summary>
public interface ITakeCursor
{
    /// <summary>The next event, left in place; false once every event was read.</summary>
    bool TryPeek(out TakeEvent next);

    /// <summary>Moves past the event <see cref="TryPeek"/> gave.</summary>
    void Advance();
}
