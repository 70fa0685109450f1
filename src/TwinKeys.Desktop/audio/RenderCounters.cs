using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Audio;

/// <summary>Where the sound goes.</summary>
public enum SoundRoute
{
    None = 0,
    PulseAudio = 1,
    Jack = 2,
    Raylib = 3,
}

/// <summary>
/// Counters the audio thread keeps while it renders, read by the main thread for trace lines and to notice
/// a device that stopped asking for sound.
/// </summary>
/// <remarks>
/// The counters live in a small block of memory (<see cref="Bytes"/>): an array of their own, or the sound
/// link's shared memory, where the sound process's audio thread keeps them and the app reads them the same
/// way. Besides the renders they say what the output is doing: its route, the buffering it keeps, its
/// underruns, whether its server is away.
/// </remarks>
public sealed unsafe class RenderCounters
{
    private const int CallsAt = 0;
    private const int FailuresAt = 1;
    private const int FramesAt = 2;
    private const int LastCallAt = 3;
    private const int LongestGapAt = 4;
    private const int AsleepAt = 5;
    private const int UnderrunsAt = 6;
    private const int BufferingAt = 7;
    private const int ServerAwayAt = 8;
    private const int RouteAt = 9;
    private const int DelayAt = 10;
    private const int AwaitingServerAt = 11;
    private const int Longs = 16;

    /// <summary>The size of the block.</summary>
    public const int Bytes = Longs * sizeof(long);

    private readonly long* block;
    private readonly long[]? own;

    /// <summary>Counters in memory of their own.</summary>
    public RenderCounters()
    {
        own = GC.AllocateArray<long>(Longs, pinned: true);
        block = (long*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(own));
    }

    /// <summary>Counters in the <see cref="Bytes"/> bytes at <paramref name="memory"/>, which outlive them (shared with the sound process).</summary>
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

    /// <summary>Underruns the sound server reported since the output opened (for JACK, its xruns).</summary>
    public long Underruns => Volatile.Read(ref block[UnderrunsAt]);

    /// <summary>The buffering the output keeps at its server now, in milliseconds (for JACK, its period).</summary>
    public double BufferingMs => Volatile.Read(ref block[BufferingAt]) / 1000.0;

    /// <summary>The constant delay from an event to the sound it starts, in milliseconds; 0 where notes start at the next buffer.</summary>
    public double DelayMs => Volatile.Read(ref block[DelayAt]) / 1000.0;

    /// <summary>
    /// Whether the audio thread waits for its server to ask for sound (or, for JACK, to call it): renders
    /// that stand still then are the server's doing, not a hang of the thread.
    /// </summary>
    public bool AwaitingServer => Volatile.Read(ref block[AwaitingServerAt]) != 0;

    /// <summary>Called by the audio thread before (true) and after (false) it waits for its server.</summary>
    internal void Awaiting(bool waiting) => Volatile.Write(ref block[AwaitingServerAt], waiting ? 1 : 0);

    /// <summary>Whether the sound server went away and the output is trying to reach it again.</summary>
    public bool ServerAway => Volatile.Read(ref block[ServerAwayAt]) != 0;

    /// <summary>The route the audio thread plays through now.</summary>
    public SoundRoute Route => (SoundRoute)Volatile.Read(ref block[RouteAt]);

    /// <summary>Called by the audio thread when it plays through <paramref name="route"/>, buffering <paramref name="bufferingMs"/>, each event <paramref name="delayMs"/> after its time.</summary>
    internal void Playing(SoundRoute route, double bufferingMs, double delayMs)
    {
        Volatile.Write(ref block[BufferingAt], (long)Math.Round(bufferingMs * 1000));
        Volatile.Write(ref block[DelayAt], (long)Math.Round(delayMs * 1000));
        Volatile.Write(ref block[RouteAt], (long)route);
    }

    /// <summary>Called by the audio thread for each underrun its server reports.</summary>
    internal void Underran() => Volatile.Write(ref block[UnderrunsAt], block[UnderrunsAt] + 1);

    /// <summary>Called by the audio thread when its server goes away (true) and when it is reached again (false).</summary>
    internal void Away(bool away) => Volatile.Write(ref block[ServerAwayAt], away ? 1 : 0);

    /// <summary>
    /// Called when a new sound process takes the counters over from one that ended: it neither sleeps nor
    /// misses a server yet, and its first render is no gap. The counts go on.
    /// </summary>
    internal void TakeOver()
    {
        block[LastCallAt] = 0;
        Volatile.Write(ref block[AsleepAt], 0);
        Volatile.Write(ref block[ServerAwayAt], 0);
        Volatile.Write(ref block[AwaitingServerAt], 0);
    }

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
