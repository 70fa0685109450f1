namespace TwinKeys.Tools.PianoTuning;

/// <summary>How a stretch of sound shares its power among octave bands, as a tone is compared by ear and by eye.</summary>
/// <remarks>
/// Each band's share is its power over the power of the whole spectrum (20 Hz up), in dB, from one
/// Hann-windowed transform of each channel, the two channels' shares averaged (so nothing cancels as a mono sum
/// would). A share is independent of the level, of each channel's alone too, so a note played softer or louder
/// than its recording, or balanced otherwise between the channels, compares by its tone alone.
/// </remarks>
public static class BandShares
{
    /// <summary>The band edges in Hz: octaves from 62.5 Hz to 8 kHz, and 8 to 12 kHz.</summary>
    public static readonly IReadOnlyList<double> Edges = [62.5, 125, 250, 500, 1000, 2000, 4000, 8000, 12000];

    /// <summary>Names of the bands, lowest first ("63-125", .., "8k-12k").</summary>
    public static IReadOnlyList<string> Names { get; } =
        Enumerable.Range(0, Edges.Count - 1).Select(b => $"{Hz(Edges[b])}-{Hz(Edges[b + 1])}").ToArray();

    /// <summary>Shares of each band (dB; negative infinity for a band with nothing in it).</summary>
    /// <param name="stereo">Interleaved stereo at <paramref name="rate"/>.</param>
    /// <param name="rate">Its sample rate.</param>
    /// <param name="startFrame">First frame of the window.</param>
    /// <param name="frames">Length of the window.</param>
    public static double[] Of(ReadOnlySpan<float> stereo, int rate, int startFrame, int frames)
    {
        var bands = new double[Edges.Count - 1];
        for (int channel = 0; channel < 2; channel++)
        {
            double[] power = Spectrum(stereo, startFrame, frames, channel);
            int size = power.Length * 2;
            double total = 0;
            var own = new double[bands.Length];
            for (int k = 1; k < size / 2; k++)
            {
                double hz = k * (double)rate / size;
                if (hz < 20)
                {
                    continue;
                }

                total += power[k];
                for (int b = 0; b < bands.Length; b++)
                {
                    if (hz >= Edges[b] && hz < Edges[b + 1])
                    {
                        own[b] += power[k];
                    }
                }
            }

            for (int b = 0; b < bands.Length; b++)
            {
                bands[b] += own[b] / total / 2;
            }
        }

        return bands.Select(p => 10 * Math.Log10(p)).ToArray();
    }

    /// <summary>Spectral centroid (Hz) of a window: the power-weighted mean frequency of both channels, from 20 Hz up.</summary>
    public static double Centroid(ReadOnlySpan<float> stereo, int rate, int startFrame, int frames)
    {
        double[] left = Spectrum(stereo, startFrame, frames, 0);
        double[] right = Spectrum(stereo, startFrame, frames, 1);
        double weighted = 0, total = 0;
        for (int k = 1; k < left.Length; k++)
        {
            double hz = k * (double)rate / (2 * left.Length);
            if (hz >= 20)
            {
                weighted += (left[k] + right[k]) * hz;
                total += left[k] + right[k];
            }
        }

        return weighted / total;
    }

    /// <summary>Power per bin of one channel of a Hann-windowed stretch, zero-padded to a power of two.</summary>
    private static double[] Spectrum(ReadOnlySpan<float> stereo, int startFrame, int frames, int channel)
    {
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)frames);
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < frames; i++)
        {
            int at = ((startFrame + i) * 2) + channel;
            double w = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / frames));
            re[i] = at >= 0 && at < stereo.Length ? stereo[at] * w : 0;
        }

        FourierPeaks.Fft(re, im);
        var power = new double[size / 2];
        for (int k = 0; k < size / 2; k++)
        {
            power[k] = (re[k] * re[k]) + (im[k] * im[k]);
        }

        return power;
    }

    private static string Hz(double hz) => hz >= 1000 ? $"{hz / 1000:0.#}k" : $"{hz:0}";
}
