/*
 * Exercises a queue that lets any thread hand over work which later runs on the thread that calls
 * RunPending. Post only stores an action; RunPending runs what was waiting, in order, and returns
 * how many it ran.
 */
using TwinKeys.Platform.Scheduling;

namespace TwinKeys.Tests.Platform.Scheduling;

public class MainThreadQueueTests
{
    /// <summary>
    /// An upper limit for a wait that normally ends at once; it is only used up when nothing
    /// arrives.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task ActionsPostedFromWorkersRunOnlyInRunPendingOnTheCallersThreadInOrder()
    {
        var queue = new MainThreadQueue();
        var ran = new List<(int Value, int Thread)>();

        await Task.Run(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // Each lambda needs its own copy, since the loop variable is shared and would read
                // 5 by the time the actions run.
                int v = i;
                queue.Post(() => ran.Add((v, Environment.CurrentManagedThreadId)));
            }
        });

        Assert.Empty(ran);
        Assert.Equal(5, queue.RunPending());
        Assert.Equal([0, 1, 2, 3, 4], ran.Select(r => r.Value));
        // No await lies between RunPending and this check, so the current thread is still the one
        // that called it.
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        Assert.Equal(0, queue.RunPending());
    }

    [Fact]
    public void AnActionPostedWhileRunningWaitsForTheNextCall()
    {
        var queue = new MainThreadQueue();
        var ran = new List<string>();
        queue.Post(() =>
        {
            ran.Add("first");
            queue.Post(() => ran.Add("second"));
        });

        queue.RunPending();
        Assert.Equal(["first"], ran);

        queue.RunPending();
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void AThrowingActionDoesNotStopTheOthersAndIsRethrown()
    {
        var queue = new MainThreadQueue();
        var ran = new List<int>();
        queue.Post(() => ran.Add(1));
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran.Add(3));

        var e = Assert.Throws<InvalidOperationException>(() => queue.RunPending());

        Assert.Equal("boom", e.Message);
        Assert.Equal([1, 3], ran);
        // The failing action is used up too, so it cannot throw again on the next call.
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void WaitForPendingReportsWhetherAnythingArrived()
    {
        var queue = new MainThreadQueue();
        Assert.False(queue.WaitForPending(TimeSpan.Zero));

        Task.Run(() => queue.Post(() => { }));

        Assert.True(queue.WaitForPending(Patience));
        // Waiting only reports the action; it stays queued until RunPending.
        Assert.Equal(1, queue.Count);
    }
}
