using System.Globalization;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;

namespace TwinKeys.Tools.PianoTuning;

/// <summary>
/// A held note as the app plays it against its own recording: the octave-band shares of both in 200 ms windows,
/// so what the replay adds or loses shows band by band.
/// </summary>
public static class BandComparison
{
    /// <summary>Centres of the windows compared, in seconds after the strike.</summary>
    public static readonly IReadOnlyList<double> Times = [0.1, 0.7, 1.2, 2.0];

    /// <summary>Length of each window: 200 ms.</summary>
    public const int WindowFrames = Mixer.SampleRate / 5;

    /// <summary>Band shares (dB) at each of <see cref="Times"/>: the recording's and the app's.</summary>
    public sealed record Result(string Recording, double[][] RecordingShares, double[][] AppShares)
    {
        /// <summary>The app's share minus the recording's, per window and band.</summary>
        public double Difference(int window, int band) => AppShares[window][band] - RecordingShares[window][band];
    }

    /// <summary>
    /// Strikes <paramref name="key"/> at <paramref name="velocity"/> on a mixer set up by <paramref name="setUp"/>
    /// and holds it, and plays the recording of the layer the velocity plays (the louder one of a crossfade) as
    /// decoded, at its own rate, with nothing after it.
    /// </summary>
    public static Result Compare(PianoSampleBank bank, string pianoDir, int key, int velocity, Action<Mixer>? setUp = null)
    {
        ArgumentNullException.ThrowIfNull(bank);
        var mixer = new Mixer();
        setUp?.Invoke(mixer);
        var voices = new PianoVoices(bank, mixer);
        voices.Strike(1, key, velocity);
        LayerBlend blend = voices.LastBlend;
        int layer = blend.UpperGain > blend.LowerGain ? blend.Upper : blend.Lower;
        int frames = (int)((Times[^1] + 0.2) * Mixer.SampleRate);
        float[] app = Render(mixer, frames);

        string stem = PianoSampleBank.SampleStem(layer, PianoSampleBank.SampleIndexForKey(key));
        var clip = new AudioClip(stem);
        OggDecoder.DecodeInto(clip, Path.Combine(pianoDir, stem + ".ogg"));
        var plain = new Mixer { MasterGain = 1 / 8f, Room = RoomSize.Off };
        plain.Play(1, clip, 1f);
        float[] recording = Render(plain, frames);

        return new Result(stem, Shares(recording), Shares(app));
    }

    /// <summary>Prints the comparison of each key as a table, one row per band, one column pair per window.</summary>
    public static void Print(string pianoDir, IReadOnlyList<int> keys, int velocity, RoomSize room)
    {
        var bank = PianoSampleBank.StartLoading(pianoDir, Console.Error.WriteLine);
        bank.Completion.Wait();
        var invariant = CultureInfo.InvariantCulture;
        foreach (int key in keys)
        {
            Result r = Compare(bank, pianoDir, key, velocity, m => m.Room = room);
            Console.WriteLine($"{KeyName(key)} at velocity {velocity} against {r.Recording}.ogg (room {room}): share of each band in dB, recording / app (difference)");
            Console.WriteLine("| Band | " + string.Join(" | ", Times.Select(t => string.Create(invariant, $"{t:0.0} s"))) + " |");
            Console.WriteLine("|---|" + string.Concat(Times.Select(_ => "---|")));
            for (int b = 0; b < BandShares.Names.Count; b++)
            {
                var cells = Enumerable.Range(0, Times.Count).Select(w => string.Create(invariant,
                    $"{r.RecordingShares[w][b]:F1} / {r.AppShares[w][b]:F1} ({r.Difference(w, b):+0.0;-0.0;0.0})"));
                Console.WriteLine($"| {BandShares.Names[b]} Hz | {string.Join(" | ", cells)} |");
            }

            Console.WriteLine();
        }
    }

    /// <summary>English name of a key index: 48 is "C4".</summary>
    public static string KeyName(int key) =>
        $"{new[] { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" }[key % 12]}{key / 12}";

    private static double[][] Shares(float[] stereo) =>
        Times.Select(t => BandShares.Of(stereo, Mixer.SampleRate, (int)(t * Mixer.SampleRate) - (WindowFrames / 2), WindowFrames)).ToArray();

    private static float[] Render(Mixer mixer, int frames)
    {
        var stereo = new float[frames * 2];
        for (int at = 0; at < frames; at += 256)
        {
            mixer.Render(stereo.AsSpan(at * 2, Math.Min(256, frames - at) * 2));
        }

        return stereo;
    }
}
