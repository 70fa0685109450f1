using TwinKeys.Desktop.Audio;

namespace TwinKeys.Desktop.Tests.Audio;

/// <summary>The WASAPI route's choices that need no Windows: the engine period, the queue, the channels.</summary>
public class WasapiOutputTests
{
    /// <summary>Frames at 48 kHz: 8 ms is 384, a 10 ms default period 480, 2.67 ms 128.</summary>
    [Theory]
    [InlineData(384u, 32u, 128u, 480u, 192u)] // two periods fit in the 8 ms asked
    [InlineData(384u, 48u, 128u, 480u, 192u)]
    [InlineData(200u, 32u, 128u, 480u, 128u)] // not even the shortest fits twice: the shortest
    [InlineData(9600u, 32u, 128u, 480u, 480u)] // 200 ms asked: the longest the engine has
    [InlineData(384u, 480u, 480u, 480u, 480u)] // a device with one period only
    [InlineData(384u, 0u, 0u, 0u, 0u)] // no figures: the engine's own choice
    public void ThePeriodIsTheLongestOfTheEnginesStepsThatFitsTwiceInTheQueue(uint wanted, uint fundamental, uint min, uint max, uint expected) =>
        Assert.Equal(expected, WasapiOutput.ChoosePeriod(wanted, fundamental, min, max));

    [Theory]
    [InlineData(384u, 192u, 1056u, 384u)] // 8 ms asked, 4 ms periods: as asked
    [InlineData(384u, 480u, 1056u, 960u)] // 10 ms periods: two of them
    [InlineData(9600u, 480u, 1056u, 1056u)] // more than the buffer holds: the buffer
    public void TheQueueIsTheAskedLatencyButAtLeastTwoPeriodsAndAtMostTheBuffer(uint wanted, uint period, uint buffer, uint expected) =>
        Assert.Equal(expected, WasapiOutput.QueueTarget(wanted, period, buffer));

    [Theory]
    [InlineData(1, new[] { 0.5f, -0.5f })] // one channel: the mean
    [InlineData(2, new[] { 0.25f, 0.75f, -1f, 0f })]
    [InlineData(6, new[] { 0.25f, 0.75f, 0f, 0f, 0f, 0f, -1f, 0f, 0f, 0f, 0f, 0f })]
    public void StereoGoesToTheFirstTwoChannelsAndTheRestAreSilent(int channels, float[] expected)
    {
        float[] stereo = [0.25f, 0.75f, -1f, 0f];
        float[] device = [.. Enumerable.Repeat(9f, 2 * channels)];

        WasapiOutput.Spread(stereo, device, channels);

        Assert.Equal(expected, device);
    }
}
