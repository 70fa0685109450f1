using TwinKeys.Desktop.Audio;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Tests.Audio;

public class RaylibAudioOutputTests
{
    [Fact]
    public void Opening_either_plays_or_warns_once_and_can_be_repeated()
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
}
