using System.Diagnostics;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;

namespace TwinKeys.Tests.Playing;

/// <summary>The piano while it is still being decoded: a key sounds as soon as its note of the first layer is decoded.</summary>
public class DecodingPianoTests
{
    private const int A4 = 57, Ds4 = 51;

    /// <summary>
    /// One note of the first layer is held up (a named pipe nobody writes to, so its decoding waits), so the
    /// layer is not complete: a key whose note is decoded already sounds, one whose note is not stays silent.
    /// </summary>
    [Fact]
    public async Task WhileTheFirstLayerDecodesADecodedNoteSoundsAndAWaitingOneIsSilent()
    {
        string dir = Directory.CreateTempSubdirectory("twinkeys-decoding-").FullName;
        string held = Path.Combine(dir, "Ds4v10.ogg");
        try
        {
            File.Copy(Path.Combine(PatchyPianoFolder.AssetDir, "A4v10.ogg"), Path.Combine(dir, "A4v10.ogg"));
            using (var mkfifo = Process.Start("mkfifo", held))
            {
                mkfifo.WaitForExit();
                Assert.Equal(0, mkfifo.ExitCode);
            }

            var bank = PianoSampleBank.StartLoading(dir, _ => { });
            var until = Stopwatch.StartNew();
            while (!bank.ClipForKey(A4).IsReady && until.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(10);
            }

            Assert.True(bank.ClipForKey(A4).IsReady, "A4 was not decoded");
            Assert.False(bank.IsLayerReady(PianoSampleBank.DefaultLayerIndex), "the first layer is complete although a note of it waits");

            var voices = new PianoVoices(bank, new Mixer(maxVoices: 16));
            voices.Strike(1, A4, 100);
            Assert.Equal(PianoSampleBank.DefaultLayerIndex, voices.LastBlend.Lower);
            Assert.True(voices.LastBlend.LowerGain > 0, "A4 was struck silently");
            voices.Strike(1, Ds4, 100);
            Assert.Equal(LayerBlend.Silent, voices.LastBlend);

            // The held note gives up (nothing to decode), a neighbour serves it, and the layer is complete.
            // Opened shared: the decoder's read locks the pipe shared once both ends are open, and an
            // exclusive lock taken after it would fail.
            using (new FileStream(held, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            await bank.Completion.WaitAsync(TimeSpan.FromSeconds(60));
            voices.Strike(1, Ds4, 100);
            Assert.Equal(PianoSampleBank.DefaultLayerIndex, voices.LastBlend.Lower);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
