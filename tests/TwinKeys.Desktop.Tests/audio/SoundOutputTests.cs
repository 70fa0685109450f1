using TwinKeys.Desktop.Audio;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Tests.Audio;

public class SoundOutputTests
{
    [Fact]
    public void RaylibOpeningEitherPlaysOrWarnsOnceAndCanBeRepeated()
    {
        // Machines with and without a sound device both run this: either way nothing may throw, and a
        // closed output must leave the device free to open again.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var warnings = new List<string>();
            RaylibAudioOutput? output = RaylibAudioOutput.TryOpen(new Mixer(), 30, warnings.Add);
            if (output == null)
            {
                Assert.Equal("no audio device: running silently", Assert.Single(warnings));
                continue;
            }

            Assert.Empty(warnings);
            Assert.Throws<InvalidOperationException>(() => RaylibAudioOutput.TryOpen(new Mixer(), 30, warnings.Add));
            output.Dispose();
            output.Dispose();
        }
    }

    [SoundServerFact]
    public void ThePulseAudioRouteRendersAMillisecondAtATimeAndStopsWhenClosed()
    {
        Assert.True(DesktopProcess.SoundServerAvailable, "no PulseAudio server (run .ci/run)");
        PulseAudioOutput? output = PulseAudioOutput.TryOpen(new Mixer(), 12);
        Assert.NotNull(output);
        DesktopProcess.WaitUntil(() => output.Counters.Calls >= 200, 5000);
        output.Dispose();
        long calls = output.Counters.Calls;
        Thread.Sleep(50);

        Assert.Equal(calls, output.Counters.Calls);
        Assert.Equal(calls * (Mixer.SampleRate / 1000), output.Counters.Frames);
    }
}
