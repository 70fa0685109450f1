using System.Collections.Concurrent;

namespace TwinKeys.Platform.Ads;

/// <summary>Hands callbacks from worker threads to the main thread, which runs them during its frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    public void Post(Action action) => pending.Enqueue(action);

    /// <summary>Runs every callback queued so far, in order. Main thread only.</summary>
    public int RunPending()
    {
        int n = 0;
        while (pending.TryDequeue(out var a))
        {
            a();
            n++;
        }

        return n;
    }
}
