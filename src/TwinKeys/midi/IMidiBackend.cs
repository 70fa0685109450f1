namespace TwinKeys.Midi;

/// <summary>A MIDI message and when it arrived, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp (for JACK, the time of its frame).</summary>
public readonly record struct TimedMidiMessage(MidiMessage Message, long Time);

/// <summary>
/// One native MIDI route (JACK, the ALSA sequencer), opened by the backend: an input port that follows the
/// connected keyboards and an output port. Every member is called on the main thread; the route's own
/// threads hand events over through lock-free queues.
/// </summary>
public interface IMidiBackend : IDisposable
{
    /// <summary>"JACK" or "ALSA".</summary>
    string Route { get; }

    /// <summary>Takes the oldest message received; false when none waits.</summary>
    bool TryRead(out TimedMidiMessage message);

    /// <summary>True when a received message waits: the desktop loop then starts the next frame at once.</summary>
    bool Pending { get; }

    /// <summary>
    /// A descriptor that turns readable when a message arrives, for a loop that sleeps on its window's
    /// events to wake on MIDI too; −1 when the route has none. <see cref="Poll"/> takes its readiness back.
    /// </summary>
    int WakeDescriptor { get; }

    /// <summary>Messages received and lost because the main thread fell behind; held notes are then released.</summary>
    long Dropped { get; }

    /// <summary>
    /// How many times a port the input was connected to went away (it was disconnected, or its client or
    /// device ended), as <see cref="Poll"/> found: its note offs can no longer come, so MIDI's held keys and
    /// pedal are let go. The input takes every port's messages as one stream, so all of MIDI's held keys
    /// go, not only that port's.
    /// </summary>
    long SourcesLost { get; }

    /// <summary>Queues a message for the output port; false when it could not be queued.</summary>
    bool Send(in MidiMessage message);

    /// <summary>Housekeeping between frames: connects ports that appeared and notices a route that failed.</summary>
    void Poll();

    /// <summary>The names of the ports the input is connected to, changed only by <see cref="Poll"/>.</summary>
    IReadOnlyList<string> ConnectedPorts { get; }

    /// <summary>
    /// Set while the route does not work (its server went away): what to tell the user; null again once it
    /// works again (a server that came back).
    /// </summary>
    string? Failure { get; }
}
