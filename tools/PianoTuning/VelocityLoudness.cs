using System.Globalization;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;

namespace TwinKeys.Tools.PianoTuning;

/// <summary>
/// Prints the touch: for velocities 10, 23 .. 127 (steps of 13) at A2, C4 and C6, a note's loudness (RMS of its
/// first 200 ms as the app's mixer plays it, both channels, the app's master gain, no room), the rise from the
/// step before, and its spectral centroid (first 500 ms), with the layers it plays.
/// </summary>
public static class VelocityLoudness
{
    /// <summary>The keys measured: A2, C4, C6.</summary>
    public static readonly IReadOnlyList<int> Keys = [33, 36, 48, 72];

    /// <summary>Velocities 10 to 127 in steps of 13.</summary>
    public static readonly IReadOnlyList<int> Velocities = Enumerable.Range(0, 10).Select(i => 10 + (13 * i)).ToArray();

    /// <summary>Loudness (dBFS, first 200 ms) and spectral centroid (Hz, first 500 ms) of a strike through the app's mixer.</summary>
    public static (double Db, double Centroid) Measure(PianoSampleBank bank, int key, int velocity)
    {
        ArgumentNullException.ThrowIfNull(bank);
        var mixer = new Mixer { Room = RoomSize.Off };
        var voices = new PianoVoices(bank, mixer);
        voices.Strike(1, key, velocity);
        int frames = Mixer.SampleRate / 2;
        var stereo = new float[frames * 2];
        for (int at = 0; at < frames; at += 256)
        {
            mixer.Render(stereo.AsSpan(at * 2, Math.Min(256, frames - at) * 2));
        }

        int opening = PianoSampleBank.OpeningFrames * 2;
        double power = 0;
        for (int i = 0; i < opening; i++)
        {
            power += stereo[i] * (double)stereo[i];
        }

        return (10 * Math.Log10(power / opening), BandShares.Centroid(stereo, Mixer.SampleRate, 0, frames));
    }

    public static void Print(string pianoDir)
    {
        var bank = PianoSampleBank.StartLoading(pianoDir, Console.Error.WriteLine);
        bank.Completion.Wait();
        var invariant = CultureInfo.InvariantCulture;
        string names = string.Join(" | ", Keys.Select(k => $"{BandComparison.KeyName(k)}: dBFS, rise, centroid"));
        Console.WriteLine($"| Velocity | {names} | Layers (C4) |");
        Console.WriteLine("|---|" + string.Concat(Keys.Select(_ => "---|")) + "---|");
        var last = new (double Db, double Centroid)[Keys.Count];
        foreach (int velocity in Velocities)
        {
            var cells = new List<string>();
            for (int k = 0; k < Keys.Count; k++)
            {
                (double db, double centroid) = Measure(bank, Keys[k], velocity);
                string rise = velocity == Velocities[0] ? "" : string.Create(invariant, $" (+{db - last[k].Db:F1})");
                cells.Add(string.Create(invariant, $"{db:F1}{rise}, {centroid:F0} Hz"));
                last[k] = (db, centroid);
            }

            LayerBlend blend = new PianoVoices(bank, new Mixer()).BlendFor(48, velocity);
            string layers = blend.Lower == blend.Upper || blend.UpperGain == 0
                ? $"v{PianoSampleBank.Layers[blend.Lower]}"
                : $"v{PianoSampleBank.Layers[blend.Lower]} + v{PianoSampleBank.Layers[blend.Upper]}";
            Console.WriteLine($"| {velocity} | {string.Join(" | ", cells)} | {layers} |");
        }
    }
}
