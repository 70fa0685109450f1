using BenchmarkDotNet.Attributes;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;

namespace TwinKeys.Benchmarks;

/// <summary>
/// Cost of one 256-frame buffer (5.3 ms of sound at 48 kHz) with 64 SoundFont voices (held organ notes of a
/// General MIDI font, through the mixer's SoundFont voices) and 64 piano voices sounding beside them, through
/// the whole master stage; 15 % of a core is 800 us a buffer. Without a font the SoundFont half is left out.
/// </summary>
[MemoryDiagnoser]
public class InstrumentBenchmarks
{
    private const int SoundFontVoices = 64;
    private const int PianoVoiceCount = 64;

    private readonly float[] buffer = new float[256 * 2];
    private PianoSampleBank bank = null!;
    private Mixer mixer = null!;
    private PianoVoices voices = null!;
    private bool fontFound;

    [Params("/usr/share/sounds/sf2/TimGM6mb.sf2", "/usr/share/sounds/sf2/FluidR3_GM.sf2")]
    public string Font { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        bank = PianoSampleBank.StartLoading(Assets.PianoDir, Console.WriteLine);
        bank.Completion.Wait();
        mixer = new Mixer(maxVoices: 512);
        voices = new PianoVoices(bank, mixer);
        fontFound = File.Exists(Font);
        if (fontFound)
        {
            var font = new MeltySynth.SoundFont(Font);
            mixer.Synth.Bind(0, SynthVoices.SynthesizerFor(font));
            mixer.Synth.Send(0, 0, 0xC0, 19);
            mixer.Synth.Send(0, 1, 0xC0, 48);
            int note = 36;
            while (mixer.Synth.ActiveVoices < SoundFontVoices && note < 100)
            {
                mixer.Synth.Send(0, note % 2, 0x90, note++, 100);
                mixer.Render(buffer);
            }
        }

        Strike();
        mixer.Render(buffer);
        Console.WriteLine($"// voices: {mixer.Synth.ActiveVoices} SoundFont, {mixer.ActiveVoices - mixer.Synth.ActiveVoices} piano");
    }

    [Benchmark]
    public void RenderBuffer()
    {
        // The piano's notes die away: strike them again so their voices hold.
        if (mixer.ActiveVoices - mixer.Synth.ActiveVoices < PianoVoiceCount)
        {
            Strike();
        }

        mixer.Render(buffer);
    }

    private void Strike()
    {
        // One layer, a body and a head each: 32 notes are 64 voices while the heads last, re-struck as they end.
        for (int note = 0; note < PianoVoiceCount / 2; note++)
        {
            voices.Strike(1 + (note % 2), 9 + (note * 7 % 88), NotePath.DefaultVelocity);
        }
    }
}
