using BenchmarkDotNet.Attributes;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;

namespace TwinKeys.Benchmarks;

/// <summary>
/// Cost of one 256-frame buffer (5.3 ms of sound) with the given number of piano notes sounding, each of one
/// layer (velocity 88, layer 10 alone) or crossfaded between two (velocity 94, layers 10 and 12). A note is a
/// body voice per layer, and a head voice per layer for its first seconds. No room, the pedal up: the voices
/// alone (<see cref="StageBenchmarks"/> adds the strings and the room).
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
            voices.Strike(1 + (note / 88), key, Layers == 1 ? 88 : 94);
        }
    }
}

/// <summary>
/// Cost of one 256-frame buffer with 128 voices sounding (32 notes crossfaded between two layers, each a body and
/// a head), the pedal down so the 88 sympathetic strings answer, in the given room: what the sound process's
/// audio thread does for a full texture under the pedal.
/// </summary>
[MemoryDiagnoser]
public class StageBenchmarks
{
    private const int Notes = 32;

    private readonly float[] buffer = new float[256 * 2];
    private PianoSampleBank bank = null!;
    private Mixer mixer = null!;
    private PianoVoices voices = null!;

    [Params(RoomSize.Off, RoomSize.Small, RoomSize.Hall)]
    public RoomSize Room { get; set; }

    [Params(false, true)]
    public bool Pedal { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bank = PianoSampleBank.StartLoading(Assets.PianoDir, Console.WriteLine);
        bank.Completion.Wait();
        mixer = new Mixer(maxVoices: 128) { Room = Room, Pedal = Pedal ? 1f : 0f };
        voices = new PianoVoices(bank, mixer);
        StrikeAll();
        mixer.Render(buffer);
    }

    [Benchmark]
    public void RenderBuffer()
    {
        if (mixer.ActiveVoices < 4 * Notes)
        {
            StrikeAll();
        }

        mixer.Render(buffer);
    }

    private void StrikeAll()
    {
        for (int note = 0; note < Notes; note++)
        {
            voices.Strike(1, 9 + (note * 7 % 60), 94);
        }
    }
}
