using BenchmarkDotNet.Attributes;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;

namespace TwinKeys.Benchmarks;

/// <summary>
/// Cost of one 256-frame buffer (5.3 ms of sound) with the given number of piano notes sounding, each of one
/// layer (velocity 100, layer 10 alone) or crossfaded between two (velocity 88, layers 8 and 10). A note is a
/// body voice per layer, and a head voice per layer for its first half second.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private readonly float[] buffer = new float[256 * 2];
    private PianoSampleBank bank = null!;
    private Mixer mixer = null!;
    private PianoVoices voices = null!;

    [Params(1, 32, 128)]
    public int Notes { get; set; }

    [Params(1, 2)]
    public int Layers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bank = PianoSampleBank.StartLoading(Assets.PianoDir, Console.WriteLine);
        bank.Completion.Wait();
        mixer = new Mixer(maxVoices: 512);
        voices = new PianoVoices(bank, mixer);
        StrikeAll();
        mixer.Render(buffer);
    }

    [Benchmark]
    public void RenderBuffer()
    {
        // Notes run out after a few seconds of sound; strike them again so the voice count holds.
        if (mixer.ActiveVoices < Notes * Layers)
        {
            StrikeAll();
        }

        mixer.Render(buffer);
    }

    private void StrikeAll()
    {
        for (int note = 0; note < Notes; note++)
        {
            // Spread over the recorded range of both keyboards; two thirds of the keys are pitch-shifted.
            int key = 9 + (note * 7 % 88);
            voices.Strike(1 + (note / 88), key, Layers == 1 ? NotePath.DefaultVelocity : 88);
        }
    }
}
