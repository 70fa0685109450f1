namespace TwinKeys.Platform.Audio;

/// <summary>What the main thread asks of the audio thread: start a voice, or damp a source's voices.</summary>
internal struct MixerCommand
{
    /// <summary>The clip to start; null for a release.</summary>
    public ClipPcm? Pcm;
    public int Source;
    public float Pitch;
    public float Gain;

    /// <summary>Frames a release takes to reach silence.</summary>
    public int ReleaseFrames;

    public readonly bool IsRelease => Pcm == null;
}

/// <summary>
/// Fixed single-producer/single-consumer ring of <see cref="MixerCommand"/>s: <see cref="TryWrite"/> on the
/// producer's thread, <see cref="TryTake"/> on the consumer's, each publishing its position with one
/// volatile write and only reading the other's.
/// </summary>
internal sealed class CommandRing
{
    private readonly MixerCommand[] slots;
    private readonly int mask;
    private long tail;
    private long head;

    /// <param name="capacity">Commands that may wait; rounded up to a power of two.</param>
    public CommandRing(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity);
        slots = new MixerCommand[size];
        mask = size - 1;
    }

    public int Capacity => slots.Length;

    /// <summary>Whether no command waits; read on the consumer's thread.</summary>
    public bool IsEmpty => head == Volatile.Read(ref tail);

    /// <summary>Queues <paramref name="command"/>; false when the ring is full.</summary>
    public bool TryWrite(in MixerCommand command)
    {
        long at = tail;
        if (at - Volatile.Read(ref head) >= slots.Length)
        {
            return false;
        }

        slots[at & mask] = command;
        Volatile.Write(ref tail, at + 1);
        return true;
    }

    /// <summary>Takes the oldest waiting command; false when none waits.</summary>
    public bool TryTake(out MixerCommand command)
    {
        long at = head;
        if (at == Volatile.Read(ref tail))
        {
            command = default;
            return false;
        }

        ref MixerCommand slot = ref slots[at & mask];
        command = slot;
        // The ring must not keep a clip's samples reachable once its play is taken.
        slot.Pcm = null;
        Volatile.Write(ref head, at + 1);
        return true;
    }
}
