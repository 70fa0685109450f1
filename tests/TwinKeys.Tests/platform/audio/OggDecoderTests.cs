using TwinKeys.Platform.Audio;
using TwinKeys.Tests.Playing;

namespace TwinKeys.Tests.Platform.Audio;

public class OggDecoderTests
{
    /// <summary>-48 dBFS, the least level the decoder takes for the strike.</summary>
    private const int StrikeLevel = 131;

    /// <summary>The strike is also within 30 dB of the peak of the note's first 200 ms.</summary>
    private const double StrikeBelowPeakDb = 30;

    [Theory]
    // file, the least it keeps (seconds)
    [InlineData("A0v4.ogg", 5.0)] // the softest layer of the lowest key
    [InlineData("C4v16.ogg", 5.0)]
    [InlineData("Fs4v16.ogg", 5.0)] // a loud strike whose recording opens with 9 ms of the action's noise at -48 to -37 dBFS
    [InlineData("Fs3v16.ogg", 5.0)] // 15 ms of it
    [InlineData("C8v10.ogg", 0.5)]
    [InlineData("C4rel.ogg", 0.1)] // a damper's release noise
    public void ANoteOpensOneMillisecondBeforeItsStrikeFadedInFromSilence(string file, double keptSeconds)
    {
        (int firstLoud, int firstFrameLevel, int frames) = OggDecoder.DecodeWith(
            Path.Combine(PatchyPianoFolder.AssetDir, file),
            static (trimmed, frames, _) =>
            {
                int peak = 0;
                for (int i = 0; i < Math.Min(trimmed.Length, Mixer.SampleRate / 5 * 2); i++)
                {
                    peak = Math.Max(peak, Math.Abs((int)trimmed[i]));
                }

                int strike = Math.Max(StrikeLevel, (int)(peak * Math.Pow(10, -StrikeBelowPeakDb / 20)));
                int loud = 0;
                while (loud < trimmed.Length && Math.Abs((int)trimmed[loud]) <= strike)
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
