/*
 * Fills a Markdown table with one row per velocity and one column per key. Each cell strikes a
 * single note through `PianoVoices` into its own mixer, renders the opening and turns its mean
 * power into decibels.
 */
using System.Globalization;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;

namespace TwinKeys.Tools.PianoTuning;

/// <summary>
/// Prints the loudness of a note against its velocity: the RMS of its first 200 ms as the app's mixer plays it
/// (both channels, master gain as the app has it), in dBFS, at three keys, for velocities 1, 16, 32 .. 127.
/// </summary>
internal static class VelocityLoudness
{
    private static readonly (int Key, string Name)[] Keys = [(21, "A1"), (48, "C4"), (84, "C7")];

    public static void Print(string pianoDir)
    {
        var bank = PianoSampleBank.StartLoading(pianoDir, Console.Error.WriteLine);
        // Blocks until loading has completed, so no note is struck while the bank is still
        // loading.
        bank.Completion.Wait();
        // Gives 1, 16, 32 up to 112, then 127, since the next multiple, 128, would exceed the top
        // velocity.
        int[] velocities = [1, .. Enumerable.Range(1, 7).Select(i => 16 * i), 127];
        var invariant = CultureInfo.InvariantCulture;
        Console.WriteLine("| Velocity | " + string.Join(" | ", Keys.Select(k => $"{k.Name} (dBFS)")) + " | Layers |");
        Console.WriteLine("|---|" + string.Concat(Keys.Select(_ => "---|")) + "---|");
        foreach (int velocity in velocities)
        {
            var row = new List<string>();
            string layers = "";
            foreach ((int key, _) in Keys)
            {
                // A new mixer for each cell keeps the tail of the previous note out of the sum.
                var mixer = new Mixer(maxVoices: 8);
                var voices = new PianoVoices(bank, mixer);
                voices.Strike(1, key, velocity);
                // Read after the strike, whose blend it reports.
                LayerBlend blend = voices.LastBlend;
                layers = blend.Lower == blend.Upper
                    ? $"v{PianoSampleBank.Layers[blend.Lower]}"
                    : $"v{PianoSampleBank.Layers[blend.Lower]} + v{PianoSampleBank.Layers[blend.Upper]}";
                var stereo = new float[PianoSampleBank.OpeningFrames * 2];
                for (int at = 0; at < PianoSampleBank.OpeningFrames; at += 256)
                {
                    mixer.Render(stereo.AsSpan(at * 2, Math.Min(256, PianoSampleBank.OpeningFrames - at) * 2));
                }

                // Left and right samples are interleaved, so dividing by the full length averages
                // the power of both channels; a steady 0.1 gives 0.01, or -20.0 dB.
                double power = stereo.Sum(v => v * (double)v) / stereo.Length;
                row.Add((10 * Math.Log10(power)).ToString("F1", invariant));
            }

            Console.WriteLine($"| {velocity} | {string.Join(" | ", row)} | {layers} |");
        }
    }
}
