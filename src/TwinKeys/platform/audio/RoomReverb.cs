namespace TwinKeys.Platform.Audio;

/// <summary>The room the piano plays in: none, a small room, or a concert hall.</summary>
public enum RoomSize
{
    Off = 0,
    Small = 1,
    Hall = 2,
}

/// <summary>
/// An algorithmic room: a feedback-delay network of eight lines, so a released note's sound decays into the room
/// instead of stopping.
/// </summary>
/// <remarks>
/// <para>The dry sound, delayed a little (the first reflection's way), goes through two all-pass diffusers into
/// eight delay lines of unrelated lengths whose outputs are mixed back into their inputs by an orthogonal
/// (Hadamard) matrix, each line losing what makes the room's decay time: 60 dB in <c>decaySeconds</c> at low
/// frequencies and faster at high ones (a one-pole low-pass in every line, as air and walls take the treble
/// first). The left output sums four lines and the right the other four, so the tail is wide and uncorrelated.
/// </para>
/// <para>All memory is taken when it is made, for the largest room; rendering allocates nothing. The render side
/// alone calls it; <see cref="Size"/> is set there too, between two buffers, and a change empties the room.</para>
/// </remarks>
internal sealed class RoomReverb
{
    private const int Lines = 8;

    // Line lengths in milliseconds for the small room; the hall's are Scale times longer.
    private static readonly float[] LineMs = [11.3f, 13.7f, 16.1f, 18.9f, 21.4f, 24.7f, 27.3f, 31.1f];
    private static readonly float[] DiffuserMs = [4.1f, 1.7f];

    private readonly float[][] lines = new float[Lines][];
    private readonly int[] lengths = new int[Lines];
    private readonly int[] positions = new int[Lines];
    private readonly float[] feedback = new float[Lines];
    private readonly float[] damping = new float[Lines];
    private readonly float[] lowState = new float[Lines];
    private readonly float[][] diffusers = new float[2][];
    private readonly int[] diffuserLengths = new int[2];
    private readonly int[] diffuserPositions = new int[2];
    private readonly float[] preDelay;
    private readonly float[] mixed = new float[Lines];
    private int preDelayLength;
    private int preDelayPosition;
    private float wet;
    private RoomSize size = RoomSize.Off;
    private bool resting = true;

    public RoomReverb()
    {
        float longest = Settings(RoomSize.Hall).Scale;
        for (int i = 0; i < Lines; i++)
        {
            lines[i] = new float[(int)(LineMs[i] * longest * Mixer.SampleRate / 1000) + 2];
        }

        for (int i = 0; i < 2; i++)
        {
            diffusers[i] = new float[(int)(DiffuserMs[i] * longest * Mixer.SampleRate / 1000) + 2];
        }

        preDelay = new float[(int)(Settings(RoomSize.Hall).PreDelayMs * Mixer.SampleRate / 1000) + 2];
    }

    /// <summary>The room; setting another one empties it.</summary>
    public RoomSize Size
    {
        get => size;
        set
        {
            if (value == size)
            {
                return;
            }

            size = value;
            Clear();
            if (value == RoomSize.Off)
            {
                return;
            }

            (float scale, float decay, float highDecay, float preMs, float level) = Settings(value);
            for (int i = 0; i < Lines; i++)
            {
                lengths[i] = Math.Min(lines[i].Length, (int)(LineMs[i] * scale * Mixer.SampleRate / 1000));
                float seconds = lengths[i] / (float)Mixer.SampleRate;
                feedback[i] = MathF.Pow(10f, -3f * seconds / decay);

                // The low-pass takes the line's loss from its decay at low frequencies to its decay at 8 kHz.
                float high = MathF.Pow(10f, -3f * seconds / highDecay) / feedback[i];
                float cos = MathF.Cos(2 * MathF.PI * 8000f / Mixer.SampleRate);
                damping[i] = OnePoleFor(high, cos);
            }

            for (int i = 0; i < 2; i++)
            {
                diffuserLengths[i] = Math.Min(diffusers[i].Length, (int)(DiffuserMs[i] * scale * Mixer.SampleRate / 1000));
            }

            preDelayLength = Math.Min(preDelay.Length, Math.Max(1, (int)(preMs * Mixer.SampleRate / 1000)));
            wet = level;
        }
    }

    /// <summary>Adds the room's answer to interleaved stereo <paramref name="buffer"/>, in place.</summary>
    public void Process(Span<float> buffer)
    {
        if (size == RoomSize.Off)
        {
            return;
        }

        bool quietIn = !buffer.ContainsAnyExcept(0f);
        if (quietIn && resting)
        {
            return;
        }

        resting = false;
        float loudest = 0f;

        const float Diffusion = 0.6f;
        float norm = 1f / MathF.Sqrt(Lines);
        for (int n = 0; n + 1 < buffer.Length; n += 2)
        {
            float input = 0.5f * (buffer[n] + buffer[n + 1]);

            // The first reflection's delay, then two all-passes that smear the onset.
            float x = preDelay[preDelayPosition];
            preDelay[preDelayPosition] = input;
            preDelayPosition = preDelayPosition + 1 == preDelayLength ? 0 : preDelayPosition + 1;
            for (int d = 0; d < 2; d++)
            {
                float[] line = diffusers[d];
                ref int p = ref diffuserPositions[d];
                float delayed = line[p];
                float v = x + (Diffusion * delayed);
                line[p] = v;
                x = delayed - (Diffusion * v);
                p = p + 1 == diffuserLengths[d] ? 0 : p + 1;
            }

            // Each line's output, damped and lost, then mixed by the 8-point Hadamard butterfly.
            for (int i = 0; i < Lines; i++)
            {
                float outOf = lines[i][positions[i]];
                lowState[i] += damping[i] * (outOf - lowState[i]);
                mixed[i] = lowState[i] * feedback[i];
            }

            float left = mixed[0] + mixed[2] + mixed[4] + mixed[6];
            float right = mixed[1] + mixed[3] + mixed[5] + mixed[7];
            Hadamard(mixed);
            for (int i = 0; i < Lines; i++)
            {
                lines[i][positions[i]] = (mixed[i] * norm) + ((i & 1) == 0 ? x : -x);
                positions[i] = positions[i] + 1 == lengths[i] ? 0 : positions[i] + 1;
            }

            buffer[n] += wet * left;
            buffer[n + 1] += wet * right;
            loudest = Math.Max(loudest, Math.Abs(left) + Math.Abs(right));
        }

        // Once the tail has died far under hearing (-200 dB) and nothing comes in, the room rests, exactly silent,
        // so the output can fall asleep, and no number in it decays into the slow subnormal range.
        if (quietIn && loudest < 1e-10f)
        {
            Clear();
            resting = true;
        }
    }

    /// <summary>Scale of the lines, decay at low and at high frequencies (s), first reflection (ms) and level.</summary>
    private static (float Scale, float Decay, float HighDecay, float PreDelayMs, float Level) Settings(RoomSize size) => size switch
    {
        RoomSize.Hall => (3.1f, 2.2f, 1.1f, 22f, 0.16f),
        _ => (1f, 0.75f, 0.35f, 6f, 0.16f),
    };

    /// <summary>The coefficient of a one-pole low-pass with gain <paramref name="gain"/> at the frequency whose cosine is given.</summary>
    private static float OnePoleFor(float gain, float cos)
    {
        // |H|^2 = a^2 / (1 - 2(1-a)cos + (1-a)^2) = g^2, solved for a.
        float g2 = gain * gain;
        float qa = 1f - g2;
        float qb = 2f * g2 * (1f - cos);
        float qc = -2f * g2 * (1f - cos);
        if (qa < 1e-6f)
        {
            return 1f;
        }

        float a = (-qb + MathF.Sqrt((qb * qb) - (4 * qa * qc))) / (2 * qa);
        return Math.Clamp(a, 0.01f, 1f);
    }

    private static void Hadamard(float[] v)
    {
        for (int size = 1; size < Lines; size <<= 1)
        {
            for (int i = 0; i < Lines; i += size << 1)
            {
                for (int j = i; j < i + size; j++)
                {
                    float a = v[j], b = v[j + size];
                    v[j] = a + b;
                    v[j + size] = a - b;
                }
            }
        }
    }

    private void Clear()
    {
        foreach (float[] line in lines)
        {
            Array.Clear(line);
        }

        foreach (float[] line in diffusers)
        {
            Array.Clear(line);
        }

        Array.Clear(preDelay);
        Array.Clear(lowState);
        Array.Clear(positions);
        Array.Clear(diffuserPositions);
        preDelayPosition = 0;
        resting = true;
    }
}
