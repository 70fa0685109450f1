namespace TwinKeys.Playing;

/// <summary>What a note of one velocity plays: up to two neighbouring layers, each with its own gain.</summary>
/// <param name="Lower">Index into <see cref="PianoSampleBank.Layers"/> of the softer layer; -1 for silence.</param>
/// <param name="LowerGain">Linear gain of the softer layer's voices.</param>
/// <param name="Upper">The louder layer; equal to <paramref name="Lower"/> when one layer plays alone.</param>
/// <param name="UpperGain">Its gain; 0 when one layer plays alone.</param>
public readonly record struct LayerBlend(int Lower, float LowerGain, int Upper, float UpperGain)
{
    public static readonly LayerBlend Silent = new(-1, 0f, -1, 0f);
}

/// <summary>How a velocity (1..127) picks the piano's layers and their gains.</summary>
/// <remarks>
/// <para>Timbre. Each layer stands at one velocity, its anchor, thirteen velocities apart from layer 1 at 23 to
/// layer 16 at 127; a velocity between two anchors plays both layers, crossfaded with equal-power weights (cos
/// and sin of the way across), so the timbre brightens from one recording to the next without a seam. Below 23
/// layer 1 plays alone.</para>
/// <para>Loudness. The recording's sixteen layers span only 17 to 22 dB from the softest to the loudest, and
/// unevenly, so the loudness is a curve of its own: <see cref="TargetDb"/>, the same on every key, 40 dB from
/// velocity 10 to 127 and steepest at the soft end, where the ear needs the larger steps. It is measured against
/// each recording's own loudest layer (its first 200 ms, measured when decoded), so every key zone follows it
/// whatever its recordings' levels. A blend's gain is the curve's level over the level the weighted sum of its
/// two layers has (their powers and their cross term, as two recordings of one string are partly correlated),
/// so loudness rises with velocity and does not bulge or sag where one pair of layers hands over to the next.</para>
/// <para>While later layers are still decoding only the ready ones take part; until the loudest has decoded the
/// curve stands on the default layer's level, <see cref="LoudestOverDefaultDb"/> under where the loudest
/// usually is.</para>
/// </remarks>
public static class VelocityLayers
{
    /// <summary>The velocity at which each layer of <see cref="PianoSampleBank.Layers"/> plays alone.</summary>
    public static readonly IReadOnlyList<int> Anchors = [23, 36, 49, 62, 75, 88, 101, 114, 127];

    /// <summary>How much softer velocity 10 is than velocity 127.</summary>
    public const double SpanDb = 40;

    /// <summary>The curve's bend: the steps shrink from about 5.7 dB per 13 velocities at the soft end to 2.3 dB at the top.</summary>
    public const double Shape = 1.3;

    /// <summary>How far over the default layer the loudest one lies, on the recording's keys' average: the curve's stand-in until it decodes.</summary>
    public const double LoudestOverDefaultDb = 4.5;

    /// <summary>Gain the blend never exceeds, whatever the measured levels.</summary>
    private const double MaxGain = 4;

    /// <summary>The level a note of <paramref name="velocity"/> is played at, in dB against one at 127.</summary>
    public static double TargetDb(int velocity)
    {
        double x = (127 - Math.Clamp(velocity, 1, 127)) / 117.0;
        return -SpanDb * Math.Pow(x, Shape);
    }

    /// <summary>The blend of one note at <paramref name="velocity"/>.</summary>
    /// <param name="velocity">1..127; values outside are clamped.</param>
    /// <param name="levels">The note's level in each layer and the cross term of neighbouring layers.</param>
    /// <param name="sample">The note's recording (an index into the bank's samples).</param>
    /// <param name="isReady">Which layers may play.</param>
    public static LayerBlend Blend(int velocity, PianoLevels levels, int sample, Func<int, bool> isReady)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(isReady);
        velocity = Math.Clamp(velocity, 1, 127);

        // The pair of ready layers around the velocity, and the softest and loudest ready ones.
        int lower = -1, upper = -1, softest = -1, loudest = -1;
        for (int layer = 0; layer < Anchors.Count; layer++)
        {
            if (!isReady(layer) || !(levels.Power(layer, sample) > 0))
            {
                continue;
            }

            softest = softest < 0 ? layer : softest;
            loudest = layer;
            if (Anchors[layer] <= velocity)
            {
                lower = layer;
            }

            if (Anchors[layer] >= velocity && upper < 0)
            {
                upper = layer;
            }
        }

        if (softest < 0)
        {
            return LayerBlend.Silent;
        }

        double target = TopDb(levels, sample, loudest) + TargetDb(velocity);
        if (lower < 0 || upper < 0 || lower == upper)
        {
            int alone = lower < 0 ? softest : upper < 0 ? loudest : lower;
            return new LayerBlend(alone, Gain(target, levels.Power(alone, sample)), alone, 0f);
        }

        double t = (velocity - Anchors[lower]) / (double)(Anchors[upper] - Anchors[lower]);
        double wLower = Math.Cos(t * Math.PI / 2), wUpper = Math.Sin(t * Math.PI / 2);
        double cross = upper == lower + 1 ? levels.Cross(lower, sample) : 0;
        double mixed = (wLower * wLower * levels.Power(lower, sample)) + (wUpper * wUpper * levels.Power(upper, sample))
            + (2 * wLower * wUpper * cross);
        double gain = mixed > 0 ? Gain(target, mixed) : 0;
        return new LayerBlend(lower, (float)(wLower * gain), upper, (float)(wUpper * gain));
    }

    /// <summary>The level of velocity 127 on this recording: its loudest layer's, or a stand-in until that has decoded.</summary>
    private static double TopDb(PianoLevels levels, int sample, int loudestReady)
    {
        int top = Anchors.Count - 1;
        if (loudestReady == top)
        {
            return Db(levels.Power(top, sample));
        }

        int fallback = levels.Power(PianoSampleBank.DefaultLayerIndex, sample) > 0 ? PianoSampleBank.DefaultLayerIndex : loudestReady;
        double over = fallback == PianoSampleBank.DefaultLayerIndex ? LoudestOverDefaultDb : -TargetDb(Anchors[fallback]);
        return Db(levels.Power(fallback, sample)) + over;
    }

    private static double Db(double power) => 10 * Math.Log10(power);

    private static float Gain(double targetDb, double power) =>
        (float)Math.Min(MaxGain, Math.Sqrt(Math.Pow(10, targetDb / 10) / power));
}

/// <summary>
/// The level of every note of every layer over its first 200 ms, as mean square per channel sample at full
/// scale, and the cross term of each note's neighbouring layers: what <see cref="VelocityLayers"/> balances.
/// </summary>
/// <remarks>
/// A note's level is written by the worker that decodes it, before its clips are published; the cross terms
/// once every layer is decoded (until then they count as 0). The openings kept for them are let go then.
/// </remarks>
public sealed class PianoLevels
{
    private readonly int samples;
    private readonly double[] power;
    private readonly double[] cross;
    private readonly short[]?[] openings;

    public PianoLevels(int layers, int samples)
    {
        this.samples = samples;
        power = new double[layers * samples];
        cross = new double[layers * samples];
        openings = new short[]?[layers * samples];
    }

    /// <summary>Mean square of the note's first 200 ms (full scale 1); 0 while it is not decoded.</summary>
    public double Power(int layer, int sample) => Volatile.Read(ref power[(layer * samples) + sample]);

    /// <summary>Mean product of the note's first 200 ms in <paramref name="layer"/> and the next layer up.</summary>
    public double Cross(int layer, int sample) => Volatile.Read(ref cross[(layer * samples) + sample]);

    /// <summary>Sets a note's power directly (tests and tools that know it).</summary>
    public void SetPower(int layer, int sample, double value) => Volatile.Write(ref power[(layer * samples) + sample], value);

    /// <summary>Sets the cross term between <paramref name="layer"/> and the next layer up.</summary>
    public void SetCross(int layer, int sample, double value) => Volatile.Write(ref cross[(layer * samples) + sample], value);

    /// <summary>Measures a decoded note from its interleaved 16-bit samples and keeps its opening for the cross terms.</summary>
    internal void Record(int layer, int sample, ReadOnlySpan<short> interleaved, int frames)
    {
        int count = Math.Min(frames, PianoSampleBank.OpeningFrames) * 2;
        short[] opening = interleaved[..count].ToArray();
        openings[(layer * samples) + sample] = opening;
        SetPower(layer, sample, MeanProduct(opening, opening));
    }

    /// <summary>A note served by a neighbouring recording takes that recording's levels.</summary>
    internal void Borrow(int layer, int sample, int from)
    {
        openings[(layer * samples) + sample] = openings[(layer * samples) + from];
        SetPower(layer, sample, Power(layer, from));
    }

    /// <summary>Measures the cross terms of every pair of neighbouring layers and lets the openings go.</summary>
    internal void MeasureCrossings()
    {
        int layers = power.Length / samples;
        for (int layer = 0; layer + 1 < layers; layer++)
        {
            for (int s = 0; s < samples; s++)
            {
                if (openings[(layer * samples) + s] is { } a && openings[((layer + 1) * samples) + s] is { } b)
                {
                    // Each layer is retuned on its own, so the two are heard at the same pitch: b read at its
                    // rate against a's. Two recordings a few cents apart as recorded stay in step that way.
                    double rate = PianoSampleBank.TuningOf(layer + 1, s) / (double)PianoSampleBank.TuningOf(layer, s);
                    SetCross(layer, s, MeanProduct(a, b, rate));
                }
            }
        }

        Array.Clear(openings);
    }

    /// <summary>Mean of a[i] * b[i] over the opening (both scaled to full scale 1), counting the shorter as ending in silence.</summary>
    private static double MeanProduct(short[] a, short[] b, double rate = 1)
    {
        int frames = a.Length / 2, bFrames = b.Length / 2;
        double sum = 0;
        for (int f = 0; f < frames; f++)
        {
            double at = f * rate;
            int i = (int)at;
            if (i + 1 >= bFrames)
            {
                break;
            }

            double t = at - i;
            for (int c = 0; c < 2; c++)
            {
                double bv = (b[(2 * i) + c] * (1 - t)) + (b[(2 * (i + 1)) + c] * t);
                sum += a[(2 * f) + c] * bv;
            }
        }

        return sum / (32768.0 * 32768.0) / (PianoSampleBank.OpeningFrames * 2);
    }
}
