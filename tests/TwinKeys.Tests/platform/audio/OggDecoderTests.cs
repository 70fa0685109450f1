using TwinKeys.Platform.Audio;
using TwinKeys.Tests.Playing;

namespace TwinKeys.Tests.Platform.Audio;

public class OggDecoderTests
{
    /// <summary>-48 dBFS, the level the decoder takes for the strike.</summary>
    private const int StrikeLevel = 131;

    [Theory]
    // file, the least it keeps (seconds)
    [InlineData("A0v4.ogg", 5.0)] // the softest layer of the lowest key
    [InlineData("C4v16.ogg", 5.0)]
    [InlineData("C8v10.ogg", 0.5)]
    [InlineData("C4rel.ogg", 0.1)] // a damper's release noise
    public void ANoteOpensOneMillisecondBeforeItsStrikeFadedInFromSilence(string file, double keptSeconds)
    {
        (int firstLoud, int firstFrameLevel, int frames) = OggDecoder.DecodeWith(
            Path.Combine(PatchyPianoFolder.AssetDir, file),
            static (trimmed, frames, _) =>
            {
                int loud = 0;
                while (loud < trimmed.Length && Math.Abs((int)trimmed[loud]) <= StrikeLevel)
                {
                    loud++;
                }

                return (loud / 2, Math.Max(Math.Abs((int)trimmed[0]), Math.Abs((int)trimmed[1])), frames);
            });

        // Every frame before the strike waits for nothing a player hears: keep just enough to fade in.
        Assert.Equal(Mixer.SampleRate / 1000, firstLoud);
        Assert.True(firstFrameLevel <= 4, $"the first frame is at {firstFrameLevel}, not faded in");
        Assert.True(frames > keptSeconds * Mixer.SampleRate, $"the note was cut to {frames} frames");
    }
}
