namespace TwinKeys.Playing;

/// <summary>
/// Puts each recording where the player hears its note, the bass to the left and the treble to the right, and
/// keeps it whole when the two channels are summed to mono.
/// </summary>
/// <remarks>
/// <para>The recordings were made zone by zone with a spaced pair of microphones, and each zone came out with an
/// image of its own: neighbouring recordings lie up to 17 dB apart in balance, and where the two microphones
/// heard a note about half a period apart the channels cancel in a mono sum (up to 8 dB). When a recording is
/// decoded, its first second's right-minus-left balance is measured and the channels are scaled (keeping the
/// note's power) so the balance lies on a straight line from <see cref="BassBalanceDb"/> at A0 to
/// <see cref="TrebleBalanceDb"/> at C8. Where the mono sum loses more than <see cref="MonoLossLimitDb"/>, the later
/// channel is moved earlier by the delay between the microphones (the lag of the channels' strongest
/// correlation, at most 2 ms), which takes away the cancelling.</para>
/// </remarks>
public static class StereoImage
{
    /// <summary>Right-minus-left balance of A0.</summary>
    public const double BassBalanceDb = -4;

    /// <summary>Right-minus-left balance of C8.</summary>
    public const double TrebleBalanceDb = 4;

    /// <summary>A mono sum that loses more than this is aligned.</summary>
    public const double MonoLossLimitDb = 2.5;

    private const int MaxLagFrames = 96;

    /// <summary>The balance a recording of MIDI note <paramref name="midi"/> is given.</summary>
    public static double TargetBalanceDb(int midi) =>
        BassBalanceDb + ((TrebleBalanceDb - BassBalanceDb) * (Math.Clamp(midi, 21, 108) - 21) / 87.0);

    /// <summary>Right-minus-left balance (dB) and mono-sum loss (dB, 0 or negative) of the first second of <paramref name="interleaved"/>.</summary>
    public static (double BalanceDb, double MonoLossDb) Measure(ReadOnlySpan<short> interleaved, int frames)
    {
        int n = Math.Min(frames, Platform.Audio.Mixer.SampleRate);
        double left = 0, right = 0, mid = 0;
        for (int f = 0; f < n; f++)
        {
            double l = interleaved[2 * f], r = interleaved[(2 * f) + 1];
            left += l * l;
            right += r * r;
            mid += (l + r) * (l + r) / 4;
        }

        return (10 * Math.Log10(right / left), 10 * Math.Log10(mid / ((left + right) / 2)));
    }

    /// <summary>Balances (and where it cancels, aligns) a recording of MIDI note <paramref name="midi"/> in place.</summary>
    public static void Place(Span<short> interleaved, int frames, int midi)
    {
        if (frames < 2 * MaxLagFrames)
        {
            return;
        }

        (double balance, double loss) = Measure(interleaved, frames);
        if (double.IsNaN(balance) || double.IsInfinity(balance))
        {
            return;
        }

        if (loss < -MonoLossLimitDb)
        {
            Align(interleaved, frames, BestLag(interleaved, frames));
            balance = Measure(interleaved, frames).BalanceDb;
        }

        // Gains that move the balance to the target and keep the sum of the channels' powers.
        double wanted = TargetBalanceDb(midi);
        double pl = 1, pr = Math.Pow(10, balance / 10), want = Math.Pow(10, wanted / 10);
        double total = pl + pr;
        double gl = Math.Sqrt(total / (1 + want) / pl), gr = Math.Sqrt(total * want / (1 + want) / pr);
        for (int f = 0; f < frames; f++)
        {
            interleaved[2 * f] = Scale(interleaved[2 * f], gl);
            interleaved[(2 * f) + 1] = Scale(interleaved[(2 * f) + 1], gr);
        }
    }

    /// <summary>The lag (frames the right channel lies behind the left) of the channels' strongest correlation in the first 0.5 s.</summary>
    private static int BestLag(ReadOnlySpan<short> interleaved, int frames)
    {
        int n = Math.Min(frames, Platform.Audio.Mixer.SampleRate / 2) - MaxLagFrames;
        int best = 0;
        double bestSum = double.NegativeInfinity;
        for (int lag = -MaxLagFrames; lag <= MaxLagFrames; lag++)
        {
            double sum = 0;
            for (int f = MaxLagFrames; f < n; f++)
            {
                sum += interleaved[2 * f] * (double)interleaved[(2 * (f + lag)) + 1];
            }

            if (sum > bestSum)
            {
                bestSum = sum;
                best = lag;
            }
        }

        return best;
    }

    /// <summary>Moves the channel that lies behind earlier by <paramref name="lag"/> frames, silence after its end.</summary>
    private static void Align(Span<short> interleaved, int frames, int lag)
    {
        int channel = lag > 0 ? 1 : 0;
        int by = Math.Abs(lag);
        for (int f = 0; f < frames; f++)
        {
            interleaved[(2 * f) + channel] = f + by < frames ? interleaved[(2 * (f + by)) + channel] : (short)0;
        }
    }

    private static short Scale(short sample, double gain) => (short)Math.Clamp(Math.Round(sample * gain), short.MinValue, short.MaxValue);
}
