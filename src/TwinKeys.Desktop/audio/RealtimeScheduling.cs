using System.Runtime.InteropServices;
using Tmds.DBus.Protocol;
using static TwinKeys.Desktop.Native.Libc;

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
    /// Lowers <c>RLIMIT_RTTIME</c>, the CPU time a real-time thread may use without blocking, to at most
    /// <paramref name="softMicroseconds"/> (then SIGXCPU) and <paramref name="hardMicroseconds"/> (then
    /// SIGKILL), and arranges that SIGXCPU puts the real-time threads back to time-sharing; false when
    /// either cannot be done.
    /// </summary>
    bool LimitRealtimeTime(long softMicroseconds, long hardMicroseconds);

    /// <summary>
    /// Puts the calling thread into <c>SCHED_FIFO</c> at <paramref name="priority"/>, and threads it starts
    /// later into it too when <paramref name="childrenInherit"/> (else they start time-sharing); false when refused.
    /// </summary>
    bool TrySetFifo(int priority, bool childrenInherit);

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
/// <c>RLIMIT_RTTIME</c> in place: a real-time thread that runs 100 ms without blocking gets SIGXCPU, which
/// puts every real-time thread of the app back to time-sharing (nice -11), and the kernel ends the process at
/// 200 ms if that fails, so a thread that spins cannot freeze the desktop. A thread that blocks in its write
/// every millisecond, or sleeps between frames, never comes near the limit.
/// </summary>
/// <remarks>
/// Implements: the request for the calling thread, Linux's calls and RealtimeKit. Not: the properties
/// RealtimeKit publishes (its own default limits are assumed), other systems (they get nothing).
/// </remarks>
public static class RealtimeScheduling
{
    /// <summary>The real-time priority asked for the audio thread: above every time-sharing thread.</summary>
    public const int Priority = 10;

    /// <summary>The nice value of the last fallback.</summary>
    public const int RaisedNice = -11;

    /// <summary>CPU time a real-time thread may use without blocking before it is put back to time-sharing.</summary>
    public const long RealtimeTimeSoftLimitMicroseconds = 100_000;

    /// <summary>CPU time a real-time thread may use without blocking before the process ends: RealtimeKit's maximum.</summary>
    public const long RealtimeTimeLimitMicroseconds = 200_000;

    /// <summary>
    /// Makes the request for the calling thread at <paramref name="wanted"/> real-time priority. Threads it
    /// starts later get the same class only when <paramref name="childrenInherit"/> (as the sound library's
    /// thread should; the main thread's thread-pool workers should not).
    /// </summary>
    public static SchedulingResult RequestForCurrentThread(ISchedulingSystem system, int wanted = Priority, bool childrenInherit = true)
    {
        ArgumentNullException.ThrowIfNull(system);
        long thread = system.CurrentThreadId;
        const string Watchdog = "back to time-sharing after 100 ms of CPU without blocking";
        if (system.LimitRealtimeTime(RealtimeTimeSoftLimitMicroseconds, RealtimeTimeLimitMicroseconds))
        {
            int limit = system.RealtimePriorityLimit;
            int priority = limit > 0 ? Math.Min(wanted, limit) : wanted;
            if (system.TrySetFifo(priority, childrenInherit))
            {
                return new SchedulingResult(SchedulingGrant.Fifo, priority, $"real-time, SCHED_FIFO priority {priority}, {Watchdog}");
            }

            if (system.TryRealtimeKit(thread, wanted))
            {
                return new SchedulingResult(SchedulingGrant.RealtimeKit, wanted, $"real-time from RealtimeKit, priority {wanted}, {Watchdog}");
            }
        }

        if (system.TrySetNice(thread, RaisedNice))
        {
            return new SchedulingResult(SchedulingGrant.Nice, RaisedNice, $"no real-time scheduling granted: nice {RaisedNice}");
        }

        return Normal;
    }

    /// <summary>
    /// Raises the calling thread's nice value, never to real time: for the main thread, which allocates (so
    /// the collections that hold up the audio thread run on it and should not wait long for the CPU) but
    /// also draws, decodes and builds pictures for longer than the real-time watchdog allows without
    /// blocking, which would end the process.
    /// </summary>
    public static SchedulingResult RaiseForCurrentThread(ISchedulingSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        return system.TrySetNice(system.CurrentThreadId, RaisedNice)
            ? new SchedulingResult(SchedulingGrant.Nice, RaisedNice, $"nice {RaisedNice}")
            : Normal;
    }

    private static SchedulingResult Normal => new(SchedulingGrant.Normal, 0, "no real-time scheduling or raised priority granted: normal priority");
}

/// <summary>The real system: libc's calls and RealtimeKit on the D-Bus system bus.</summary>
public sealed class LinuxScheduling : ISchedulingSystem
{
    private const int SigXcpu = 24;

    private static readonly Lock Gate = new();
    private static readonly List<long> RealtimeThreads = [];
    private static PosixSignalRegistration? watchdog;

    /// <summary>How long RealtimeKit may take to answer before the request falls back.</summary>
    private static readonly TimeSpan RealtimeKitTimeout = TimeSpan.FromSeconds(2);

    public static LinuxScheduling Instance { get; } = new();

    /// <inheritdoc/>
    public int RealtimePriorityLimit => GetRlimit(RlimitRtprio, out Rlimit limit) == 0 ? (int)Math.Min(limit.Current, 99UL) : 0;

    /// <inheritdoc/>
    public long CurrentThreadId => GetThreadId();

    /// <inheritdoc/>
    public bool LimitRealtimeTime(long softMicroseconds, long hardMicroseconds)
    {
        if (GetRlimit(RlimitRttime, out Rlimit limit) != 0)
        {
            return false;
        }

        ulong hard = Math.Min((ulong)hardMicroseconds, limit.Maximum);
        var lowered = new Rlimit { Current = Math.Min((ulong)softMicroseconds, Math.Min(hard, limit.Current)), Maximum = hard };
        if (SetRlimit(RlimitRttime, in lowered) != 0)
        {
            return false;
        }

        lock (Gate)
        {
            watchdog ??= PosixSignalRegistration.Create((PosixSignal)SigXcpu, OnCpuTimeExceeded);
        }

        return true;
    }

    /// <inheritdoc/>
    public bool TrySetFifo(int priority, bool childrenInherit)
    {
        var parameter = new SchedParam { Priority = priority };
        if (SetSchedParam(PthreadSelf(), childrenInherit ? SchedFifo : SchedFifo | SchedResetOnFork, in parameter) != 0)
        {
            return false;
        }

        Watch(GetThreadId());
        return true;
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
        if (!((IAsyncResult)call).AsyncWaitHandle.WaitOne(RealtimeKitTimeout) || !call.IsCompletedSuccessfully || !call.Result)
        {
            return false;
        }

        Watch(threadId);
        return true;
    }

    /// <summary>
    /// Puts the process's threads called <paramref name="name"/> under the watchdog too: threads a real-time
    /// thread started, which inherited its class.
    /// </summary>
    public static void WatchThreadsNamed(string name)
    {
        foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == name)
                {
                    Watch(long.Parse(Path.GetFileName(task), System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
    }

    private static void Watch(long threadId)
    {
        lock (Gate)
        {
            RealtimeThreads.Add(threadId);
        }
    }

    /// <summary>A real-time thread ran too long without blocking: every one goes back to time-sharing.</summary>
    private static void OnCpuTimeExceeded(PosixSignalContext context)
    {
        context.Cancel = true;
        long[] threads;
        lock (Gate)
        {
            threads = [.. RealtimeThreads];
            RealtimeThreads.Clear();
        }

        var normal = new SchedParam { Priority = 0 };
        foreach (long thread in threads)
        {
            _ = SetScheduler((int)thread, SchedOther, in normal);
            _ = SetPriority(PrioProcess, (int)thread, RealtimeScheduling.RaisedNice);
        }

        if (threads.Length > 0)
        {
            Console.Error.WriteLine("twinkeys: a real-time thread ran 100 ms without blocking: back to time-sharing");
        }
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
}
