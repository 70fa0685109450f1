using System.Collections;

namespace TwinKeys.Platform.Scheduling;

/// <summary>A source of time in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Real time since the clock was made.</summary>
public sealed class SystemClock : ITimestampClock
{
    private readonly long start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double Now => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;

    public long ToTimestamp(double seconds) => start + (long)Math.Round(seconds * System.Diagnostics.Stopwatch.Frequency);

    public double FromTimestamp(long timestamp) => (double)(timestamp - start) / System.Diagnostics.Stopwatch.Frequency;
}

/// <summary>
/// A clock whose times can be told as <see cref="System.Diagnostics.Stopwatch"/> timestamps: the clock the
/// sound outputs, the input devices and the MIDI routes count in (the system's monotonic clock, the same in
/// every process).
/// </summary>
public interface ITimestampClock : IClock
{
    /// <summary>The timestamp of <paramref name="seconds"/> on this clock.</summary>
    long ToTimestamp(double seconds);

    /// <summary>The time on this clock of <paramref name="timestamp"/>.</summary>
    double FromTimestamp(long timestamp);
}

/// <summary>Time that moves only when a test says so.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }

    public void Advance(double seconds) => Now += seconds;
}

/// <summary>Yielded by a routine: resume once this many seconds have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>
/// Timed routines: C# iterators that yield <see cref="WaitForSeconds"/>. A routine runs synchronously up to
/// its first wait inside the call that starts it; afterwards it resumes on the main thread, in
/// <see cref="Update"/>, once its wait has passed. Routines due in the same update resume oldest first.
/// Nothing is ever cancelled.
/// </summary>
public sealed class Scheduler
{
    private readonly IClock clock;
    private readonly List<Waiting> waiting = new(256);
    private readonly List<Waiting> due = new(256);
    private long sequence;

    public Scheduler(IClock clock)
    {
        this.clock = clock;
    }

    public double Now => clock.Now;

    /// <summary>Routines started and not yet finished.</summary>
    public int Count => waiting.Count;

    /// <summary>Starts a routine: it runs now up to its first wait.</summary>
    public void Start(IEnumerator routine) => Step(routine);

    /// <summary>Resumes every routine whose wait has passed, oldest first.</summary>
    public void Update()
    {
        double now = clock.Now;
        due.Clear();
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            if (waiting[i].WakeAt <= now)
            {
                due.Add(waiting[i]);
                waiting.RemoveAt(i);
            }
        }

        if (due.Count == 0)
        {
            return;
        }

        due.Sort(static (a, b) => a.WakeAt != b.WakeAt ? a.WakeAt.CompareTo(b.WakeAt) : a.Order.CompareTo(b.Order));
        for (int i = 0; i < due.Count; i++)
        {
            Step(due[i].Routine);
        }
    }

    private void Step(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
            if (routine.Current is WaitForSeconds w)
            {
                waiting.Add(new Waiting(routine, clock.Now + w.Seconds, sequence++));
                return;
            }

            // Any other yielded value waits for the next update.
            waiting.Add(new Waiting(routine, clock.Now, sequence++));
            return;
        }
    }

    private readonly record struct Waiting(IEnumerator Routine, double WakeAt, long Order);
}
