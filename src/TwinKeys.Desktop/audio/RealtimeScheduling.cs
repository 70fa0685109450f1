using System.Runtime.InteropServices;
using Tmds.DBus.Protocol;

namespace TwinKeys.Desktop.Audio;

/// <summary>The scheduling class the audio thread was given.</summary>
public enum SchedulingGrant
{
    /// <summary><c>SCHED_FIFO</c> set by the process itself.</summary>
    Fifo,

    /// <summary>Real-time (<c>SCHED_RR</c>) granted by RealtimeKit over D-Bus.</summary>
    RealtimeKit,

    /// <summary>Time-sharing at a raised nice value.</summary>
    Nice,

    /// <summary>Time-sharing at the normal priority.</summary>
    Normal,
}

/// <summary>What a scheduling request got, and the line that says so.</summary>
public sealed record SchedulingResult(SchedulingGrant Grant, int Priority, string Description);

/// <summary>The system calls a scheduling request makes, apart so that a test can play the system.</summary>
public interface ISchedulingSystem
{
    /// <summary>The soft <c>RLIMIT_RTPRIO</c>: the highest real-time priority an unprivileged process may set.</summary>
    int RealtimePriorityLimit { get; }

    /// <summary>
    /// Lowers <c>RLIMIT_RTTIME</c> (soft and hard) to at most <paramref name="microseconds"/> of CPU time a
    /// real-time thread may use without blocking; false when it cannot be set.
    /// </summary>
    bool LimitRealtimeTime(long microseconds);

    /// <summary>Puts the calling thread into <c>SCHED_FIFO</c> at <paramref name="priority"/>; false when refused.</summary>
    bool TrySetFifo(int priority);

    /// <summary>Asks RealtimeKit to make the thread real-time; false when there is no RealtimeKit or it refuses.</summary>
    bool TryRealtimeKit(long threadId, int priority);

    /// <summary>Sets the thread's nice value; false when refused.</summary>
    bool TrySetNice(long threadId, int nice);

    /// <summary>The calling thread's kernel id.</summary>
    long CurrentThreadId { get; }
}

/// <summary>
/// Asks for the best scheduling the system grants the calling thread, the way Linux audio programs do:
/// <c>SCHED_FIFO</c> where the process may set it (root, or an <c>RLIMIT_RTPRIO</c> above 0), else
/// RealtimeKit over the system bus, else a raised nice value. Real-time is only taken with
/// <c>RLIMIT_RTTIME</c> in place, so a thread that spins is stopped by the kernel before it can freeze the
/// desktop (a thread that blocks in its write every millisecond never comes near the limit).
/// </summary>
/// <remarks>
/// Implements: the request for the calling thread, Linux's calls and RealtimeKit. Not: the properties
/// RealtimeKit publishes (its own default limits are assumed), other systems (they get nothing).
/// </remarks>
public static class RealtimeScheduling
{
    /// <summary>The real-time priority asked for: above every time-sharing thread, under the sound server's.</summary>
    public const int Priority = 10;

    /// <summary>The nice value of the last fallback.</summary>
    public const int RaisedNice = -11;

    /// <summary>CPU time a real-time thread may use without blocking: RealtimeKit's own maximum.</summary>
    public const long RealtimeTimeLimitMicroseconds = 200_000;

    /// <summary>Makes the request for the calling thread.</summary>
    public static SchedulingResult RequestForCurrentThread(ISchedulingSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        long thread = system.CurrentThreadId;
        const string Watchdog = "at most 200 ms of CPU without blocking";
        if (system.LimitRealtimeTime(RealtimeTimeLimitMicroseconds))
        {
            int limit = system.RealtimePriorityLimit;
            int priority = limit > 0 ? Math.Min(Priority, limit) : Priority;
            if (system.TrySetFifo(priority))
            {
                return new SchedulingResult(SchedulingGrant.Fifo, priority, $"real-time, SCHED_FIFO priority {priority}, {Watchdog}");
            }

            if (system.TryRealtimeKit(thread, Priority))
            {
                return new SchedulingResult(SchedulingGrant.RealtimeKit, Priority, $"real-time from RealtimeKit, priority {Priority}, {Watchdog}");
            }
        }

        if (system.TrySetNice(thread, RaisedNice))
        {
            return new SchedulingResult(SchedulingGrant.Nice, RaisedNice, $"no real-time scheduling granted: nice {RaisedNice}");
        }

        return new SchedulingResult(SchedulingGrant.Normal, 0, "no real-time scheduling or raised priority granted: normal priority");
    }
}

/// <summary>The real system: libc's calls and RealtimeKit on the D-Bus system bus.</summary>
public sealed partial class LinuxScheduling : ISchedulingSystem
{
    private const int RlimitRtprio = 14;
    private const int RlimitRttime = 15;
    private const int SchedFifo = 1;
    private const int PrioProcess = 0;

    /// <summary>How long RealtimeKit may take to answer before the request falls back.</summary>
    private static readonly TimeSpan RealtimeKitTimeout = TimeSpan.FromSeconds(2);

    public static LinuxScheduling Instance { get; } = new();

    /// <inheritdoc/>
    public int RealtimePriorityLimit => GetRlimit(RlimitRtprio, out Rlimit limit) == 0 ? (int)Math.Min(limit.Current, 99UL) : 0;

    /// <inheritdoc/>
    public long CurrentThreadId => GetThreadId();

    /// <inheritdoc/>
    public bool LimitRealtimeTime(long microseconds)
    {
        if (GetRlimit(RlimitRttime, out Rlimit limit) != 0)
        {
            return false;
        }

        ulong most = Math.Min((ulong)microseconds, limit.Maximum);
        var lowered = new Rlimit { Current = Math.Min(most, limit.Current), Maximum = most };
        return SetRlimit(RlimitRttime, in lowered) == 0;
    }

    /// <inheritdoc/>
    public bool TrySetFifo(int priority)
    {
        var parameter = new SchedParam { Priority = priority };
        return SetSchedParam(Self(), SchedFifo, in parameter) == 0;
    }

    /// <inheritdoc/>
    public bool TrySetNice(long threadId, int nice) => SetPriority(PrioProcess, (int)threadId, nice) == 0;

    /// <inheritdoc/>
    public bool TryRealtimeKit(long threadId, int priority)
    {
        if (DBusAddress.System is not { } address)
        {
            return false;
        }

        // The request runs on the thread pool; this thread waits for it with a bound, once, before it plays.
        Task<bool> call = Task.Run(() => MakeThreadRealtimeAsync(address, threadId, priority));
        return ((IAsyncResult)call).AsyncWaitHandle.WaitOne(RealtimeKitTimeout) && call.IsCompletedSuccessfully && call.Result;
    }

    private static async Task<bool> MakeThreadRealtimeAsync(string address, long threadId, int priority)
    {
        try
        {
            using var connection = new DBusConnection(address);
            await connection.ConnectAsync().ConfigureAwait(false);
            await connection.CallMethodAsync(CreateCall(connection, threadId, priority)).ConfigureAwait(false);
            return true;
        }
#pragma warning disable CA1031 // no bus, no RealtimeKit, or a refusal: all mean the next fallback
        catch (Exception)
#pragma warning restore CA1031
        {
            return false;
        }
    }

    private static MessageBuffer CreateCall(DBusConnection connection, long threadId, int priority)
    {
        using MessageWriter writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(
            destination: "org.freedesktop.RealtimeKit1",
            path: "/org/freedesktop/RealtimeKit1",
            @interface: "org.freedesktop.RealtimeKit1",
            signature: "tu",
            member: "MakeThreadRealtime");
        writer.WriteUInt64((ulong)threadId);
        writer.WriteUInt32((uint)priority);
        return writer.CreateMessage();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rlimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam
    {
        public int Priority;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit")]
    private static partial int GetRlimit(int resource, out Rlimit limit);

    [LibraryImport("libc", EntryPoint = "setrlimit")]
    private static partial int SetRlimit(int resource, in Rlimit limit);

    [LibraryImport("libc", EntryPoint = "pthread_self")]
    private static partial nint Self();

    [LibraryImport("libc", EntryPoint = "pthread_setschedparam")]
    private static partial int SetSchedParam(nint thread, int policy, in SchedParam parameter);

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();
}
