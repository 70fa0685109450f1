using System.Diagnostics;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Audio;

/// <summary>A running route from the <see cref="Mixer"/> to the sound card.</summary>
public interface ISoundOutput : IDisposable
{
    /// <summary>A short name of the route, for trace lines.</summary>
    string Route { get; }

    /// <summary>What the audio thread has done since the output opened.</summary>
    RenderCounters Counters { get; }
}

/// <summary>Opens the best sound route this machine has.</summary>
/// <remarks>Implements: PulseAudio first, then raylib's device (TWINKEYS_AUDIO=raylib skips PulseAudio), else
/// silence. Not: JACK or ALSA directly, switching route while running.</remarks>
public static class SoundOutput
{
    /// <summary>
    /// Plays <paramref name="mixer"/> through PulseAudio's own client library where there is one (the
    /// lowest latency here), otherwise through Raylib's audio device; with neither, warns once and returns
    /// null, and the program carries on silently.
    /// </summary>
    /// <param name="mixer">The mixer to play.</param>
    /// <param name="latencyMs">The total buffering asked of the sound server.</param>
    /// <param name="raylibOnly">Skips PulseAudio's client library and goes to Raylib's device at once.</param>
    /// <param name="warn">
    /// Receives one line: the scheduling the audio thread and the calling thread were granted, or that
    /// there is no sound.
    /// </param>
    /// <remarks>
    /// Call it on the main thread. With the PulseAudio route open the calling thread asks for a raised nice
    /// value: it is the thread that allocates, so the collections that stop the audio thread run on it, and on
    /// a busy machine a thread at the normal priority makes them last several times longer. It is not made
    /// real-time: its frames, decoding and picture building run longer than the watchdog allows.
    /// </remarks>
    public static ISoundOutput? TryOpen(Mixer mixer, int latencyMs, bool raylibOnly, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(warn);
        if (!raylibOnly && PulseAudioOutput.TryOpen(mixer, latencyMs) is { } pulse)
        {
            SchedulingResult main = RealtimeScheduling.RaiseForCurrentThread(LinuxScheduling.Instance);
            warn($"audio thread: {pulse.Scheduling!.Description}; main thread: {main.Description}");
            return pulse;
        }

        return RaylibAudioOutput.TryOpen(mixer, latencyMs, warn);
    }
}

/// <summary>
/// Counters the audio thread keeps while it renders, read by the main thread for trace lines and to notice
/// a device that stopped asking for sound.
/// </summary>
public sealed class RenderCounters
{
    private long calls;
    private long failures;
    private long frames;
    private long lastCallTicks;
    private long longestGapTicks;
    private bool asleep;

    /// <summary>Buffers rendered since the output opened.</summary>
    public long Calls => Volatile.Read(ref calls);

    /// <summary>Renders that threw and played silence instead.</summary>
    public long Failures => Volatile.Read(ref failures);

    /// <summary>Frames rendered since the output opened.</summary>
    public long Frames => Volatile.Read(ref frames);

    /// <summary>
    /// The longest time between two renders since the last call, and starts over. A gap longer
    /// than the sound server's buffer means the audio thread was held up long enough to underrun.
    /// </summary>
    public TimeSpan TakeLongestGap() => Stopwatch.GetElapsedTime(0, Interlocked.Exchange(ref longestGapTicks, 0));

    /// <summary>
    /// Whether the audio thread is waiting for a note instead of rendering silence: renders not moving then
    /// is not a lost device, and the wait is not a gap.
    /// </summary>
    public bool Asleep => Volatile.Read(ref asleep);

    /// <summary>Called by the audio thread when it stops rendering to wait for a note.</summary>
    internal void Sleep() => Volatile.Write(ref asleep, true);

    /// <summary>Called by the audio thread when a note woke it: the time it waited is no gap between renders.</summary>
    internal void Wake()
    {
        lastCallTicks = 0;
        Volatile.Write(ref asleep, false);
    }

    /// <summary>Called by the audio thread when a render threw.</summary>
    internal void Failed() => Volatile.Write(ref failures, failures + 1);

    /// <summary>Called by the audio thread each time it has rendered <paramref name="count"/> frames.</summary>
    internal void Rendered(int count)
    {
        long now = Stopwatch.GetTimestamp();
        long previous = lastCallTicks;
        lastCallTicks = now;
        if (previous != 0 && now - previous > Volatile.Read(ref longestGapTicks))
        {
            // Only the audio thread raises the value; a reader's reset between the read and the write loses one gap.
            Volatile.Write(ref longestGapTicks, now - previous);
        }

        Volatile.Write(ref frames, frames + count);
        Volatile.Write(ref calls, calls + 1);
    }
}
