/*
 * Drives coroutines by hand: a test sets the clock, calls Update and reads the log to see which
 * routines moved on. Start runs a routine to its first yield, and Update resumes those whose wait
 * is over. Clock and log are instance fields, and xUnit makes a new instance per test, so each
 * test begins at time 50 with an empty log.
 */
using System.Collections;
using TwinKeys.Platform.Scheduling;

namespace TwinKeys.Tests.Platform.Scheduling;

public class SchedulerTests
{
    private readonly ManualClock clock = new() { Now = 50 };
    private readonly List<string> log = [];

    /// <summary>
    /// Logs name0 at once and then one numbered entry after each wait, so two waits give three
    /// entries; with no waits it ends after name0.
    /// </summary>
    private IEnumerator Steps(string name, params float[] waits)
    {
        log.Add($"{name}0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return new WaitForSeconds(waits[i]);
            log.Add($"{name}{i + 1}");
        }
    }

    [Fact]
    public void StartRunsTheRoutineUpToItsFirstWaitInsideTheCall()
    {
        var s = new Scheduler(clock);
        s.Start(Steps("a", 1f, 0.5f));
        Assert.Equal(["a0"], log);
        Assert.Equal(1, s.Count);

        clock.Now = 50.999;
        s.Update();
        Assert.Equal(["a0"], log);

        // A wait of 1 begun at 50 is due at exactly 51: the limit itself counts as reached.
        clock.Now = 51;
        s.Update();
        Assert.Equal(["a0", "a1"], log);

        // The next wait counts from the moment of resumption.
        clock.Now = 51.4;
        s.Update();
        Assert.Equal(2, log.Count);
        clock.Now = 51.5;
        s.Update();
        Assert.Equal(["a0", "a1", "a2"], log);
        Assert.Equal(0, s.Count);
    }

    [Fact]
    public void ARoutineWithoutAWaitFinishesInsideStart()
    {
        var s = new Scheduler(clock);
        s.Start(Steps("a"));
        Assert.Equal(["a0"], log);
        Assert.Equal(0, s.Count);
    }

    [Fact]
    public void RoutinesDueInOneUpdateResumeByWakeTimeThenOldestFirst()
    {
        var s = new Scheduler(clock);
        s.Start(Steps("late", 0.3f));
        s.Start(Steps("x", 0.2f));
        s.Start(Steps("y", 0.2f));
        s.Start(Steps("early", 0.1f));
        s.Start(Steps("z", 0.2f));
        log.Clear();

        // The wake times are 50.1, 50.2 and 50.3, so this jump makes all five due in a single
        // Update and leaves only the ordering to test.
        clock.Now = 60;
        s.Update();
        Assert.Equal(["early1", "x1", "y1", "z1", "late1"], log);
    }

    [Fact]
    public void ARoutineStartedByAResumedRoutineRunsToItsFirstWaitAtOnceAndWaitsFromThen()
    {
        var s = new Scheduler(clock);
        IEnumerator Chain(int left)
        {
            yield return new WaitForSeconds(1f);
            log.Add($"{clock.Now}");
            if (left > 1)
            {
                s.Start(Chain(left - 1));
            }
        }

        s.Start(Chain(3));
        // Half steps are exact in binary, so the clock hits 51, 52 and 53 precisely and prints
        // them without a fraction.
        for (double t = 50.5; t <= 55; t += 0.5)
        {
            clock.Now = t;
            s.Update();
        }

        Assert.Equal(["51", "52", "53"], log);
        Assert.Equal(0, s.Count);
    }

    [Fact]
    public void AnyOtherYieldedValueWaitsForTheNextUpdate()
    {
        var s = new Scheduler(clock);
        IEnumerator Routine()
        {
            log.Add("a");
            yield return null;
            log.Add("b");
        }

        s.Start(Routine());
        Assert.Equal(["a"], log);
        // The clock has not moved; the Update call alone is enough to resume.
        s.Update();
        Assert.Equal(["a", "b"], log);
    }
}
