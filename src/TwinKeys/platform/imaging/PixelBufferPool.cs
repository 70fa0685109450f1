namespace TwinKeys.Platform.Imaging;

/// <summary>
/// Keeps a few large pixel buffers for reuse, so pictures decoded again and again (adverts, each shown and
/// then let go) take the same memory each time instead of leaving buffers for the garbage collector.
/// Safe to use from any thread.
/// </summary>
public sealed class PixelBufferPool(int capacity = 2)
{
    private readonly Stack<byte[]> free = new();

    /// <summary>Buffers waiting for reuse.</summary>
    public int Count
    {
        get
        {
            lock (free)
            {
                return free.Count;
            }
        }
    }

    /// <summary>A buffer of exactly <paramref name="size"/> bytes: a kept one when one of that size waits, else a new one.</summary>
    public byte[] Rent(int size)
    {
        lock (free)
        {
            if (free.TryPeek(out byte[]? top) && top.Length == size)
            {
                return free.Pop();
            }
        }

        return new byte[size];
    }

    /// <summary>Takes a buffer back; beyond the pool's capacity, or of another size than those kept, it is let go.</summary>
    public void Return(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (free)
        {
            if (free.Count > 0 && free.Peek().Length != buffer.Length)
            {
                free.Clear();
            }

            if (free.Count < capacity)
            {
                free.Push(buffer);
            }
        }
    }
}
