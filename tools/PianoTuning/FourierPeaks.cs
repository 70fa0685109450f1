namespace TwinKeys.Tools.PianoTuning;

/// <summary>Peak frequencies of one window of a mono signal, from zero-padded Hann-windowed FFTs.</summary>
internal sealed class FourierPeaks
{
    /// <summary>Zero padding of every transform: the peak is located on a grid 8 times finer than the bins.</summary>
    private const int Padding = 8;

    /// <summary>A frequency peak: its frequency two ways and its level.</summary>
    /// <param name="Hz">Parabolic interpolation of the log magnitude around the strongest padded bin.</param>
    /// <param name="PhaseHz">Phase advance of that bin between this window and one a quarter window later.</param>
    /// <param name="Db">Peak level relative to a full-scale sine.</param>
    public readonly record struct Peak(double Hz, double PhaseHz, double Db);

    private readonly int rate;
    private readonly int length;
    private readonly int hop;
    private readonly double[] re;
    private readonly double[] im;
    private readonly double[] re2;
    private readonly double[] im2;

    /// <param name="signal">Mono samples.</param>
    /// <param name="rate">Sample rate.</param>
    /// <param name="start">First sample of the window.</param>
    /// <param name="length">Window length, a power of two; the phase window starts a quarter later.</param>
    public FourierPeaks(float[] signal, int rate, int start, int length)
    {
        this.rate = rate;
        this.length = length;
        hop = length / 4;
        (re, im) = Transform(signal, start, length);
        (re2, im2) = Transform(signal, start + hop, length);
    }

    /// <summary>The strongest peak between <paramref name="low"/> and <paramref name="high"/> Hz.</summary>
    public Peak Strongest(double low, double high)
    {
        int size = length * Padding;
        int first = Math.Max(1, (int)Math.Floor(low * size / rate));
        int last = Math.Min((size / 2) - 2, (int)Math.Ceiling(high * size / rate));
        int best = first;
        double bestPower = -1;
        for (int k = first; k <= last; k++)
        {
            double p = (re[k] * re[k]) + (im[k] * im[k]);
            if (p > bestPower)
            {
                bestPower = p;
                best = k;
            }
        }

        double a = LogMagnitude(re, im, best - 1), b = LogMagnitude(re, im, best), c = LogMagnitude(re, im, best + 1);
        double denominator = a - (2 * b) + c;
        double offset = denominator < 0 ? 0.5 * (a - c) / denominator : 0;
        double hz = (best + offset) * rate / size;

        // Hann window sum is length / 2: a sine of amplitude 1 peaks at length / 4.
        double level = Math.Exp(b - (0.25 * offset * (a - c))) / (length / 4.0);

        double advance = Math.Atan2(im2[best], re2[best]) - Math.Atan2(im[best], re[best]);
        double expected = 2 * Math.PI * hz * hop / rate;
        double deviation = Wrap(advance - expected);
        double phaseHz = hz + (deviation * rate / (2 * Math.PI * hop));
        return new Peak(hz, phaseHz, 20 * Math.Log10(level + 1e-12));
    }

    private static double LogMagnitude(double[] re, double[] im, int k) =>
        0.5 * Math.Log((re[k] * re[k]) + (im[k] * im[k]) + 1e-30);

    private static double Wrap(double angle) => angle - (2 * Math.PI * Math.Round(angle / (2 * Math.PI)));

    private static (double[] Re, double[] Im) Transform(float[] signal, int start, int length)
    {
        int size = length * Padding;
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < length; i++)
        {
            double window = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / length));
            int at = start + i;
            re[i] = at < signal.Length ? signal[at] * window : 0;
        }

        Fft(re, im);
        return (re, im);
    }

    /// <summary>In-place iterative radix-2 FFT.</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + (len / 2);
                    double tr = (re[b] * cr) - (im[b] * ci);
                    double ti = (re[b] * ci) + (im[b] * cr);
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    double next = (cr * wr) - (ci * wi);
                    ci = (cr * wi) + (ci * wr);
                    cr = next;
                }
            }
        }
    }
}
