using System.Diagnostics;

namespace TwinKeys.Desktop.Diagnostics;

/// <summary>
/// A measuring switch (<c>TWINKEYS_GC_STRESS=1</c>): the main thread allocates heavily each frame, so the
/// collector runs often in all generations while notes sound, and every two seconds one trace line gives
/// the collections and their longest pauses since the last line.
/// </summary>
/// <remarks>
/// Each frame allocates about 1.5 MB in small arrays, most of it garbage at once; a share replaces entries of
/// a long-lived table, so objects live long enough to be promoted and older generations fill and are
/// collected too; now and then a large array goes to the large object heap. Implements: the allocation and
/// its trace line. Not: anything the app itself does; the switch is off unless set.
/// </remarks>
internal sealed class GcPressure
{
    private const int SmallPerFrame = 12_000;
    private const int SmallBytes = 128;
    private const int KeptPerFrame = 200;
    private const int LargeEveryFrames = 30;
    private const int LargeBytes = 2 << 20;
    private static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(2);

    private readonly byte[]?[] kept = new byte[]?[20_000];
    private readonly byte[]?[] large = new byte[]?[8];
    private readonly Random random = new(1);
    private readonly Stopwatch sinceReport = Stopwatch.StartNew();
    private readonly long[] lastIndex = new long[3];
    private readonly double[] longestMs = new double[3];
    private readonly int[] countsAtReport = new int[3];
    private long frames;

    public static GcPressure? FromEnvironment() =>
        Environment.GetEnvironmentVariable("TWINKEYS_GC_STRESS") == "1" ? new GcPressure() : null;

    /// <summary>Allocates this frame's share and, every two seconds, prints what the collector did.</summary>
    public void Frame()
    {
        frames++;
        byte[]? last = null;
        for (int i = 0; i < SmallPerFrame; i++)
        {
            last = new byte[SmallBytes];
            last[0] = (byte)i;
        }

        for (int i = 0; i < KeptPerFrame; i++)
        {
            kept[random.Next(kept.Length)] = new byte[SmallBytes + random.Next(256)];
        }

        if (frames % LargeEveryFrames == 0)
        {
            large[random.Next(large.Length)] = new byte[LargeBytes];
        }

        GC.KeepAlive(last);
        Watch(GCKind.Ephemeral, 0);
        Watch(GCKind.FullBlocking, 1);
        Watch(GCKind.Background, 2);
        if (sinceReport.Elapsed >= ReportEvery)
        {
            sinceReport.Restart();
            int[] counts = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
            Console.Error.WriteLine(
                $"trace: gc stress: collections gen0 {counts[0] - countsAtReport[0]} gen1 {counts[1] - countsAtReport[1]} " +
                $"gen2 {counts[2] - countsAtReport[2]}; longest pause ephemeral {longestMs[0]:F2} ms, " +
                $"full blocking {longestMs[1]:F2} ms, background {longestMs[2]:F2} ms");
            counts.CopyTo(countsAtReport, 0);
            Array.Clear(longestMs);
        }
    }

    private void Watch(GCKind kind, int slot)
    {
        GCMemoryInfo info = GC.GetGCMemoryInfo(kind);
        if (info.Index == lastIndex[slot] || info.Index == 0)
        {
            return;
        }

        lastIndex[slot] = info.Index;
        foreach (TimeSpan pause in info.PauseDurations)
        {
            longestMs[slot] = Math.Max(longestMs[slot], pause.TotalMilliseconds);
        }
    }
}
