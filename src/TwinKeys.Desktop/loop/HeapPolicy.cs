namespace TwinKeys.Desktop.Loop;

/// <summary>
/// When the desktop loop compacts the heap. Decoding the piano samples leaves large temporary buffers
/// behind, and one compacting collection hands that memory back. It stops every thread for some 20-40 ms,
/// the audio thread too, so it waits for a moment when the piano is silent or nearly so, where the gap
/// cannot be heard; it runs once.
/// </summary>
/// <remarks>Implements: the one compaction after decoding. Not: any collection the runtime decides on itself.</remarks>
internal sealed class HeapPolicy
{
    /// <summary>An output level (about -60 dBFS) below which a short gap in the sound cannot be heard.</summary>
    public const float QuietLevel = 0.001f;

    private bool compacted;

    /// <summary>True once: the first time the samples are all decoded while the output is quiet.</summary>
    public bool ShouldCompact(bool samplesDecoded, float outputLevel)
    {
        if (compacted || !samplesDecoded || outputLevel >= QuietLevel)
        {
            return false;
        }

        compacted = true;
        return true;
    }

    /// <summary>Compacts the whole heap, the large object heap with it, if <see cref="ShouldCompact"/> says so.</summary>
    public void AfterFrame(bool samplesDecoded, float outputLevel)
    {
        if (ShouldCompact(samplesDecoded, outputLevel))
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
    }
}
