namespace TwinKeys.Platform.Audio;

/// <summary>
/// A look-ahead limiter that holds interleaved stereo at or under a true-peak ceiling without clipping: the gain
/// comes down before a peak arrives, smoothly, and comes back slowly after it.
/// </summary>
/// <remarks>
/// <para>Each frame's true peak is estimated from the frame and the three points a quarter, a half and three
/// quarters of the way to the next (a windowed-sinc interpolation, as a four-times-oversampling meter reads it),
/// and gives the gain that frame needs. The gain applied is the mean, over <see cref="LookAheadFrames"/> frames,
/// of the least gain needed in the <see cref="LookAheadFrames"/> frames before (held for <see cref="HoldFrames"/>); with the sound delayed by as much,
/// every frame is multiplied by at most the gain it needs, and the gain moves as a smooth ramp, never a step. A
/// release of <see cref="ReleaseSeconds"/> brings it back.</para>
/// <para>Allocation-free once made; the render side alone calls it.</para>
/// </remarks>
internal sealed class LookAheadLimiter
{
    /// <summary>The ceiling: -1 dBFS true peak, with 0.2 dB kept for the estimate between the four points.</summary>
    public static readonly float Ceiling = MathF.Pow(10f, -1.2f / 20f);

    /// <summary>
    /// Frames the gain looks ahead, and the sound is delayed by: 1 ms, every millisecond of which a player waits
    /// for each note. The gain's ramp lasts as long: a mean over 1 ms keeps its movement under about 1 kHz.
    /// </summary>
    public const int LookAheadFrames = 48;

    /// <summary>Time constant of the gain's return once a peak has passed.</summary>
    public const float ReleaseSeconds = 0.15f;

    /// <summary>
    /// How long the gain holds before it returns: longer than a period of the lowest note, so it does not rise
    /// between two crests of one tone, which would bend the wave.
    /// </summary>
    public const int HoldFrames = Mixer.SampleRate / 25;

    /// <summary>Taps on each side of the interpolation between two frames.</summary>
    private const int HalfTaps = 8;

    /// <summary>Frames the sound is delayed by in all: the look-ahead and the interpolation's reach.</summary>
    public const int DelayFrames = LookAheadFrames - 1 + HalfTaps;

    private static readonly float Release = 1f - MathF.Exp(-1f / (ReleaseSeconds * Mixer.SampleRate));

    /// <summary>Interpolation weights for the points 1/4, 2/4 and 3/4 of the way, over frames -3 .. +4 around them.</summary>
    private static readonly float[][] Phases = MakePhases();

    // The input's last frames, for the delayed output and the interpolation; each frame is written twice,
    // HistoryFrames apart, so the interpolation's taps are always one straight run.
    private readonly float[] history = new float[4 * HistoryFrames];

    // Sliding minimum of the needed gain over the look-ahead: a ring of (frame, gain), gains rising from head to tail.
    private readonly long[] minFrames = new long[LookAheadFrames + 1];
    private readonly float[] minGains = new float[LookAheadFrames + 1];

    // The held gains whose mean is applied, and their sum.
    private readonly float[] held = new float[LookAheadFrames];

    private const int HistoryFrames = 256;

    private long frame;
    private int minHead;
    private int minCount;
    private double heldSum = LookAheadFrames;
    private float released = 1f;
    private int holding;

    public LookAheadLimiter()
    {
        Array.Fill(held, 1f);
    }

    /// <summary>The least gain applied since the last <see cref="TakeLeastGain"/>; 1 when it did not limit.</summary>
    public float LeastGain { get; private set; } = 1f;

    /// <summary>Reads the least gain applied and starts measuring anew.</summary>
    public float TakeLeastGain()
    {
        float least = LeastGain;
        LeastGain = 1f;
        return least;
    }

    /// <summary>Limits <paramref name="buffer"/> in place, delaying it by <see cref="DelayFrames"/>.</summary>
    public void Process(Span<float> buffer)
    {
        int frames = buffer.Length / 2;
        for (int n = 0; n < frames; n++)
        {
            long at = frame++;
            int slot = (int)(at % HistoryFrames) * 2;
            history[slot] = history[slot + (2 * HistoryFrames)] = buffer[2 * n];
            history[slot + 1] = history[slot + 1 + (2 * HistoryFrames)] = buffer[(2 * n) + 1];

            // The frame HalfTaps back now has its four neighbours on either side: its true peak, and the gain it needs.
            long centre = at - HalfTaps;
            float peak = TruePeak(centre);
            float needed = peak > Ceiling ? Ceiling / peak : 1f;
            PushMinimum(centre, needed);
            float least = minGains[minHead];

            if (least <= released)
            {
                released = least;
                holding = HoldFrames;
            }
            else if (holding > 0)
            {
                holding--;
            }
            else
            {
                released = Math.Min(least, released + ((1f - released) * Release));
            }
            int heldSlot = (int)((centre + LookAheadFrames) % LookAheadFrames);
            heldSum += released - held[heldSlot];
            held[heldSlot] = released;
            float gain = (float)(heldSum / LookAheadFrames);
            if (gain < LeastGain)
            {
                LeastGain = gain;
            }

            // The frame the whole look-ahead behind: every gain whose minimum covered it is in the mean.
            int outSlot = (int)((at - DelayFrames + HistoryFrames) % HistoryFrames) * 2;
            buffer[2 * n] = at >= DelayFrames ? history[outSlot] * gain : 0f;
            buffer[(2 * n) + 1] = at >= DelayFrames ? history[outSlot + 1] * gain : 0f;
        }

        // Keep the running sum exact: rounding would otherwise creep in over hours.
        double sum = 0;
        foreach (float g in held)
        {
            sum += g;
        }

        heldSum = sum;
    }

    private float TruePeak(long centre)
    {
        if (centre < 0)
        {
            return 0f;
        }

        int c = (int)(centre % HistoryFrames) * 2;
        float peak = Math.Max(Math.Abs(history[c]), Math.Abs(history[c + 1]));

        // The taps' frames, centre - HalfTaps + 1 .. centre + HalfTaps, read from the doubled copy in one run
        // (before the first frames there is silence, which the copy holds as zeros).
        int first = (int)((centre - HalfTaps + 1 + HistoryFrames) % HistoryFrames) * 2;
        ReadOnlySpan<float> taps = history.AsSpan(first, 4 * HalfTaps);
        foreach (float[] weights in Phases)
        {
            float l = 0f, r = 0f;
            for (int k = 0; k < weights.Length; k++)
            {
                l += weights[k] * taps[2 * k];
                r += weights[k] * taps[(2 * k) + 1];
            }

            peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
        }

        return peak;
    }

    /// <summary>Adds a frame's needed gain to the sliding minimum and drops what fell out of the look-ahead.</summary>
    private void PushMinimum(long at, float gain)
    {
        int capacity = minGains.Length;
        while (minCount > 0 && minGains[(minHead + minCount - 1) % capacity] >= gain)
        {
            minCount--;
        }

        int tail = (minHead + minCount) % capacity;
        minFrames[tail] = at;
        minGains[tail] = gain;
        minCount++;
        while (minFrames[minHead] <= at - LookAheadFrames)
        {
            minHead = (minHead + 1) % capacity;
            minCount--;
        }
    }

    private static float[][] MakePhases()
    {
        var phases = new float[3][];
        for (int p = 1; p <= 3; p++)
        {
            double t = p / 4.0;
            var w = new float[2 * HalfTaps];
            double sum = 0;
            for (int k = 0; k < w.Length; k++)
            {
                // Frame centre - HalfTaps + 1 + k lies at x from the point t past the centre.
                double x = k - (HalfTaps - 1) - t;
                double sinc = Math.Sin(Math.PI * x) / (Math.PI * x);
                double window = 0.5 + (0.5 * Math.Cos(Math.PI * x / (HalfTaps + 0.5)));
                w[k] = (float)(sinc * window);
                sum += w[k];
            }

            for (int k = 0; k < w.Length; k++)
            {
                w[k] = (float)(w[k] / sum);
            }

            phases[p - 1] = w;
        }

        return phases;
    }
}
