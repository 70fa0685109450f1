namespace TwinKeys.Platform.Audio;

/// <summary>One sounding sample: where it reads, how fast, how loud, and how it is fading.</summary>
internal struct Voice
{
    /// <summary>Null for a free slot.</summary>
    public ClipPcm? Pcm;
    public int Source;

    /// <summary>Read position in frames, 32.32 fixed point.</summary>
    public ulong Position;
    public ulong Step;

    /// <summary>Voice gain with the 16-bit sample scale folded in.</summary>
    public float Gain;

    /// <summary>Fade multiplier, 1 until the voice starts fading.</summary>
    public float Fade;

    /// <summary>Fade decrease per frame; 0 for a live voice.</summary>
    public float FadeStep;

    /// <summary>Frames until a released voice is silent; 0 for a voice that is not released.</summary>
    public int ReleaseFrames;

    /// <summary>Frames left in the current straight piece of a released voice's decay.</summary>
    public int SegmentFrames;

    /// <summary>Fade multiplier over one whole piece of a released voice's decay.</summary>
    public float SegmentDecay;

    /// <summary>
    /// Let go under the dampers: the key is up, and the voice decays as fast as the pedal lets the dampers take
    /// it (not at all with the pedal down), in straight pieces as a release does.
    /// </summary>
    public bool Damped;

    /// <summary>Started since the last buffer, not heard yet.</summary>
    public bool Fresh;
    public long Serial;

    /// <summary>
    /// Sounding as its key left it: neither fading out nor released (a voice under the dampers counts), so a new
    /// play of its source re-strikes it.
    /// </summary>
    public readonly bool IsLive => (FadeStep == 0f || Damped) && ReleaseFrames == 0;

    /// <summary>How loud the voice is now: its gain, fade and the clip's level at the read position.</summary>
    public readonly float Level => Gain * Fade * Pcm!.LevelAt((int)(Position >> 32));
}
