namespace TwinKeys.Platform.Audio;

/// <summary>The mixer's voices and the rule that decides which one a new play takes.</summary>
/// <remarks>
/// At most <see cref="MaxVoices"/> voices sound live (at full level); a further play steals the quietest
/// live one, which fades out over about 5 ms in one of a few extra tail slots. Playing a source that is
/// still sounding re-strikes it: its voice fades out over about 10 ms while the new one starts, and a source
/// keeps at most <see cref="Mixer.MaxFadingPerSource"/> fading voices besides its live one, so a key repeated
/// very fast neither clicks nor piles up loudness. Several plays of one source that reach the same buffer
/// before any of them has sounded collapse into the last one. A released voice decays on its own and counts
/// as fading. Only the render side of the mixer touches the pool.
/// </remarks>
internal sealed class VoicePool
{
    private const float RestrikeFadeSeconds = 0.010f;
    private const float StealFadeSeconds = 0.005f;
    private const float MaxRate = 16f;
    private const double FixedOne = 4294967296.0;
    private const float ShortToFloat = 1f / 32768f;

    private static readonly float RestrikeFadeStep = 1f / (RestrikeFadeSeconds * Mixer.SampleRate);
    private static readonly float StealFadeStep = 1f / (StealFadeSeconds * Mixer.SampleRate);

    private readonly Voice[] voices;
    private long serial;

    public VoicePool(int maxVoices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        MaxVoices = maxVoices;
        // Stolen, re-struck and released voices fade in slots beyond the live limit.
        voices = new Voice[maxVoices + Math.Max(8, maxVoices / 4)];
    }

    public int MaxVoices { get; }

    /// <summary>Live voices faded out to make room for newer ones.</summary>
    public long Stolen { get; private set; }

    /// <summary>Every slot, free ones included (a free slot has no samples).</summary>
    public Span<Voice> Slots => voices;

    /// <summary>Starts a voice for <paramref name="source"/>, re-striking or stealing as the rule says.</summary>
    public void Start(int source, ClipPcm pcm, float pitch, float gain)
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
            if (voice.IsLive)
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
            live.Damped = false;
            liveCount--;
            if (quietestLive == sourceLive)
            {
                quietestLive = -1;
            }

            if (sourceFading >= Mixer.MaxFadingPerSource)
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
                quietestLive = FindQuietest(live: true);
            }

            voices[quietestLive].FadeStep = StealFadeStep;
            voices[quietestLive].Damped = false;
            Stolen++;
        }

        if (free < 0)
        {
            // Every tail slot is busy: drop the fading voice nearest to silence.
            free = weakestFading >= 0 ? weakestFading : Math.Max(0, FindQuietest(live: false));
        }

        Init(ref voices[free], source, pcm, pitch, gain);
    }

    /// <summary>Lets <paramref name="source"/>'s live voice decay to silence over <paramref name="frames"/>.</summary>
    /// <remarks>
    /// The decay is exponential, 60 dB down at the end, drawn as straight pieces of
    /// <see cref="VoiceRenderer.ReleaseSegmentFrames"/> frames whose last one reaches zero; a voice already
    /// fading keeps its own, shorter fade.
    /// </remarks>
    public void Release(int source, int frames)
    {
        float decay = MathF.Exp(-6.9077554f * VoiceRenderer.ReleaseSegmentFrames / frames);
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice voice = ref voices[i];
            if (voice.Pcm != null && voice.Source == source && voice.IsLive)
            {
                voice.Damped = false;
                voice.ReleaseFrames = frames;
                voice.SegmentFrames = 0;
                voice.SegmentDecay = decay;
            }
        }
    }

    /// <summary>Leaves <paramref name="source"/>'s live voice to the dampers: it decays as the pedal lets it.</summary>
    public void LetGo(int source)
    {
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice voice = ref voices[i];
            if (voice.Pcm != null && voice.Source == source && voice.IsLive)
            {
                voice.Damped = true;
            }
        }
    }

    private int FindQuietest(bool live)
    {
        int best = -1;
        float bestLevel = float.MaxValue;
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice voice = ref voices[i];
            if (voice.Pcm != null && voice.IsLive == live && voice.Level < bestLevel)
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
        voice.ReleaseFrames = 0;
        voice.SegmentFrames = 0;
        voice.Damped = false;
        voice.Fresh = true;
        voice.Serial = ++serial;
    }
}
