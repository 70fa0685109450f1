using System.Runtime.ExceptionServices;

namespace TwinKeys.Platform.Scheduling;

/// <summary>
/// Hands work from any thread to the main thread: workers <see cref="Post"/>, the frame calls
/// <see cref="RunPending"/> on the main thread, and the posted actions run there, in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private readonly Queue<Action> pending = new();
    private readonly List<Action> batch = new(16);
    private bool running;

    /// <summary>Actions posted and not yet run.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Queues <paramref name="action"/> for the main thread. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            pending.Enqueue(action);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Runs the actions posted so far, on the calling thread, oldest first, and returns how many ran. Actions
    /// posted while they run wait for the next call. An action that throws does not stop the others; the
    /// first exception is rethrown once the batch is done. A nested call from inside an action does nothing.
    /// </summary>
    public int RunPending()
    {
        if (running)
        {
            return 0;
        }

        lock (gate)
        {
            if (pending.Count == 0)
            {
                return 0;
            }

            while (pending.Count > 0)
            {
                batch.Add(pending.Dequeue());
            }
        }

        running = true;
        ExceptionDispatchInfo? first = null;
        int count = batch.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                try
                {
                    batch[i]();
                }
#pragma warning disable CA1031 // one failing callback must not swallow the others; the first is rethrown below
                catch (Exception e)
#pragma warning restore CA1031
                {
                    first ??= ExceptionDispatchInfo.Capture(e);
                }
            }
        }
        finally
        {
            batch.Clear();
            running = false;
        }

        first?.Throw();
        return count;
    }

    /// <summary>
    /// Blocks until at least one action is pending or <paramref name="timeout"/> has passed; returns whether
    /// one is pending. For headless tools and tests that wait for a worker's post.
    /// </summary>
    public bool WaitForPending(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (pending.Count == 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(gate, TimeSpan.FromMilliseconds(left)))
                {
                    return pending.Count > 0;
                }
            }

            return true;
        }
    }
}
