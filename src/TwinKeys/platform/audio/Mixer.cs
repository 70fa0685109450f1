using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace TwinKeys.Platform.Audio;

/// <summary>Sample-playing voice mixer: 48 kHz interleaved stereo float output.</summary>
/// <remarks>
/// <para>Threading contract. <see cref="Play"/> is called from one thread at a time (the main thread) and
/// <see cref="Render"/> from one thread at a time (the audio thread); the two may run at the same time. Play
/// only writes a command into a fixed single-producer/single-consumer ring and publishes it with a volatile
/// write; Render takes the waiting commands at the start of each buffer, so a note starts at the next buffer
/// boundary. Neither side takes a lock, and Render allocates nothing, so the audio thread never waits on the
/// main thread or the garbage collector's allocator. When the ring is full (no Render for a long time, as
/// with no audio device) further plays are dropped and counted in <see cref="DroppedPlays"/>. The counters
/// and <see cref="MasterGain"/> may be read or set from any thread.</para>
/// <para>Voices. At most <see cref="MaxVoices"/> voices sound at full level; a further play steals the
/// quietest one, which fades out over about 5 ms in one of a few extra tail slots. Playing a source that is
/// still sounding re-strikes it: its voice fades out over about 10 ms while the new one starts, and a source
/// keeps at most <see cref="MaxFadingPerSource"/> fading voices besides its live one, so a key repeated very
/// fast neither clicks nor piles up loudness. Several plays of one source that reach the same buffer before
/// any of them has sounded collapse into the last one.</para>
/// <para>Master stage. The sum is scaled by <see cref="MasterGain"/> for headroom, then a peak limiter
/// (about 1 ms attack, 150 ms release) pulls loud passages under the threshold and a tanh-shaped soft clip
/// catches what the limiter's attack lets through, so the output never leaves [-1, 1].</para>
/// </remarks>
public sealed class Mixer
{
    public const int SampleRate = 48000;
    public const int DefaultMaxVoices = 128;

    /// <summary>Fading voices a source may keep besides its live one.</summary>
    public const int MaxFadingPerSource = 2;

    private const float RestrikeFadeSeconds = 0.010f;
    private const float StealFadeSeconds = 0.005f;
    private const float MaxRate = 16f;
    private const float LimiterThreshold = 0.7f;
    private const float ClipKnee = 0.8f;
    private const double FixedOne = 4294967296.0;
    private const float ShortToFloat = 1f / 32768f;

    // Catmull-Rom basis: w0 = (-t^3 + 2t^2 - t) / 2, w1 = (3t^3 - 5t^2 + 2) / 2,
    // w2 = (-3t^3 + 4t^2 + t) / 2, w3 = (t^3 - t^2) / 2; each doubled across the left and right lanes.
    private static readonly Vector128<float> Weights01Cubic = Vector128.Create(-0.5f, -0.5f, 1.5f, 1.5f);
    private static readonly Vector128<float> Weights01Square = Vector128.Create(1f, 1f, -2.5f, -2.5f);
    private static readonly Vector128<float> Weights01Linear = Vector128.Create(-0.5f, -0.5f, 0f, 0f);
    private static readonly Vector128<float> Weights01Constant = Vector128.Create(0f, 0f, 1f, 1f);
    private static readonly Vector128<float> Weights23Cubic = Vector128.Create(-1.5f, -1.5f, 0.5f, 0.5f);
    private static readonly Vector128<float> Weights23Square = Vector128.Create(2f, 2f, -0.5f, -0.5f);
    private static readonly Vector128<float> Weights23Linear = Vector128.Create(0.5f, 0.5f, 0f, 0f);

    private static readonly float RestrikeFadeStep = 1f / (RestrikeFadeSeconds * SampleRate);
    private static readonly float StealFadeStep = 1f / (StealFadeSeconds * SampleRate);
    private static readonly float LimiterAttack = 1f - MathF.Exp(-1f / (0.001f * SampleRate));
    private static readonly float LimiterRelease = 1f - MathF.Exp(-1f / (0.150f * SampleRate));

    private readonly Voice[] voices;
    private readonly Command[] commands;
    private readonly int commandMask;

    // Producer-owned (Play) and consumer-owned (Render) ring positions; each side only reads the other's.
    private long commandTail;
    private long commandHead;

    private float masterGain = 0.5f;
    private float limiterGain = 1f;
    private long serial;
    private int activeVoices;
    private float level;
    private long stolenVoices;
    private long droppedPlays;
    private long takenPlays;

    /// <param name="maxVoices">Voices that may sound at full level at once.</param>
    /// <param name="commandCapacity">Plays that may wait between two buffers; rounded up to a power of two.</param>
    public Mixer(int maxVoices = DefaultMaxVoices, int commandCapacity = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(commandCapacity, 1);
        MaxVoices = maxVoices;
        // Stolen and re-struck voices fade in slots beyond the live limit.
        voices = new Voice[maxVoices + Math.Max(8, maxVoices / 4)];
        int capacity = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)commandCapacity);
        commands = new Command[capacity];
        commandMask = capacity - 1;
    }

    public int MaxVoices { get; }

    /// <summary>Gain applied to the sum of all voices before the limiter; 0.5 leaves room for chords.</summary>
    public float MasterGain
    {
        get => Volatile.Read(ref masterGain);
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Gain must be finite and not negative.");
            }

            Volatile.Write(ref masterGain, value);
        }
    }

    /// <summary>Voices sounding (live or fading) at the end of the last <see cref="Render"/>.</summary>
    public int ActiveVoices => Volatile.Read(ref activeVoices);

    /// <summary>
    /// How loud the output was at the end of the last <see cref="Render"/>, as the sum of the voices' recent
    /// peaks times the master gain: at least the output's peak, 0 when nothing sounds.
    /// </summary>
    public float Level => Volatile.Read(ref level);

    /// <summary>Voices cut short to make room for newer ones, since the mixer was made.</summary>
    public long StolenVoices => Volatile.Read(ref stolenVoices);

    /// <summary>Plays lost because the command ring was full.</summary>
    public long DroppedPlays => Interlocked.Read(ref droppedPlays);

    /// <summary>Plays the audio thread has taken from the command ring.</summary>
    internal long TakenPlays => Volatile.Read(ref takenPlays);

    /// <summary>
    /// Starts <paramref name="clip"/> at the next buffer; a voice still sounding for the same
    /// <paramref name="sourceId"/> is faded out. A clip that is not ready, a pitch that is not positive and a
    /// gain that is not positive are ignored.
    /// </summary>
    /// <param name="sourceId">The playing source: a new play of it re-strikes its sounding voice.</param>
    /// <param name="clip">The sound to play.</param>
    /// <param name="pitch">Playback rate: 2^(semitones / 12).</param>
    /// <param name="gain">Linear voice gain.</param>
    public void Play(int sourceId, AudioClip clip, float pitch, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ClipPcm? pcm = clip.Pcm;
        if (pcm == null || !(pitch > 0f) || !(gain > 0f) || float.IsInfinity(pitch) || float.IsInfinity(gain))
        {
            return;
        }

        long tail = commandTail;
        if (tail - Volatile.Read(ref commandHead) >= commands.Length)
        {
            Interlocked.Increment(ref droppedPlays);
            return;
        }

        ref Command command = ref commands[tail & commandMask];
        command.Pcm = pcm;
        command.Source = sourceId;
        command.Pitch = pitch;
        command.Gain = gain;
        Volatile.Write(ref commandTail, tail + 1);
    }

    /// <summary>Damps <paramref name="sourceId"/>'s live voice: it fades out over <paramref name="seconds"/> from the next buffer on.</summary>
    public void Release(int sourceId, float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A release time must be finite and not negative.");
        }

        long tail = commandTail;
        if (tail - Volatile.Read(ref commandHead) >= commands.Length)
        {
            Interlocked.Increment(ref droppedPlays);
            return;
        }

        ref Command command = ref commands[tail & commandMask];
        command.Pcm = null;
        command.Source = sourceId;
        command.Gain = 1f / Math.Max(1f, seconds * SampleRate);
        Volatile.Write(ref commandTail, tail + 1);
    }

    /// <summary>Mixes the next <c>interleavedStereo.Length / 2</c> frames into the buffer, replacing its contents.</summary>
    public void Render(Span<float> interleavedStereo)
    {
        interleavedStereo.Clear();
        TakeCommands();

        int frames = interleavedStereo.Length / 2;
        ref float output = ref MemoryMarshal.GetReference(interleavedStereo);
        int sounding = 0;
        float sum = 0f;
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice voice = ref voices[i];
            if (voice.Pcm == null)
            {
                continue;
            }

            if (frames > 0)
            {
                RenderVoice(ref voice, ref output, frames);
            }

            if (voice.Pcm != null)
            {
                sounding++;
                sum += voice.Level;
            }
        }

        ApplyMasterStage(interleavedStereo[..(frames * 2)]);
        Volatile.Write(ref activeVoices, sounding);
        // A voice's gain holds the 16-bit sample scale, which its level is measured in already.
        Volatile.Write(ref level, sum / ShortToFloat * Volatile.Read(ref masterGain));
    }

    private void TakeCommands()
    {
        long head = commandHead;
        long tail = Volatile.Read(ref commandTail);
        while (head < tail)
        {
            ref Command command = ref commands[head & commandMask];
            if (command.Pcm == null)
            {
                Damp(command.Source, command.Gain);
                head++;
                continue;
            }

            Start(command.Source, command.Pcm, command.Pitch, command.Gain);
            command.Pcm = null;
            head++;
        }

        Volatile.Write(ref takenPlays, takenPlays + (head - commandHead));
        Volatile.Write(ref commandHead, head);
    }

    private void Start(int source, ClipPcm pcm, float pitch, float gain)
    {
        // One pass finds everything a start may need: the source's voices, the live count, a free slot,
        // the quietest live voice (to steal) and the weakest fading voice (to drop when no slot is free).
        int liveCount = 0, sourceLive = -1, sourceFading = 0, weakestSourceFading = -1, free = -1;
        int quietestLive = -1, weakestFading = -1;
        float quietestLiveLevel = float.MaxValue, weakestFadingLevel = float.MaxValue, weakestSourceLevel = float.MaxValue;
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice voice = ref voices[i];
            if (voice.Pcm == null)
            {
                if (free < 0)
                {
                    free = i;
                }

                continue;
            }

            float level = voice.Level;
            if (voice.FadeStep == 0f)
            {
                liveCount++;
                if (voice.Source == source)
                {
                    sourceLive = i;
                }

                if (level < quietestLiveLevel || (level == quietestLiveLevel && voice.Serial < voices[quietestLive].Serial))
                {
                    quietestLiveLevel = level;
                    quietestLive = i;
                }
            }
            else
            {
                if (level < weakestFadingLevel)
                {
                    weakestFadingLevel = level;
                    weakestFading = i;
                }

                if (voice.Source == source)
                {
                    sourceFading++;
                    if (level < weakestSourceLevel)
                    {
                        weakestSourceLevel = level;
                        weakestSourceFading = i;
                    }
                }
            }
        }

        if (sourceLive >= 0)
        {
            ref Voice live = ref voices[sourceLive];
            if (live.Fresh)
            {
                // Not heard yet: the newer strike simply replaces it.
                Init(ref live, source, pcm, pitch, gain);
                return;
            }

            live.FadeStep = RestrikeFadeStep;
            liveCount--;
            if (quietestLive == sourceLive)
            {
                quietestLive = -1;
            }

            if (sourceFading >= MaxFadingPerSource)
            {
                voices[weakestSourceFading].Pcm = null;
                if (free < 0)
                {
                    free = weakestSourceFading;
                }

                if (weakestFading == weakestSourceFading)
                {
                    weakestFading = -1;
                }
            }
        }

        if (liveCount >= MaxVoices)
        {
            if (quietestLive < 0)
            {
                quietestLive = FindQuietestLive();
            }

            voices[quietestLive].FadeStep = StealFadeStep;
            Volatile.Write(ref stolenVoices, stolenVoices + 1);
        }

        if (free < 0)
        {
            // Every tail slot is busy: drop the fading voice nearest to silence.
            free = weakestFading >= 0 ? weakestFading : FindWeakestFading();
        }

        Init(ref voices[free], source, pcm, pitch, gain);
    }

    private void Damp(int source, float fadeStep)
    {
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice voice = ref voices[i];
            if (voice.Pcm != null && voice.FadeStep == 0f && voice.Source == source)
            {
                voice.FadeStep = fadeStep;
            }
        }
    }

    private int FindQuietestLive()
    {
        int best = -1;
        float bestLevel = float.MaxValue;
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice voice = ref voices[i];
            if (voice.Pcm != null && voice.FadeStep == 0f && voice.Level < bestLevel)
            {
                bestLevel = voice.Level;
                best = i;
            }
        }

        return best;
    }

    private int FindWeakestFading()
    {
        int best = 0;
        float bestLevel = float.MaxValue;
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice voice = ref voices[i];
            if (voice.Pcm != null && voice.FadeStep > 0f && voice.Level < bestLevel)
            {
                bestLevel = voice.Level;
                best = i;
            }
        }

        return best;
    }

    private void Init(ref Voice voice, int source, ClipPcm pcm, float pitch, float gain)
    {
        float rate = Math.Min(pitch * pcm.RateScale, MaxRate);
        voice.Pcm = pcm;
        voice.Source = source;
        voice.Position = 0;
        voice.Step = Math.Max(1UL, (ulong)(rate * FixedOne));
        voice.Gain = gain * ShortToFloat;
        voice.Fade = 1f;
        voice.FadeStep = 0f;
        voice.Fresh = true;
        voice.Serial = ++serial;
    }

    private static unsafe void RenderVoice(ref Voice voice, ref float output, int frames)
    {
        ClipPcm pcm = voice.Pcm!;
        voice.Fresh = false;
        ulong position = voice.Position;
        ulong step = voice.Step;
        ulong end = (ulong)pcm.Frames << 32;
        if (position >= end)
        {
            voice.Pcm = null;
            return;
        }

        // Render only as far as the clip's end or the fade's end, so the loop needs no per-frame checks.
        ulong untilEnd = (end - position + step - 1) / step;
        int count = (int)Math.Min((ulong)frames, untilEnd);
        int fadeFrames = int.MaxValue;
        if (voice.FadeStep > 0f)
        {
            fadeFrames = Math.Max(1, (int)MathF.Ceiling(voice.Fade / voice.FadeStep));
            count = Math.Min(count, fadeFrames);
        }

        float gain = voice.Gain * voice.Fade;
        float gainStep = voice.Gain * voice.FadeStep;

        fixed (short* samples = pcm.Samples)
        {
            fixed (float* outBase = &output)
            {
                float* o = outBase;
                if (step == 1UL << 32 && (uint)position == 0)
                {
                    // Unshifted: the interpolation would return the stored samples themselves.
                    short* p = samples + (((int)(position >> 32) + ClipPcm.LeadPadFrames) * 2);
                    for (int n = 0; n < count; n++)
                    {
                        o[0] += gain * p[0];
                        o[1] += gain * p[1];
                        o += 2;
                        p += 2;
                        gain -= gainStep;
                    }

                    position += (ulong)count << 32;
                }
                else
                {
                    // Two frames per step so the output is read and written four floats at a time.
                    Vector128<float> gains = Vector128.Create(gain, gain, gain - gainStep, gain - gainStep);
                    Vector128<float> gainsStep = Vector128.Create(2f * gainStep);
                    int n = 0;
                    for (; n + 1 < count; n += 2)
                    {
                        Vector128<float> first = Interpolate(samples, position);
                        position += step;
                        Vector128<float> second = Interpolate(samples, position);
                        position += step;
                        Vector128<float> pair = Vector128.Create(first.GetLower(), second.GetLower());
                        Vector128.MultiplyAddEstimate(pair, gains, Vector128.Load(o)).Store(o);
                        gains -= gainsStep;
                        o += 4;
                    }

                    if (n < count)
                    {
                        Vector128<float> last = Interpolate(samples, position) * gains;
                        o[0] += last.GetElement(0);
                        o[1] += last.GetElement(1);
                        position += step;
                    }
                }
            }
        }

        voice.Position = position;
        if (voice.FadeStep > 0f)
        {
            voice.Fade = Math.Max(0f, voice.Fade - (count * voice.FadeStep));
            if (count >= fadeFrames)
            {
                voice.Pcm = null;
                return;
            }
        }

        if (position >= end)
        {
            voice.Pcm = null;
        }
    }

    /// <summary>
    /// Catmull-Rom interpolation of both channels at <paramref name="position"/> (32.32 frames), as
    /// [left, right, left, right].
    /// </summary>
    /// <remarks>
    /// The four frames around the position are loaded as one vector of eight samples, [L0 R0 L1 R1] and
    /// [L2 R2 L3 R3] once widened, and weighted by the cubic's four basis polynomials in t, laid out to match.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector128<float> Interpolate(short* samples, ulong position)
    {
        short* p = samples + (((int)(position >> 32) + ClipPcm.LeadPadFrames - 1) * 2);
        (Vector128<int> low, Vector128<int> high) = Vector128.Widen(Vector128.Load(p));
        Vector128<float> t = Vector128.Create((uint)position * (1f / 4294967296f));
        Vector128<float> w01 = Vector128.MultiplyAddEstimate(Vector128.MultiplyAddEstimate(Vector128.MultiplyAddEstimate(
            Weights01Cubic, t, Weights01Square), t, Weights01Linear), t, Weights01Constant);
        Vector128<float> w23 = Vector128.MultiplyAddEstimate(Vector128.MultiplyAddEstimate(
            Weights23Cubic, t, Weights23Square), t, Weights23Linear) * t;
        Vector128<float> sum = Vector128.MultiplyAddEstimate(Vector128.ConvertToSingle(low), w01,
            Vector128.ConvertToSingle(high) * w23);
        return sum + Vector128.Shuffle(sum, Vector128.Create(2, 3, 0, 1));
    }

    private void ApplyMasterStage(Span<float> buffer)
    {
        float gainIn = Volatile.Read(ref masterGain);
        float env = limiterGain;
        for (int i = 0; i + 1 < buffer.Length; i += 2)
        {
            float l = buffer[i] * gainIn;
            float r = buffer[i + 1] * gainIn;
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            float target = peak > LimiterThreshold ? LimiterThreshold / peak : 1f;
            env += (target - env) * (target < env ? LimiterAttack : LimiterRelease);
            buffer[i] = SoftClip(l * env);
            buffer[i + 1] = SoftClip(r * env);
        }

        limiterGain = env;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SoftClip(float x)
    {
        float a = Math.Abs(x);
        if (a <= ClipKnee)
        {
            return x;
        }

        float shaped = ClipKnee + ((1f - ClipKnee) * MathF.Tanh((a - ClipKnee) / (1f - ClipKnee)));
        return MathF.CopySign(Math.Min(shaped, 1f), x);
    }

    private struct Command
    {
        public ClipPcm? Pcm;
        public int Source;
        public float Pitch;
        public float Gain;
    }

    private struct Voice
    {
        /// <summary>Null for a free slot.</summary>
        public ClipPcm? Pcm;
        public int Source;

        /// <summary>Read position in frames, 32.32 fixed point.</summary>
        public ulong Position;
        public ulong Step;

        /// <summary>Voice gain with the 16-bit scale folded in.</summary>
        public float Gain;

        /// <summary>Fade multiplier, 1 until the voice starts fading.</summary>
        public float Fade;

        /// <summary>Fade decrease per frame; 0 for a live voice.</summary>
        public float FadeStep;

        /// <summary>Started since the last buffer, not heard yet.</summary>
        public bool Fresh;
        public long Serial;

        /// <summary>How loud the voice is now: its gain, fade and the clip's level at the read position.</summary>
        public readonly float Level => Gain * Fade * Pcm!.LevelAt((int)(Position >> 32));
    }
}
