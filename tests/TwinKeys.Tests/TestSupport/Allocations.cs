namespace TwinKeys.Tests.TestSupport;

/// <summary>Managed allocations of a path that should allocate nothing once it is warm.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes the current thread allocates running <paramref name="step"/> <paramref name="count"/> times, the
    /// least of three runs: a path that allocates shows in every run, while the runtime's own one-off work
    /// on the test's thread (a method moving to its optimised code, say) shows in one run at most.
    /// </summary>
    public static long SteadyBytes(int count, Action<int> step)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 3 && least > 0; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++)
            {
                step(i);
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
