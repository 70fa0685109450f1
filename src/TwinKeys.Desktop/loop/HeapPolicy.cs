using TwinKeys.Playing;

namespace TwinKeys.Desktop.Loop;

/// <summary>
/// When the desktop loop compacts the heap. Decoding the piano samples leaves large temporary buffers
/// behind, and one compacting collection hands that memory back. It stops every thread for some 20-40 ms,
/// the audio thread too, so it waits for a moment when the piano is silent or nearly so, where the gap
/// cannot be heard; it runs once.
/// </summary>
/// <remarks>
/// Implements: the one compaction after decoding, gen 2 in the background only while sound plays. Not: any
/// collection the runtime decides on itself.
/// </remarks>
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

    /// <summary>
    /// From now on gen 2 is collected in the background only: a blocking full collection would hold the
    /// audio thread for its whole length. Set once sound plays.
    /// </summary>
    public static void KeepFullCollectionsInTheBackground() =>
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;

    /// <summary>
    /// Compacts the whole heap, the large object heap with it, if <see cref="ShouldCompact"/> says so, then
    /// reads every clip's pages once here, so that none is first faulted in on an audio thread of this
    /// process (the samples themselves sit on the pinned heap or in the sound process's memory and do not move).
    /// </summary>
    public void AfterFrame(PianoSampleBank samples, float outputLevel)
    {
        if (ShouldCompact(samples.Completion.IsCompleted, outputLevel))
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            GC.KeepAlive(samples.Clips.Sum(clip => clip.TouchSamples()));
        }
    }
}
