/*
 * Tests the fixed-size queue that hands items from one writing thread to one reading thread.
 * TryWrite and TryRead return at once, with false when the ring is full or empty, so waiting is
 * left to the caller.
 */
using TwinKeys.Midi;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Midi;

public class SpscRingTests
{
    [Fact]
    public void AFullRingDropsAndCountsInsteadOfWaiting()
    {
        // The requested 3 is rounded up to 4. Of six writes, 0 to 3 fit and 4 and 5 are refused,
        // so the oldest items survive.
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

    [Fact]
    public void ItemsCrossThreadsInOrderAndNoneIsLost()
    {
        const int N = 200_000;
        var ring = new SpscRing<long>(64);
        var producer = new Thread(() =>
        {
            for (long i = 0; i < N; i++)
            {
                while (!ring.TryWrite(i))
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
            if (ring.TryRead(out long v))
            {
                // A lost, repeated or swapped item fails here, at the first wrong value.
                Assert.Equal(expected, v);
                expected++;
            }
        }

        producer.Join();
        Assert.Equal(N, expected);
    }

    /// <summary>What a MIDI callback does per event, parse and queue, and what the main thread does, take.</summary>
    [Fact]
    public void ParsingQueueingAndTakingAllocateNothing()
    {
        var parser = new MidiParser();
        var ring = new SpscRing<TimedMidiMessage>(64);
        // Twelve bytes give five messages, including a clock and a note on by running status.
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
        // Guards against a pass in which no message was ever parsed.
        Assert.True(taken > 0);
    }
}
