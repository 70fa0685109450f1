using TwinKeys.Midi;
using TwinKeys.Platform;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Platform;

public class SpscRingTests
{
    [Fact]
    public void AFullRingDropsAndCountsInsteadOfWaiting()
    {
        var ring = new SpscRing<int>(3);
        Assert.Equal(4, ring.Capacity);
        for (int i = 0; i < 6; i++)
        {
            ring.TryWrite(i);
        }

        Assert.Equal(2, ring.Dropped);
        var got = new List<int>();
        while (ring.TryRead(out int v))
        {
            got.Add(v);
        }

        Assert.Equal([0, 1, 2, 3], got);
    }

    /// <summary>
    /// Items cross from one thread to another in order, none lost: through arrays of this process, and
    /// through shared memory where the producer and the consumer each hold a ring of their own over the
    /// same slots, as the app and its sound process do.
    /// </summary>
    [Theory]
    [InlineData("arrays")]
    [InlineData("shared memory")]
    public unsafe void ItemsCrossThreadsInOrderAndNoneIsLost(string memory)
    {
        const int N = 200_000;
        const int Capacity = 64;
        long* block = null;
        Func<long, bool> write;
        Func<(bool, long)> read;
        if (memory == "arrays")
        {
            var ring = new SpscRing<long>(Capacity);
            write = v => ring.TryWrite(v);
            read = () => (ring.TryRead(out long v), v);
        }
        else
        {
            block = (long*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(Capacity + 16) * sizeof(long));
            var slots = new SharedRingSlots<long>(block + 16, Capacity, block, block + 8);
            var producerSide = new SpscRing<long, SharedRingSlots<long>>(slots);
            var consumerSide = new SpscRing<long, SharedRingSlots<long>>(slots);
            write = v => producerSide.TryWrite(v);
            read = () => (consumerSide.TryRead(out long v), v);
        }

        try
        {
            var producer = new Thread(() =>
            {
                for (long i = 0; i < N; i++)
                {
                    while (!write(i))
                    {
                        Thread.SpinWait(1);
                    }
                }
            });
            producer.Start();
            long expected = 0;
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (expected < N && DateTime.UtcNow < deadline)
            {
                (bool got, long v) = read();
                if (got)
                {
                    Assert.Equal(expected, v);
                    expected++;
                }
            }

            producer.Join();
            Assert.Equal(N, expected);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(block);
        }
    }

    /// <summary>A taken item that holds a reference is not kept reachable by its slot (a played clip's samples).</summary>
    [Fact]
    public void ATakenItemIsNotKeptReachableByTheRing()
    {
        var ring = new SpscRing<object?>(4);
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        WeakReference Queue()
        {
            var item = new byte[1000];
            ring.TryWrite(item);
            return new WeakReference(item);
        }

        WeakReference queued = Queue();
        Assert.True(ring.TryRead(out object? taken));
        Assert.NotNull(taken);
        taken = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(queued.IsAlive);
    }

    /// <summary>What a MIDI callback does per event, parse and queue, and what the main thread does, take.</summary>
    [Fact]
    public void ParsingQueueingAndTakingAllocateNothing()
    {
        var parser = new MidiParser();
        var ring = new SpscRing<TimedMidiMessage>(64);
        byte[] stream = [0x90, 0x3C, 0x64, 0xF8, 0x40, 0x50, 0xB0, 0x40, 0x7F, 0x80, 0x3C, 0x00];
        int taken = 0;
        long allocated = Allocations.SteadyBytes(10_000, i =>
        {
            if (parser.Feed(stream[i % stream.Length], out var m))
            {
                ring.TryWrite(new TimedMidiMessage(m, i));
            }

            while (ring.TryRead(out _))
            {
                taken++;
            }
        });
        Assert.Equal(0, allocated);
        Assert.True(taken > 0);
    }
}
