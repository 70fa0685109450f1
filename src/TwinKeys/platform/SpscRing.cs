using System.Numerics;
using System.Runtime.CompilerServices;

namespace TwinKeys.Platform;

/// <summary>
/// Where a <see cref="SpscRing{T, TSlots}"/> keeps its items and its two positions: arrays of its own
/// (<see cref="ArrayRingSlots{T}"/>), or memory another process maps too (<see cref="SharedRingSlots{T}"/>).
/// </summary>
/// <remarks>A struct, so the ring's code is compiled for each kind and reaches the memory without a call.</remarks>
public interface IRingSlots<T>
{
    /// <summary>Slots in the ring: a power of two.</summary>
    int Capacity { get; }

    /// <summary>The slot of item number <paramref name="index"/> (counted since the ring was made).</summary>
    ref T Slot(long index);

    /// <summary>The next item to read; written by the consumer only.</summary>
    ref long Head { get; }

    /// <summary>The next item to write; written by the producer only.</summary>
    ref long Tail { get; }
}

/// <summary>A ring's slots in an array of this process, its positions on cache lines of their own.</summary>
public readonly struct ArrayRingSlots<T> : IRingSlots<T>
{
    // Head at 0, tail at 8: 64 bytes apart, so the two threads do not write one cache line.
    private const int HeadIndex = 0;
    private const int TailIndex = 8;

    private readonly T[] slots;
    private readonly long[] positions;

    /// <param name="capacity">Rounded up to a power of two.</param>
    public ArrayRingSlots(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        slots = new T[(int)BitOperations.RoundUpToPowerOf2((uint)capacity)];
        positions = new long[16];
    }

    public int Capacity => slots.Length;

    public ref long Head => ref positions[HeadIndex];

    public ref long Tail => ref positions[TailIndex];

    public ref T Slot(long index) => ref slots[(int)(index & (slots.Length - 1))];
}

/// <summary>A ring's slots and positions in memory that outlives the ring (a region two processes map).</summary>
public readonly unsafe struct SharedRingSlots<T> : IRingSlots<T>
    where T : unmanaged
{
    private readonly T* slots;
    private readonly long* head;
    private readonly long* tail;
    private readonly int mask;

    /// <param name="slots">The first of <paramref name="capacity"/> items.</param>
    /// <param name="capacity">A power of two.</param>
    /// <param name="head">The consumer's position: 8 aligned bytes.</param>
    /// <param name="tail">The producer's position: 8 aligned bytes, best on another cache line than the head.</param>
    public SharedRingSlots(T* slots, int capacity, long* head, long* tail)
    {
        if (slots == null || head == null || tail == null)
        {
            throw new ArgumentNullException(nameof(slots));
        }

        if (capacity < 1 || !BitOperations.IsPow2(capacity))
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "A ring's capacity is a power of two.");
        }

        this.slots = slots;
        this.head = head;
        this.tail = tail;
        mask = capacity - 1;
    }

    public int Capacity => mask + 1;

    public ref long Head => ref *head;

    public ref long Tail => ref *tail;

    public ref T Slot(long index) => ref slots[index & mask];
}

/// <summary>
/// A fixed-size queue between exactly one producer thread and one consumer thread, without locks and
/// without allocation after construction. A MIDI callback hands events to the main thread through one; the
/// main thread hands the mixer's plays to the audio thread through another, and through one in shared
/// memory to the sound process.
/// </summary>
/// <remarks>
/// Each side publishes its position with one volatile write and only reads the other's. A full queue
/// refuses the new item and counts it in <see cref="Dropped"/>, so the producer, which may be a real-time
/// callback, never waits. An item the consumer takes is cleared from its slot when it holds references, so
/// the ring keeps nothing reachable that was taken.
/// </remarks>
public class SpscRing<T, TSlots>
    where TSlots : struct, IRingSlots<T>
{
    private readonly TSlots slots;
    private long dropped;

    public SpscRing(TSlots slots) => this.slots = slots;

    public int Capacity => slots.Capacity;

    /// <summary>Items the producer could not queue because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Items waiting (a snapshot).</summary>
    public int Count => (int)(Volatile.Read(ref slots.Tail) - Volatile.Read(ref slots.Head));

    /// <summary>Whether no item waits; exact on the consumer's thread.</summary>
    public bool IsEmpty => Volatile.Read(ref slots.Head) == Volatile.Read(ref slots.Tail);

    /// <summary>Producer side: queues <paramref name="item"/>, or counts it dropped when the queue is full.</summary>
    public bool TryWrite(in T item)
    {
        long at = slots.Tail;
        if (at - Volatile.Read(ref slots.Head) >= slots.Capacity)
        {
            Interlocked.Increment(ref dropped);
            return false;
        }

        slots.Slot(at) = item;
        Volatile.Write(ref slots.Tail, at + 1);
        return true;
    }

    /// <summary>Consumer side: reads the oldest item and leaves it queued until <see cref="Advance"/>.</summary>
    public bool TryPeek(out T item)
    {
        long at = slots.Head;
        if (at == Volatile.Read(ref slots.Tail))
        {
            item = default!;
            return false;
        }

        item = slots.Slot(at);
        return true;
    }

    /// <summary>Consumer side: removes the item <see cref="TryPeek"/> gave.</summary>
    public void Advance()
    {
        long at = slots.Head;
        if (at != Volatile.Read(ref slots.Tail))
        {
            if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            {
                slots.Slot(at) = default!;
            }

            Volatile.Write(ref slots.Head, at + 1);
        }
    }

    /// <summary>Consumer side: takes the oldest item.</summary>
    public bool TryRead(out T item)
    {
        if (!TryPeek(out item))
        {
            return false;
        }

        Advance();
        return true;
    }

    /// <summary>Consumer side: forgets every item waiting (a new consumer that must not play an old one's queue).</summary>
    public void Skip()
    {
        while (TryRead(out _))
        {
        }
    }
}

/// <summary>A <see cref="SpscRing{T, TSlots}"/> in arrays of this process.</summary>
public sealed class SpscRing<T> : SpscRing<T, ArrayRingSlots<T>>
{
    /// <param name="capacity">Rounded up to a power of two.</param>
    public SpscRing(int capacity)
        : base(new ArrayRingSlots<T>(capacity))
    {
    }
}
