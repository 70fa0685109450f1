using System.Diagnostics;
using TwinKeys.App;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
/// <remarks>Implements: the sound process first (TWINKEYS_SOUND_PROCESS=0 plays in the app), then on Windows
/// WASAPI, elsewhere PulseAudio in the app, then raylib's device (TWINKEYS_AUDIO=raylib skips WASAPI and
/// PulseAudio; on macOS it is the route, Core Audio), else silence. Not: JACK or ALSA directly, switching
/// route while running.</remarks>
public static class SoundOutput
{
    /// <summary>
    /// Starts the sound process where the route is PulseAudio's and the environment does not say
    /// <c>TWINKEYS_SOUND_PROCESS=0</c>; null otherwise, or when it cannot start.
    /// </summary>
    internal static SoundProcessOutput? StartProcess(AppOptions options, Action<string> warn) =>
        options.RaylibAudio || Environment.GetEnvironmentVariable("TWINKEYS_SOUND_PROCESS") == "0"
            ? null
            : SoundProcessOutput.Start(options.AudioLatencyMs, warn);

    /// <summary>
    /// Plays <paramref name="mixer"/> through WASAPI on Windows, through PulseAudio's own client library where
    /// there is one (the lowest latency here), otherwise through Raylib's audio device; with neither, warns once and returns
    /// null, and the program carries on silently.
    /// </summary>
    /// <param name="mixer">The mixer to play.</param>
    /// <param name="latencyMs">The total buffering asked of the sound server.</param>
    /// <param name="raylibOnly">Skips PulseAudio's client library and goes to Raylib's device at once.</param>
    /// <param name="process">The sound process started for this run, if any: it plays when it reaches a server.</param>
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
    internal static ISoundOutput? TryOpen(Mixer mixer, int latencyMs, bool raylibOnly, SoundProcessOutput? process, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(warn);
        if (process != null && process.TryPlay(mixer))
        {
            SchedulingResult main = RealtimeScheduling.RaiseForCurrentThread(LinuxScheduling.Instance);
            warn($"audio thread: {process.Link.Report} (in the sound process); main thread: {main.Description}");
            return process;
        }

        if (!raylibOnly && WasapiOutput.TryOpen(mixer, latencyMs) is { } wasapi)
        {
            warn($"audio thread: {wasapi.Description}");
            return wasapi;
        }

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
/// <remarks>
/// The counters live in a small block of memory: an array of their own, or the sound link's shared memory,
/// where the sound process's audio thread keeps them and the app reads them the same way.
/// </remarks>
public sealed unsafe class RenderCounters
{
    private const int CallsAt = 0;
    private const int FailuresAt = 1;
    private const int FramesAt = 2;
    private const int LastCallAt = 3;
    private const int LongestGapAt = 4;
    private const int AsleepAt = 5;

    private readonly long* block;
    private readonly long[]? own;

    /// <summary>Counters in memory of their own.</summary>
    public RenderCounters()
    {
        own = GC.AllocateArray<long>(8, pinned: true);
        block = (long*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(own));
    }

    /// <summary>Counters in the 64 bytes at <paramref name="memory"/>, which outlive them (shared with the sound process).</summary>
    public RenderCounters(nint memory)
    {
        if (memory == 0)
        {
            throw new ArgumentNullException(nameof(memory));
        }

        block = (long*)memory;
    }

    /// <summary>Buffers rendered since the output opened.</summary>
    public long Calls => Volatile.Read(ref block[CallsAt]);

    /// <summary>Renders that threw and played silence instead.</summary>
    public long Failures => Volatile.Read(ref block[FailuresAt]);

    /// <summary>Frames rendered since the output opened.</summary>
    public long Frames => Volatile.Read(ref block[FramesAt]);

    /// <summary>
    /// The longest time between two renders since the last call, and starts over. A gap longer
    /// than the sound server's buffer means the audio thread was held up long enough to underrun.
    /// </summary>
    public TimeSpan TakeLongestGap() => Stopwatch.GetElapsedTime(0, Interlocked.Exchange(ref block[LongestGapAt], 0));

    /// <summary>
    /// Whether the audio thread is waiting for a note instead of rendering silence: renders not moving then
    /// is not a lost device, and the wait is not a gap.
    /// </summary>
    public bool Asleep => Volatile.Read(ref block[AsleepAt]) != 0;

    /// <summary>Called by the audio thread when it stops rendering to wait for a note.</summary>
    internal void Sleep() => Volatile.Write(ref block[AsleepAt], 1);

    /// <summary>Called by the audio thread when a note woke it: the time it waited is no gap between renders.</summary>
    internal void Wake()
    {
        block[LastCallAt] = 0;
        Volatile.Write(ref block[AsleepAt], 0);
    }

    /// <summary>Called by the audio thread when a render threw.</summary>
    internal void Failed() => Volatile.Write(ref block[FailuresAt], block[FailuresAt] + 1);

    /// <summary>Called by the audio thread each time it has rendered <paramref name="count"/> frames.</summary>
    internal void Rendered(int count)
    {
        long now = Stopwatch.GetTimestamp();
        long previous = block[LastCallAt];
        block[LastCallAt] = now;
        if (previous != 0 && now - previous > Volatile.Read(ref block[LongestGapAt]))
        {
            // Only the audio thread raises the value; a reader's reset between the read and the write loses one gap.
            Volatile.Write(ref block[LongestGapAt], now - previous);
        }

        Volatile.Write(ref block[FramesAt], block[FramesAt] + count);
        Volatile.Write(ref block[CallsAt], block[CallsAt] + 1);
    }
}
