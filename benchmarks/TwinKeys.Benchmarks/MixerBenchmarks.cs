using BenchmarkDotNet.Attributes;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;

namespace TwinKeys.Benchmarks;

/// <summary>Cost of one 256-frame buffer (5.3 ms of sound) with the given number of piano voices sounding.</summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private readonly float[] buffer = new float[256 * 2];
    private PianoSampleBank bank = null!;
    private Mixer mixer = null!;

    [Params(1, 32, 128)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bank = PianoSampleBank.StartLoading(Assets.PianoDir, Console.WriteLine);
        bank.Completion.Wait();
        mixer = new Mixer();
        StrikeAll();
        mixer.Render(buffer);
    }

    [Benchmark]
    public void RenderBuffer()
    {
        // Notes run out after a few seconds of sound; strike them again so the voice count holds.
        if (mixer.ActiveVoices < Voices)
        {
            StrikeAll();
        }

        mixer.Render(buffer);
    }

    private void StrikeAll()
    {
        for (int voice = 0; voice < Voices; voice++)
        {
            // Spread over the recorded range; two thirds of the keys are pitch-shifted, as on the keyboard.
            int key = 9 + (voice * 7 % 88);
            mixer.Play(voice, bank.ClipForKey(key), bank.PitchForKey(key), 0.5f);
        }
    }
}
