/*
 * Walks one HeapPolicy through a sequence of sample states and output levels to check when it
 * allows compaction.
 */
using TwinKeys.Desktop.Loop;

namespace TwinKeys.Desktop.Tests.Loop;

public class HeapPolicyTests
{
    [Fact]
    public void CompactsOnceTheSamplesAreDecodedAndTheOutputIsQuiet()
    {
        var policy = new HeapPolicy();
        Assert.False(policy.ShouldCompact(samplesDecoded: false, outputLevel: 0));
        // The limit is exclusive: a level equal to QuietLevel is still refused.
        Assert.False(policy.ShouldCompact(samplesDecoded: true, outputLevel: HeapPolicy.QuietLevel));
        Assert.True(policy.ShouldCompact(samplesDecoded: true, outputLevel: HeapPolicy.QuietLevel / 2));
        // Asked of the instance that has just agreed.
        Assert.False(policy.ShouldCompact(samplesDecoded: true, outputLevel: 0));
    }
}
