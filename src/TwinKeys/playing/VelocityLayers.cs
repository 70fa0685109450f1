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
/// <para>Each layer stands at one velocity, its anchor; a velocity between two anchors plays both layers,
/// crossfaded with equal-power weights (cos and sin of the way across), so the timbre moves from one
/// recording to the next without a seam. On an anchor one layer plays alone at its recorded level; layer 10
/// stands at 100, the velocity of a mouse click, so a click sounds as the recording does.</para>
/// <para>Loudness. The layers of one note are not evenly spaced in level, and two recordings of a string
/// summed are partly correlated, so weights alone would bulge or sag between anchors. The wanted level over
/// the first 200 ms runs straight in decibels from one anchor's level to the next (levels made to rise by at
/// least <see cref="MinStepDb"/> per layer), falls by <see cref="SoftRangeDb"/> from the softest anchor down
/// to velocity 1, and the blend's gain is that level over the level the weighted sum has (the layers' powers
/// and their cross term, measured when they were decoded). Loudness therefore rises with velocity, with no step
/// where one pair of layers hands over to the next.</para>
/// <para>While later layers are still decoding only the ready ones take part, and the curve extends past the
/// outermost ready anchors by <see cref="SlopeDbPerVelocity"/>.</para>
/// </remarks>
public static class VelocityLayers
{
    /// <summary>The velocity at which each layer of <see cref="PianoSampleBank.Layers"/> plays alone.</summary>
    public static readonly IReadOnlyList<int> Anchors = [40, 76, 100, 112, 127];

    /// <summary>How much softer velocity 1 is than the softest layer at its anchor.</summary>
    public const double SoftRangeDb = 24;

    /// <summary>The least rise in level from one layer to the next, where recordings come out of order.</summary>
    public const double MinStepDb = 0.5;

    /// <summary>Level change per velocity step beyond the outermost layer that is ready.</summary>
    public const double SlopeDbPerVelocity = 0.2;

    /// <summary>Gain the blend never exceeds, whatever the measured levels.</summary>
    private const double MaxGain = 4;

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

        // The ready layers' levels in dB, made to rise, and the pair around the velocity.
        Span<double> db = stackalloc double[Anchors.Count];
        int lower = -1, upper = -1, softest = -1, loudest = -1;
        double floor = double.NegativeInfinity;
        for (int layer = 0; layer < Anchors.Count; layer++)
        {
            double power = levels.Power(layer, sample);
            if (!isReady(layer) || !(power > 0))
            {
                db[layer] = double.NaN;
                continue;
            }

            db[layer] = Math.Max(10 * Math.Log10(power), floor + MinStepDb);
            floor = db[layer];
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

        if (lower < 0 || upper < 0 || lower == upper)
        {
            int alone = lower < 0 ? softest : upper < 0 ? loudest : lower;
            double target = db[alone] + OutsideDb(velocity, alone, softest);
            return new LayerBlend(alone, Gain(target, levels.Power(alone, sample)), alone, 0f);
        }

        double t = (velocity - Anchors[lower]) / (double)(Anchors[upper] - Anchors[lower]);
        double wLower = Math.Cos(t * Math.PI / 2), wUpper = Math.Sin(t * Math.PI / 2);
        double cross = upper == lower + 1 ? levels.Cross(lower, sample) : 0;
        double mixed = (wLower * wLower * levels.Power(lower, sample)) + (wUpper * wUpper * levels.Power(upper, sample))
            + (2 * wLower * wUpper * cross);
        double gain = mixed > 0 ? Gain(db[lower] + (t * (db[upper] - db[lower])), mixed) : 0;
        return new LayerBlend(lower, (float)(wLower * gain), upper, (float)(wUpper * gain));
    }

    /// <summary>The level offset of a velocity outside the ready anchors, from the layer that plays it.</summary>
    private static double OutsideDb(int velocity, int layer, int softest)
    {
        int anchor = Anchors[layer];
        if (velocity >= anchor)
        {
            return SlopeDbPerVelocity * (velocity - anchor);
        }

        // Below the softest recording the level falls to SoftRangeDb under it at velocity 1; below a softest
        // ready layer that is not the softest recording, by the slope until that one arrives.
        double toOne = layer == 0 && softest == 0 ? SoftRangeDb / (anchor - 1) : SlopeDbPerVelocity;
        return -toOne * (anchor - velocity);
    }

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
                    SetCross(layer, s, MeanProduct(a, b));
                }
            }
        }

        Array.Clear(openings);
    }

    /// <summary>Mean of a[i] * b[i] over the opening (both scaled to full scale 1), counting the shorter as ending in silence.</summary>
    private static double MeanProduct(short[] a, short[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += a[i] * (double)b[i];
        }

        return sum / (32768.0 * 32768.0) / (PianoSampleBank.OpeningFrames * 2);
    }
}
