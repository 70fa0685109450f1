using TwinKeys.Desktop.Audio;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Tests.Audio;

public class SoundOutputTests
{
    [Fact]
    public void RaylibOpeningEitherPlaysOrWarnsOnceAndCanBeRepeated()
    {
        // Machines with and without a sound device both run this: either way nothing may throw, and a
        // closed output must leave the device free to open again. Where it can, it plays into the run's
        // null sink, never the session's default.
        TestServers.Ensure();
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
    public void ThePulseAudioRouteRendersWhatTheServerAsksForInRealTimeAndStopsWhenClosed()
    {
        _ = TestServers.Sound;
        PulseAudioOutput? output = PulseAudioOutput.TryOpen(new Mixer(), 12);
        Assert.NotNull(output);
        DesktopProcess.WaitUntil(() => output.Counters.Frames >= Mixer.SampleRate / 10, 5000);
        (long calls, long frames) = (output.Counters.Calls, output.Counters.Frames);
        // Half a second of playing is what is measured; then a moment in which a closed output must stay still.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(500);
        (long callsAfter, long framesAfter) = (output.Counters.Calls, output.Counters.Frames);
        double seconds = clock.Elapsed.TotalSeconds;
        output.Dispose();
        long closedAt = output.Counters.Calls;
        Thread.Sleep(50);

        // The server asks for 2 ms or more at a time, and each request is rendered and written whole.
        Assert.InRange((framesAfter - frames) / (double)(callsAfter - calls), 2 * Mixer.SampleRate / 1000, 12 * Mixer.SampleRate / 1000);
        // What is rendered keeps pace with what plays: neither ahead of the queue nor behind it.
        Assert.InRange(framesAfter - frames, (seconds * Mixer.SampleRate) - (0.05 * Mixer.SampleRate), (seconds * Mixer.SampleRate) + (0.05 * Mixer.SampleRate));
        Assert.Equal(closedAt, output.Counters.Calls);
    }
}
