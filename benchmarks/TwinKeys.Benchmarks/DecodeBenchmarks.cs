using BenchmarkDotNet.Attributes;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Benchmarks;

/// <summary>Decoding and trimming one recording: C4, 16 s of stereo, as one loader thread does it.</summary>
[MemoryDiagnoser]
public class DecodeBenchmarks
{
    private string path = "";

    [GlobalSetup]
    public void Setup() => path = Path.Combine(Assets.PianoDir, "C4v10.ogg");

    [Benchmark]
    public AudioClip DecodeC4()
    {
        var clip = new AudioClip("C4v10");
        OggDecoder.DecodeInto(clip, path);
        return clip;
    }
}
