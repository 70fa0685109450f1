/*
 * Checks how a thread gets raised scheduling, in two ways. A fake system with scripted answers
 * records each call, so the order of the fallbacks can be compared as one string. The other tests
 * make the real Linux request on a thread of their own and read the resulting policy from /proc.
 * What the machine grants is not known beforehand, so these choose their assertions by the grant
 * that came back.
 */
using TwinKeys.Desktop.Audio;

namespace TwinKeys.Desktop.Tests.Audio;

public class RealtimeSchedulingTests
{
    /// <summary>A real-time priority under the audio thread's, for the threads these tests make real-time.</summary>
    private const int LowPriority = 5;

    /// <summary>
    /// Each row scripts the system's answers and lists the calls expected in order. A priority
    /// limit of 3 turns the request into fifo:3, while 0 leaves it at 10. With fifo and rtkit both
    /// refused, the calls run on to nice:-11, and if that is refused too the grant is Normal with
    /// priority 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, 0, SchedulingGrant.Fifo, 10, "rttime fifo:10")]
    [InlineData(true, true, true, true, 5, SchedulingGrant.Fifo, 5, "rttime fifo:5")]
    [InlineData(true, true, true, true, 3, SchedulingGrant.Fifo, 3, "rttime fifo:3")]
    [InlineData(true, false, true, true, 0, SchedulingGrant.RealtimeKit, 10, "rttime fifo:10 rtkit:10")]
    [InlineData(true, false, false, true, 0, SchedulingGrant.Nice, -11, "rttime fifo:10 rtkit:10 nice:-11")]
    [InlineData(true, false, false, false, 0, SchedulingGrant.Normal, 0, "rttime fifo:10 rtkit:10 nice:-11")]
    // Without the real-time watchdog no real-time class is asked for at all.
    [InlineData(false, true, true, true, 0, SchedulingGrant.Nice, -11, "rttime nice:-11")]
    public void RequestFallsBackInOrderAndSaysWhatItGot(bool rttime, bool fifo, bool rtkit, bool nice, int rtprio,
        SchedulingGrant grant, int priority, string calls)
    {
        var system = new FakeScheduling(rttime, fifo, rtkit, nice, rtprio);

        SchedulingResult result = RealtimeScheduling.RequestForCurrentThread(system);

        Assert.Equal(grant, result.Grant);
        Assert.Equal(priority, result.Priority);
        Assert.Equal(calls, string.Join(' ', system.Calls));
        Assert.Contains(grant is SchedulingGrant.Nice ? "nice -11" : grant is SchedulingGrant.Normal ? "normal priority" : $"priority {priority}",
            result.Description, StringComparison.Ordinal);
        // Only the rtkit and nice calls record a thread id, so in the rows where FIFO is granted
        // the list is empty and this passes trivially.
        Assert.All(system.ThreadIds, id => Assert.Equal(FakeScheduling.Thread, id));
    }

    /// <summary>
    /// The main thread builds pictures and decodes for longer than the watchdog allows without blocking; made
    /// real-time, a slow start on one core ended the process. It gets a raised nice value, whatever is granted.
    /// </summary>
    [Theory]
    [InlineData(true, SchedulingGrant.Nice, "nice:-11")]
    [InlineData(false, SchedulingGrant.Normal, "nice:-11")]
    public void TheMainThreadIsRaisedButNeverMadeRealTime(bool nice, SchedulingGrant grant, string calls)
    {
        // Everything real-time would be granted here, so the single expected nice call shows that
        // it was not even asked for.
        var system = new FakeScheduling(rttime: true, fifo: true, rtkit: true, nice, rtprio: 99);

        SchedulingResult result = RealtimeScheduling.RaiseForCurrentThread(system);

        Assert.Equal(grant, result.Grant);
        Assert.Equal(calls, string.Join(' ', system.Calls));
    }

    [Fact]
    public void ARealTimeThreadThatSpinsGoesBackToTimeSharingInsteadOfEndingTheProcess()
    {
        var (result, policyAfter) = OnNewThread(LowPriority, childrenInherit: true, () =>
        {
            // Past the soft limit (SIGXCPU, which demotes) and the hard one (SIGKILL, had it not demoted).
            var spin = System.Diagnostics.Stopwatch.StartNew();
            // The loop must not sleep: a blocking call resets the kernel's count of real-time CPU
            // time, and the limit would never be reached.
            while (spin.ElapsedMilliseconds < 400)
            {
                Thread.SpinWait(1000);
            }

            return Policy();
        });

        // Where the machine refuses FIFO there is nothing to demote, and the test passes without
        // checking the policy.
        if (result.Grant == SchedulingGrant.Fifo)
        {
            Assert.Equal("0", policyAfter);
        }
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "0")]
    public void ThreadsStartedByARealTimeThreadInheritItsClassOnlyWhenAsked(bool childrenInherit, string childPolicy)
    {
        var (result, policy) = OnNewThread(LowPriority, childrenInherit, () =>
        {
            // The child reads its own policy, and Join makes sure the value is written before it
            // is returned.
            string? seen = null;
            var child = new Thread(() => seen = Policy());
            child.Start();
            child.Join();
            return seen;
        });

        if (result.Grant == SchedulingGrant.Fifo)
        {
            Assert.Equal(childPolicy, policy);
        }
    }

    [Fact]
    public void TheRealRequestKeepsARealTimeThreadUnderTheCpuTimeLimit()
    {
        var (result, policy) = OnNewThread(RealtimeScheduling.Priority, childrenInherit: true, Policy);

        if (result.Grant is SchedulingGrant.Fifo or SchedulingGrant.RealtimeKit)
        {
            // Either real-time class will do, FIFO (1) or round-robin (2).
            Assert.NotEqual("0", policy);
            // The limit belongs to the process, so it can still be read here after the requesting
            // thread has ended. The line splits into "Max", "realtime", "timeout", the soft limit
            // and the hard limit, hence fields 3 and 4; the word "unlimited" there would fail the
            // parse.
            string limits = File.ReadAllLines("/proc/self/limits").Single(l => l.StartsWith("Max realtime timeout", StringComparison.Ordinal));
            string[] fields = limits.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.InRange(long.Parse(fields[3], System.Globalization.CultureInfo.InvariantCulture), 1, RealtimeScheduling.RealtimeTimeSoftLimitMicroseconds);
            Assert.InRange(long.Parse(fields[4], System.Globalization.CultureInfo.InvariantCulture), 1, RealtimeScheduling.RealtimeTimeLimitMicroseconds);
        }
        else
        {
            Assert.Equal("0", policy);
        }
    }

    /// <summary>Makes the real request on a thread of its own, then runs <paramref name="then"/> there.</summary>
    private static (SchedulingResult Result, T Seen) OnNewThread<T>(int priority, bool childrenInherit, Func<T> then)
    {
        // The new thread takes the changed scheduling with it when it ends, leaving the test
        // runner's thread as it was. An exception inside the thread would end the whole process,
        // so callers return what they saw and assert on it afterwards.
        SchedulingResult? result = null;
        T seen = default!;
        var thread = new Thread(() =>
        {
            result = RealtimeScheduling.RequestForCurrentThread(LinuxScheduling.Instance, priority, childrenInherit);
            seen = then();
        });
        thread.Start();
        thread.Join();
        Assert.NotNull(result);
        return (result, seen);
    }

    /// <summary>The calling thread's scheduling policy: 0 time-sharing, 1 FIFO, 2 round-robin (field 41 of its stat).</summary>
    private static string Policy()
    {
        string stat = File.ReadAllText("/proc/thread-self/stat");
        // The name in parentheses may itself hold spaces or parentheses, so the split starts after
        // the last one. The first item is then field 3, which puts field 41 at index 38.
        return stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[38];
    }

    /// <summary>
    /// Each method notes the call before giving its scripted answer, so refused attempts show up in
    /// Calls as well.
    /// </summary>
    private sealed class FakeScheduling(bool rttime, bool fifo, bool rtkit, bool nice, int rtprio) : ISchedulingSystem
    {
        /// <summary>
        /// An arbitrary id that shows whether the request passes on CurrentThreadId.
        /// </summary>
        public const long Thread = 4242;

        public List<string> Calls { get; } = [];

        public List<long> ThreadIds { get; } = [];

        public int RealtimePriorityLimit => rtprio;

        public long CurrentThreadId => Thread;

        public bool LimitRealtimeTime(long softMicroseconds, long hardMicroseconds)
        {
            // The soft limit must lie below the hard one, or the demoting signal would have no
            // time to act before the kill.
            Assert.InRange(softMicroseconds, 1, hardMicroseconds - 1);
            Assert.Equal(RealtimeScheduling.RealtimeTimeLimitMicroseconds, hardMicroseconds);
            Calls.Add("rttime");
            return rttime;
        }

        public bool TrySetFifo(int priority, bool childrenInherit)
        {
            Calls.Add($"fifo:{priority}");
            return fifo;
        }

        public bool TryRealtimeKit(long threadId, int priority)
        {
            Calls.Add($"rtkit:{priority}");
            ThreadIds.Add(threadId);
            return rtkit;
        }

        public bool TrySetNice(long threadId, int nice1)
        {
            Calls.Add($"nice:{nice1}");
            ThreadIds.Add(threadId);
            return nice;
        }
    }
}
