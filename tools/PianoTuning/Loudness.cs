namespace TwinKeys.Tools.PianoTuning;

/// <summary>Levels of the start of a note.</summary>
internal static class Loudness
{
    /// <summary>RMS of the first <paramref name="frames"/> samples, in dB relative to full scale.</summary>
    public static double RmsDb(float[] mono, int frames)
    {
        double sum = 0;
        for (int i = 0; i < frames; i++)
        {
            sum += mono[i] * (double)mono[i];
        }

        return 10 * Math.Log10(sum / frames);
    }

    /// <summary>A-weighted RMS of the first <paramref name="frames"/> samples, in dB relative to full scale.</summary>
    /// <remarks>The ear's weaker hearing of low notes: A-weighting takes 30 dB off 50 Hz and adds 1 dB at 2..4 kHz.</remarks>
    public static double AWeightedDb(float[] mono, int frames, int rate)
    {
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)frames);
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < frames; i++)
        {
            re[i] = mono[i];
        }

        FourierPeaks.Fft(re, im);

        // Parseval: the mean square is the sum of the bins' power over size * frames.
        double sum = 0;
        for (int k = 1; k < size; k++)
        {
            double hz = Math.Min(k, size - k) * (double)rate / size;
            double gain = AWeighting(hz);
            sum += ((re[k] * re[k]) + (im[k] * im[k])) * gain * gain;
        }

        return 10 * Math.Log10(sum / size / frames);
    }

    /// <summary>The A-weighting curve as a linear gain (1 at 1 kHz).</summary>
    private static double AWeighting(double f)
    {
        double f2 = f * f;
        double ra = 12194.0 * 12194.0 * f2 * f2
            / ((f2 + (20.6 * 20.6)) * Math.Sqrt((f2 + (107.7 * 107.7)) * (f2 + (737.9 * 737.9))) * (f2 + (12194.0 * 12194.0)));
        return ra * Math.Pow(10, 2.0 / 20);
    }
}
