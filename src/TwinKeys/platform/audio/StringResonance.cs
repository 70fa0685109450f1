namespace TwinKeys.Platform.Audio;

/// <summary>
/// Sympathetic strings: while the dampers are off the strings, every string of the piano is free to answer the
/// notes that sound, as a comb filter tuned to it (a delay of one period with a low-pass in its loop) answers
/// every partial of its own harmonic series.
/// </summary>
/// <remarks>
/// <para>The strings are the keyboard's 88, A0 to C8. Each is driven by the dry sound (both channels summed), as
/// the soundboard drives them, scaled so that on a free string a partial lying on one of its harmonics for long
/// builds up to <see cref="Level"/> of that partial's level. So a struck note rings on quietly in the
/// strings that share its partials (its octaves, fifths and their octaves), the more the longer it sounds.</para>
/// <para>How long a string rings follows the dampers: <see cref="SetDamper"/> takes their loss in dB per second
/// (none with the pedal fully down) and sets each string's loss per period from it and the free string's own.
/// With the dampers on the strings the bank falls silent within a fraction of a second.</para>
/// <para>All memory is taken when it is made; rendering allocates nothing. The render side alone calls it.</para>
/// </remarks>
internal sealed class StringResonance
{
    /// <summary>How loud a free string grows against a partial of the sound that lies on one of its harmonics.</summary>
    public const float Level = 0.05f;

    /// <summary>A free string's decay: 60 dB in this many seconds in the bass, down to a third of it at the top.</summary>
    private const float FreeDecaySeconds = 6f;

    private const int Strings = 88;
    private const int FirstMidi = 21;

    /// <summary>Coefficient of the loop's one-pole low-pass: the strings' upper partials die sooner.</summary>
    private const float LoopLowPass = 0.55f;

    private readonly float[][] lines = new float[Strings][];
    private readonly float[] periods = new float[Strings];
    private readonly int[] positions = new int[Strings];
    private readonly float[] gains = new float[Strings];
    private readonly float[] inputGains = new float[Strings];
    private readonly float[] low = new float[Strings];
    private float damperDbPerSecond = float.NaN;
    private bool silent = true;
    private bool driven;

    public StringResonance()
    {
        // The loop low-pass delays the fundamental by (1 - a) / a frames; the delay line makes up the rest.
        float lowPassDelay = (1f - LoopLowPass) / LoopLowPass;
        for (int s = 0; s < Strings; s++)
        {
            double hz = 440 * Math.Pow(2, (FirstMidi + s - 69) / 12.0);
            periods[s] = (float)(Mixer.SampleRate / hz) - lowPassDelay - 1f;
            lines[s] = new float[(int)periods[s] + 3];
        }

        SetDamper(0f);
    }

    /// <summary>
    /// Sets how fast the dampers take the strings' sound away, in dB per second beyond the free strings' own loss:
    /// 0 with the pedal fully down.
    /// </summary>
    public void SetDamper(float dbPerSecond)
    {
        if (dbPerSecond == damperDbPerSecond)
        {
            return;
        }

        damperDbPerSecond = dbPerSecond;
        for (int s = 0; s < Strings; s++)
        {
            float free = 60f / (FreeDecaySeconds * (1f - (0.66f * s / Strings)));
            float seconds = (periods[s] + 1f) / Mixer.SampleRate;
            gains[s] = MathF.Pow(10f, -(free + dbPerSecond) * seconds / 20f);

            // On a free string a partial on one of its harmonics builds up to Level times its own level: the
            // loop's gain at resonance is 1 / (1 - g), so the input is scaled by the free string's 1 - g. The
            // dampers only add loss, so a damped string answers far less.
            // The dampers resting on the strings also keep the soundboard from driving them: none with the pedal up.
            float freeGain = MathF.Pow(10f, -free * seconds / 20f);
            float lifted = Math.Max(0f, 1f - (dbPerSecond / Mixer.FullDamperDbPerSecond));
            inputGains[s] = (1f - freeGain) * Level * lifted;
        }

        driven = dbPerSecond < Mixer.FullDamperDbPerSecond;
    }

    /// <summary>Adds the strings' answer to <paramref name="buffer"/> (interleaved stereo), driven by what it holds.</summary>
    public void Process(Span<float> buffer)
    {
        bool quietIn = true;
        for (int n = 0; driven && n < buffer.Length; n++)
        {
            if (buffer[n] != 0f)
            {
                quietIn = false;
                break;
            }
        }

        if (quietIn && silent)
        {
            return;
        }

        float loudest = 0f;
        for (int n = 0; n + 1 < buffer.Length; n += 2)
        {
            float drive = 0.5f * (buffer[n] + buffer[n + 1]);
            float sum = 0f;
            for (int s = 0; s < Strings; s++)
            {
                float[] line = lines[s];
                int length = line.Length;
                int p = positions[s];

                // The sample one period back, between two stored ones.
                float back = periods[s];
                int whole = (int)back;
                float frac = back - whole;
                int i0 = p - whole;
                i0 += i0 < 0 ? length : 0;
                int i1 = i0 - 1;
                i1 += i1 < 0 ? length : 0;
                float delayed = line[i0] + (frac * (line[i1] - line[i0]));
                low[s] += LoopLowPass * (delayed - low[s]);
                float y = (low[s] * gains[s]) + (inputGains[s] * drive);
                p = p + 1 == length ? 0 : p + 1;
                line[p] = y;
                positions[s] = p;
                sum += y;
            }

            buffer[n] += sum;
            buffer[n + 1] += sum;
            loudest = Math.Max(loudest, Math.Abs(sum));
        }

        // Once the strings have died away and nothing drives them, the bank rests until the next sound.
        silent = quietIn && loudest < 1e-7f;
        if (silent)
        {
            foreach (float[] line in lines)
            {
                Array.Clear(line);
            }

            Array.Clear(low);
        }
    }
}
