using System.Numerics;

namespace TwinKeys.Platform.Audio;

/// <summary>
/// Stores a recording as a body at a fraction of the mixer's rate and a short full-rate head that carries what
/// the body lacks, so two voices started together replay the recording as it was.
/// </summary>
/// <remarks>
/// <para>A struck string is bright only for a moment: its upper partials die within a second, and what rings on
/// for many seconds lies low. The body is the recording low-passed and kept at 1/<c>factor</c> of the rate; the
/// head is the recording minus the body as the mixer's interpolation reads it back, for the first
/// <c>headSeconds</c>, faded out over its last 40 %. Played together at the same pitch the two sum to the
/// recording sample for sample; after the head they leave only the low band, which is all the tail held.</para>
/// <para>The low-pass is a Blackman-windowed sinc whose stop band begins at the body's Nyquist frequency, so
/// nothing folds back into the audible band, and whose pass band reaches <see cref="PassBandHz"/>.</para>
/// </remarks>
public static class BandSplit
{
    /// <summary>Taps of the low-pass per unit of the decimation factor.</summary>
    private const int TapsPerFactor = 48;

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
    /// Splits interleaved stereo into a body of <c>ceil(frames / factor)</c> frames and a head of at most
    /// <paramref name="headSeconds"/>, both padded as <see cref="ClipPcm.Allocate"/> lays clips out. The
    /// filter works in <paramref name="scratch"/>, outside the managed heap; a worker passes the same one for
    /// every note.
    /// </summary>
    internal static (short[] Body, int BodyFrames, short[] Head, int HeadFrames) Split(
        ReadOnlySpan<short> interleaved, int frames, int factor, double headSeconds, NativeSamples<float>? scratch = null)
    {
        if (!Factors.Contains(factor))
        {
            throw new ArgumentOutOfRangeException(nameof(factor), factor, "Not one of the body factors.");
        }

        float[] taps = LowPass(factor);
        int half = taps.Length / 2;
        int bodyFrames = (frames + factor - 1) / factor;
        short[] body = ClipPcm.Allocate(bodyFrames);

        // Each channel de-interleaved into floats with zeros around it, so every tap reads inside the block.
        int length = frames + (2 * half) + 1;
        using var own = scratch == null ? new NativeSamples<float>() : null;
        NativeSamples<float> block = scratch ?? own!;
        block.EnsureCapacity(length);
        var bodyUp = new float[2][];
        int headFrames = Math.Min(frames, (int)(headSeconds * Mixer.SampleRate));
        Span<float> channel = block.Span(length);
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

            bodyUp[c] = ReadBack(body, bodyFrames, c, factor, headFrames);
        }

        short[] head = ClipPcm.Allocate(headFrames);
        int fadeFrames = (int)(headFrames * 0.4);
        for (int f = 0; f < headFrames; f++)
        {
            int fromEnd = headFrames - f;
            float fade = fromEnd > fadeFrames ? 1f : MathF.Sin(0.5f * MathF.PI * fromEnd / (fadeFrames + 1));
            fade *= fade;
            for (int c = 0; c < 2; c++)
            {
                float rest = (interleaved[(f * 2) + c] - bodyUp[c][f]) * fade;
                head[((ClipPcm.LeadPadFrames + f) * 2) + c] = (short)Math.Clamp(MathF.Round(rest), short.MinValue, short.MaxValue);
            }
        }

        return (body, bodyFrames, head, headFrames);
    }

    private static double TransitionHz(int factor) => 5.5 * Mixer.SampleRate / (TapsPerFactor * factor) / 2;

    /// <summary>The body of one channel at the full rate for its first frames, read back as the mixer's Catmull-Rom does.</summary>
    private static float[] ReadBack(short[] body, int bodyFrames, int c, int factor, int frames)
    {
        var up = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            int i = f / factor;
            float t = (f % factor) / (float)factor;
            float p0 = At(i - 1), p1 = At(i), p2 = At(i + 1), p3 = At(i + 2);
            up[f] = p1 + (0.5f * t * (p2 - p0 + (t * ((2f * p0) - (5f * p1) + (4f * p2) - p3 + (t * ((3f * (p1 - p2)) + p3 - p0))))));
        }

        return up;

        float At(int frame) => frame < 0 || frame >= bodyFrames ? 0f : body[((ClipPcm.LeadPadFrames + frame) * 2) + c];
    }

    /// <summary>Blackman-windowed sinc, cut off halfway through the transition below the body's Nyquist frequency.</summary>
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
