using TwinKeys.Platform.Audio;

namespace TwinKeys.Tests.Platform.Audio;

/// <summary>Test signals and measurements on interleaved stereo buffers.</summary>
internal static class AudioAnalysis
{
    public const int Rate = Mixer.SampleRate;

    /// <summary>A stereo sine starting at phase 0, so a voice of it starts without a step.</summary>
    public static AudioClip SineClip(double hz, double seconds, float amplitude, string name = "sine")
    {
        int frames = (int)(seconds * Rate);
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float v = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
            samples[2 * i] = v;
            samples[(2 * i) + 1] = v;
        }

        return AudioClip.FromInterleaved(name, samples);
    }

    /// <summary>Renders <paramref name="frames"/> frames in buffers of <paramref name="block"/> frames.</summary>
    public static float[] Render(Mixer mixer, int frames, int block = 256)
    {
        var output = new float[frames * 2];
        for (int at = 0; at < frames; at += block)
        {
            mixer.Render(output.AsSpan(at * 2, Math.Min(block, frames - at) * 2));
        }

        return output;
    }

    /// <summary>
    /// The two channels' mean in both channels: what a recording with a microphone on each side sounds like
    /// as a whole, rather than from one side.
    /// </summary>
    public static float[] Mid(ReadOnlySpan<float> stereo)
    {
        var mid = new float[stereo.Length & ~1];
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            mid[i] = mid[i + 1] = (stereo[i] + stereo[i + 1]) / 2;
        }

        return mid;
    }

    public static float Peak(ReadOnlySpan<float> stereo)
    {
        float peak = 0;
        foreach (float v in stereo)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        return peak;
    }

    /// <summary>Largest step between neighbouring frames of either channel: a click shows as a big step.</summary>
    public static float MaxStep(ReadOnlySpan<float> stereo)
    {
        float step = 0;
        for (int i = 2; i < stereo.Length; i++)
        {
            step = Math.Max(step, Math.Abs(stereo[i] - stereo[i - 2]));
        }

        return step;
    }

    public static double Rms(ReadOnlySpan<float> stereo)
    {
        double sum = 0;
        foreach (float v in stereo)
        {
            sum += v * (double)v;
        }

        return Math.Sqrt(sum / Math.Max(1, stereo.Length));
    }

    /// <summary>Power of one frequency in the left channel (Hann-windowed Goertzel).</summary>
    public static double Power(ReadOnlySpan<float> stereo, double hz) => WindowedPower(Hann(stereo), hz);

    /// <summary>Amplitude of a sine at <paramref name="hz"/> in the left channel.</summary>
    public static double Amplitude(ReadOnlySpan<float> stereo, double hz) => 4 * Math.Sqrt(Power(stereo, hz));

    /// <summary>The strongest frequency between 20 Hz and 12 kHz, to a fraction of a cent.</summary>
    public static double DominantFrequency(ReadOnlySpan<float> stereo) => StrongestBetween(stereo, 20, 12000);

    /// <summary>
    /// The strongest frequency within <paramref name="cents"/> of <paramref name="hz"/>: the partial there, or
    /// the edge of the range when there is none.
    /// </summary>
    public static double PartialNear(ReadOnlySpan<float> stereo, double hz, double cents = 60) =>
        StrongestBetween(stereo, hz * Math.Pow(2, -cents / 1200), hz * Math.Pow(2, cents / 1200));

    private static double StrongestBetween(ReadOnlySpan<float> stereo, double low, double high)
    {
        // The window is applied once; each probe is then a plain Goertzel pass.
        double[] windowed = Hann(stereo);

        double PowerAt(double hz) => WindowedPower(windowed, hz);

        // Scan in 1/96-octave steps, then narrow down around the best one.
        double step = Math.Pow(2, 1 / 96.0);
        int steps = (int)Math.Ceiling(Math.Log(high / low) / Math.Log(step));
        double best = low, bestPower = -1;
        for (int k = 0; k <= steps; k++)
        {
            double hz = Math.Min(low * Math.Pow(step, k), high);
            double p = PowerAt(hz);
            if (p > bestPower)
            {
                bestPower = p;
                best = hz;
            }
        }

        double span = best * (step - 1);
        for (int round = 0; round < 4; round++)
        {
            double centre = best;
            for (int k = -10; k <= 10; k++)
            {
                double hz = Math.Clamp(centre + (k * span / 10), low, high);
                double p = PowerAt(hz);
                if (p > bestPower)
                {
                    bestPower = p;
                    best = hz;
                }
            }

            span /= 8;
        }

        return best;
    }

    /// <summary>The left channel under a Hann window.</summary>
    private static double[] Hann(ReadOnlySpan<float> stereo)
    {
        int n = stereo.Length / 2;
        var windowed = new double[n];
        for (int i = 0; i < n; i++)
        {
            windowed[i] = stereo[2 * i] * (0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (n - 1))));
        }

        return windowed;
    }

    /// <summary>Goertzel power of one frequency in an already windowed signal.</summary>
    private static double WindowedPower(double[] windowed, double hz)
    {
        double coeff = 2 * Math.Cos(2 * Math.PI * hz / Rate);
        double s1 = 0, s2 = 0;
        foreach (double x in windowed)
        {
            double s = x + (coeff * s1) - s2;
            s2 = s1;
            s1 = s;
        }

        return ((s1 * s1) + (s2 * s2) - (coeff * s1 * s2)) / ((double)windowed.Length * windowed.Length);
    }

    public static double Cents(double measured, double expected) => 1200 * Math.Log2(measured / expected);
}
