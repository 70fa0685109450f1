using System.Numerics;

namespace TwinKeys.Platform.Audio;

/// <summary>
/// Stores a recording as a body at a fraction of the mixer's rate and a head that carries what the body lacks for
/// as long as the recording has it, so two voices started together replay the recording.
/// </summary>
/// <remarks>
/// <para>A struck string's upper partials die sooner than its low ones, and what rings on for many seconds lies
/// low. The body is the recording low-passed and kept at 1/<c>factor</c> of the rate, for the whole note. The head
/// is the recording minus the body as the mixer's interpolation reads it back: the upper partials, and the
/// interpolation's own images and droop near the body's top with the opposite sign, so the two voices together
/// sum to the recording with neither. The head lasts for as long as it holds anything within
/// <c>ringDb</c> of the note's opening level (at least <c>minHeadSeconds</c>), and fades out over its last part;
/// what the body alone then plays differs from the recording by less than that.</para>
/// <para>The head is kept at 1/<c>headFactor</c> of the rate: a half keeps everything up to 10.6 kHz, which holds
/// all these recordings have above the body but a faint hiss. Both low-passes are Blackman-windowed sincs whose
/// stop band begins at the kept rate's Nyquist frequency, so nothing folds back into the audible band.</para>
/// </remarks>
public static class BandSplit
{
    /// <summary>Taps of the low-pass per unit of the decimation factor.</summary>
    private const int TapsPerFactor = 48;

    /// <summary>Frames over which a head's level is judged.</summary>
    private const int RingBlockFrames = 1024;

    /// <summary>Mean square (16-bit scale) under which a head holds nothing worth keeping: -78 dBFS.</summary>
    private const double AbsoluteFloor = 32768.0 * 32768.0 * 1.58e-8;

    /// <summary>The longest fade at a head's end.</summary>
    private const double MaxFadeSeconds = 0.3;

    /// <summary>Frequency up to which the body of a recording kept at 1/<paramref name="factor"/> of the rate is flat.</summary>
    public static double PassBandHz(int factor) => (0.5 * Mixer.SampleRate / factor) - TransitionHz(factor);

    /// <summary>The decimation factors a body may have, largest first.</summary>
    public static readonly IReadOnlyList<int> Factors = [8, 6, 4, 3, 2];

    /// <summary>
    /// The largest of <see cref="Factors"/> whose body keeps every frequency up to <paramref name="keepHz"/>; 1
    /// keeps the recording whole.
    /// </summary>
    public static int FactorFor(double keepHz)
    {
        foreach (int factor in Factors)
        {
            if (PassBandHz(factor) >= keepHz)
            {
                return factor;
            }
        }

        return 1;
    }

    /// <summary>
    /// Splits interleaved stereo into a body of <c>ceil(frames / factor)</c> frames and a head at
    /// 1/<paramref name="headFactor"/> of the rate, both padded as <see cref="ClipPcm.Allocate"/> lays clips out.
    /// The filters work in <paramref name="scratch"/>, outside the managed heap; a worker passes the same one for
    /// every note.
    /// </summary>
    /// <param name="interleaved">The recording.</param>
    /// <param name="frames">Its frames.</param>
    /// <param name="factor">The body's decimation, one of <see cref="Factors"/>.</param>
    /// <param name="headFactor">The head's decimation: 1, or 2 under a body of factor 3 or more.</param>
    /// <param name="minHeadSeconds">The shortest head.</param>
    /// <param name="ringDb">How far under the opening's level the head may end.</param>
    /// <param name="scratch">Working memory.</param>
    internal static (short[] Body, int BodyFrames, short[] Head, int HeadFrames) Split(
        ReadOnlySpan<short> interleaved, int frames, int factor, int headFactor, double minHeadSeconds, double ringDb,
        NativeSamples<float>? scratch = null)
    {
        if (!Factors.Contains(factor))
        {
            throw new ArgumentOutOfRangeException(nameof(factor), factor, "Not one of the body factors.");
        }

        if (headFactor is not (1 or 2) || (headFactor == 2 && factor < 3))
        {
            throw new ArgumentOutOfRangeException(nameof(headFactor), headFactor, "A head is kept whole, or at half the rate under a body of a third or less.");
        }

        float[] taps = LowPass(factor);
        float[] headTaps = headFactor == 1 ? [1f] : LowPass(headFactor);
        int half = taps.Length / 2, headHalf = headTaps.Length / 2;
        int bodyFrames = (frames + factor - 1) / factor;
        short[] body = ClipPcm.Allocate(bodyFrames);

        // Each channel de-interleaved into floats with zeros around it, so every tap reads inside the block, and
        // each channel's rest (the recording minus the body read back) the same way.
        int channelLength = frames + (2 * half) + 1;
        int restLength = frames + (2 * headHalf) + 1;
        using var own = scratch == null ? new NativeSamples<float>() : null;
        NativeSamples<float> block = scratch ?? own!;
        block.EnsureCapacity(channelLength + (2 * restLength));
        Span<float> all = block.Span(channelLength + (2 * restLength));
        Span<float> channel = all[..channelLength];
        for (int c = 0; c < 2; c++)
        {
            channel.Clear();
            for (int f = 0; f < frames; f++)
            {
                channel[half + f] = interleaved[(f * 2) + c];
            }

            for (int j = 0; j < bodyFrames; j++)
            {
                float sum = Dot(taps, channel.Slice(j * factor, taps.Length));
                body[((ClipPcm.LeadPadFrames + j) * 2) + c] = (short)Math.Clamp(MathF.Round(sum), short.MinValue, short.MaxValue);
            }

            Span<float> rest = all.Slice(channelLength + (c * restLength), restLength);
            rest.Clear();
            ReadBack(body, bodyFrames, c, factor, rest.Slice(headHalf, frames));
            for (int f = 0; f < frames; f++)
            {
                rest[headHalf + f] = interleaved[(f * 2) + c] - rest[headHalf + f];
            }
        }

        Span<float> left = all.Slice(channelLength, restLength), right = all.Slice(channelLength + restLength, restLength);
        int kept = HeadLength(interleaved, frames, left[headHalf..], right[headHalf..], minHeadSeconds, ringDb);
        int headFrames = (kept + headFactor - 1) / headFactor;
        short[] head = ClipPcm.Allocate(headFrames);
        int fadeFrames = (int)Math.Min(headFrames * 0.4, MaxFadeSeconds * Mixer.SampleRate / headFactor);
        for (int j = 0; j < headFrames; j++)
        {
            int fromEnd = headFrames - j;
            float fade = fromEnd > fadeFrames ? 1f : MathF.Sin(0.5f * MathF.PI * fromEnd / (fadeFrames + 1));
            fade *= fade;
            for (int c = 0; c < 2; c++)
            {
                Span<float> rest = c == 0 ? left : right;
                float value = headFactor == 1 ? rest[headHalf + j] : Dot(headTaps, rest.Slice(j * headFactor, headTaps.Length));
                head[((ClipPcm.LeadPadFrames + j) * 2) + c] = (short)Math.Clamp(MathF.Round(value * fade), short.MinValue, short.MaxValue);
            }
        }

        return (body, bodyFrames, head, headFrames);
    }

    private static double TransitionHz(int factor) => 5.5 * Mixer.SampleRate / (TapsPerFactor * factor) / 2;

    /// <summary>
    /// Frames the head must keep: up to the end of the last block whose rest is within <paramref name="ringDb"/>
    /// of the recording's opening (its first 200 ms), and at least <paramref name="minHeadSeconds"/>.
    /// </summary>
    private static int HeadLength(ReadOnlySpan<short> interleaved, int frames, ReadOnlySpan<float> left, ReadOnlySpan<float> right,
        double minHeadSeconds, double ringDb)
    {
        int opening = Math.Min(frames, Mixer.SampleRate / 5);
        double openingPower = 0;
        for (int i = 0; i < opening * 2; i++)
        {
            openingPower += interleaved[i] * (double)interleaved[i];
        }

        openingPower /= Math.Max(1, opening * 2);
        // Nothing under 16-bit full scale's -78 dB counts: the hiss of a soft recording is not a partial.
        double floor = Math.Max(openingPower * Math.Pow(10, -ringDb / 10), AbsoluteFloor);
        int last = 0;
        for (int start = 0; start < frames; start += RingBlockFrames)
        {
            int end = Math.Min(frames, start + RingBlockFrames);
            double power = 0;
            for (int f = start; f < end; f++)
            {
                power += (left[f] * (double)left[f]) + (right[f] * (double)right[f]);
            }

            if (power / ((end - start) * 2) > floor)
            {
                last = end;
            }
        }

        // The fade at the end takes up to 40 % of the head: the part that rings stays whole before it.
        int wanted = last + (int)Math.Min(last * 0.7, MaxFadeSeconds * Mixer.SampleRate);
        return Math.Min(frames, Math.Max(wanted, (int)(minHeadSeconds * Mixer.SampleRate)));
    }

    /// <summary>The body of one channel at the full rate, read back as the mixer's Catmull-Rom does.</summary>
    private static void ReadBack(short[] body, int bodyFrames, int c, int factor, Span<float> up)
    {
        for (int f = 0; f < up.Length; f++)
        {
            int i = f / factor;
            float t = (f % factor) / (float)factor;
            float p0 = At(i - 1), p1 = At(i), p2 = At(i + 1), p3 = At(i + 2);
            up[f] = p1 + (0.5f * t * (p2 - p0 + (t * ((2f * p0) - (5f * p1) + (4f * p2) - p3 + (t * ((3f * (p1 - p2)) + p3 - p0))))));
        }

        float At(int frame) => frame < 0 || frame >= bodyFrames ? 0f : body[((ClipPcm.LeadPadFrames + frame) * 2) + c];
    }

    /// <summary>Blackman-windowed sinc, cut off halfway through the transition below the kept rate's Nyquist frequency.</summary>
    private static float[] LowPass(int factor)
    {
        int count = (TapsPerFactor * factor) + 1;
        double cutoff = ((0.5 * Mixer.SampleRate / factor) - (TransitionHz(factor) / 2)) / Mixer.SampleRate;
        var taps = new float[count];
        double sum = 0;
        int half = count / 2;
        for (int n = 0; n < count; n++)
        {
            double x = n - half;
            double sinc = x == 0 ? 2 * cutoff : Math.Sin(2 * Math.PI * cutoff * x) / (Math.PI * x);
            double window = 0.42 - (0.5 * Math.Cos(2 * Math.PI * n / (count - 1))) + (0.08 * Math.Cos(4 * Math.PI * n / (count - 1)));
            taps[n] = (float)(sinc * window);
            sum += taps[n];
        }

        for (int n = 0; n < count; n++)
        {
            taps[n] = (float)(taps[n] / sum);
        }

        return taps;
    }

    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var acc = Vector<float>.Zero;
        int i = 0;
        for (; i + Vector<float>.Count <= a.Length; i += Vector<float>.Count)
        {
            acc += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        }

        float sum = Vector.Sum(acc);
        for (; i < a.Length; i++)
        {
            sum += a[i] * b[i];
        }

        return sum;
    }
}
