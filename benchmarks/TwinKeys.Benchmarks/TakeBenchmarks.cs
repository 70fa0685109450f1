using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using TwinKeys.Platform.Audio;
using TwinKeys.Platform.Scene;
using TwinKeys.Playing;
using TwinKeys.Recording;

namespace TwinKeys.Benchmarks;

/// <summary>
/// Saving a ten-minute take of dense playing: 20 notes a second over both keyboards (12,000 notes), each
/// held 0.4 s, the pedal down for two seconds of every four. As MIDI (in memory, and as the app saves it:
/// to a file, flushed to disk), and rendered as WAV through the real piano and the mixer on one thread.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class TakeBenchmarks
{
    public const int Minutes = 10;

    private Take take = null!;
    private PianoSampleBank bank = null!;
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        take = DenseTake(Minutes);
        bank = PianoSampleBank.StartLoading(Assets.PianoDir, Console.WriteLine);
        bank.Completion.Wait();
        folder = Directory.CreateTempSubdirectory("twinkeys-bench-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    public static Take DenseTake(int minutes)
    {
        var take = new Take(new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Local), minutes * 60 * 50);
        var random = new Random(16);
        var offs = new PriorityQueue<TakeEvent, int>();
        int end = minutes * 60_000;
        for (int t = 0; t < end; t += 50)
        {
            while (offs.TryPeek(out var off, out int at) && at <= t)
            {
                take.Add(offs.Dequeue());
            }

            if (t % 4000 == 0)
            {
                take.Add(TakeEvent.Pedal(t, true));
            }
            else if (t % 4000 == 2000)
            {
                take.Add(TakeEvent.Pedal(t, false));
            }

            int keyboard = 1 + (t / 50 % 2);
            int key = 24 + random.Next(60);
            take.Add(TakeEvent.On(t, keyboard, key, 40 + random.Next(80)));
            offs.Enqueue(TakeEvent.Off(t + 400, keyboard, key), t + 400);
        }

        while (offs.TryDequeue(out var off, out _))
        {
            take.Add(off);
        }

        take.End(end + 500);
        return take;
    }

    [Benchmark]
    public long MidiInMemory()
    {
        var stream = new MemoryStream();
        MidiExport.Write(take, stream);
        return stream.Length;
    }

    [Benchmark]
    public string MidiToDisk()
    {
        take.SavedStem = null;
        return TakeFiles.SaveMidi(take, Path.Combine(folder, "take"));
    }

    /// <summary>Ten minutes of sound: the real-time factor is 600 s over the time this takes.</summary>
    [Benchmark]
    public long WavToDisk()
    {
        var mixer = new Mixer();
        var sources = WavRender.SourcesLike((keyboard, key) => new AudioSource { Clip = bank.ClipForKey(key), Pitch = bank.PitchForKey(key) }, mixer);
        string path = Path.Combine(folder, "take.wav");
        TakeFiles.WriteAtomically(path, stream => WavRender.Write(take, mixer, sources, stream));
        return new FileInfo(path).Length;
    }
}
