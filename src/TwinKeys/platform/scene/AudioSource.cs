using TwinKeys.Platform.Audio;

namespace TwinKeys.Platform.Scene;

/// <summary>Plays its clip through the mixer, shifted by <see cref="Pitch"/>.</summary>
/// <remarks>
/// Playing a source whose clip is still sounding re-strikes it: the mixer fades the old voice out quickly
/// and starts a new one, the way a re-struck piano key sounds. A clip that has not finished decoding is
/// silent.
/// </remarks>
public sealed class AudioSource : Component
{
    private static int nextId;

    /// <summary>Tells the mixer which voices belong to this source, so a re-strike fades the old one.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    public AudioClip? Clip { get; set; }

    /// <summary>Playback rate: 2^(semitones / 12) for a sample that serves a neighbouring key.</summary>
    public float Pitch { get; set; } = 1f;

    public float Volume { get; set; } = 1f;

    /// <summary>The mixer that sounds the clip; none in a scene without sound.</summary>
    public Mixer? Output { get; set; }

    /// <summary>How many times <see cref="Play()"/> was called: lets headless runs see what sounded.</summary>
    public int PlayCount { get; private set; }

    public void Play() => Play(1f);

    /// <summary>Plays at <paramref name="gain"/> times <see cref="Volume"/>: a key struck softer or harder.</summary>
    /// <param name="gain">The strike's loudness.</param>
    /// <param name="at">When it was struck, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 for now.</param>
    public void Play(float gain, long at = 0)
    {
        PlayCount++;
        if (Clip != null)
        {
            Output?.Play(Id, Clip, Pitch, Volume * gain, at);
        }
    }

    /// <summary>How many times <see cref="Release"/> was called.</summary>
    public int ReleaseCount { get; private set; }

    /// <summary>Damps what this source is sounding: its voices fade out over <paramref name="seconds"/>.</summary>
    /// <param name="seconds">How long the fade takes.</param>
    /// <param name="at">When the key was let go, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 for now.</param>
    public void Release(float seconds, long at = 0)
    {
        ReleaseCount++;
        Output?.Release(Id, seconds, at);
    }

    public override Component Clone() => new AudioSource { Clip = Clip, Pitch = Pitch, Volume = Volume, Output = Output };
}
