namespace TwinKeys.Midi;

/// <summary>
/// A fixed-size queue between exactly one producer thread and one consumer thread, without locks and
/// without allocation after construction: a MIDI callback hands events to the main thread through one, and
/// the main thread hands outgoing events back through another.
/// </summary>
/// <remarks>
/// A full queue drops the new item and counts it in <see cref="Dropped"/>, so the producer, a real-time
/// callback, never waits; the consumer reads that count to know something was lost.
/// </remarks>
public sealed class SpscRing<T>
    where T : unmanaged
{
    private readonly T[] items;
    private readonly int mask;
    private long head; // next slot to read; written by the consumer
    private long tail; // next slot to write; written by the producer
    private long dropped;

    /// <param name="capacity">Rounded up to a power of two.</param>
    public SpscRing(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity);
        items = new T[size];
        mask = size - 1;
    }

    public int Capacity => items.Length;

    /// <summary>Items the producer could not queue because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Items waiting (a snapshot).</summary>
    public int Count => (int)(Volatile.Read(ref tail) - Volatile.Read(ref head));

    /// <summary>Producer side: queues <paramref name="item"/>, or counts it dropped when the queue is full.</summary>
    public bool TryWrite(in T item)
    {
        long t = tail;
        if (t - Volatile.Read(ref head) >= items.Length)
        {
            Interlocked.Increment(ref dropped);
            return false;
        }

        items[t & mask] = item;
        Volatile.Write(ref tail, t + 1);
        return true;
    }

    /// <summary>Consumer side: reads the oldest item and leaves it queued until <see cref="Advance"/>.</summary>
    public bool TryPeek(out T item)
    {
        long h = head;
        if (h == Volatile.Read(ref tail))
        {
            item = default;
            return false;
        }

        item = items[h & mask];
        return true;
    }

    /// <summary>Consumer side: removes the item <see cref="TryPeek"/> gave.</summary>
    public void Advance()
    {
        if (head != Volatile.Read(ref tail))
        {
            Volatile.Write(ref head, head + 1);
        }
    }

    /// <summary>Consumer side: takes the oldest item.</summary>
    public bool TryRead(out T item)
    {
        if (!TryPeek(out item))
        {
            return false;
        }

        Volatile.Write(ref head, head + 1);
        return true;
    }
}
