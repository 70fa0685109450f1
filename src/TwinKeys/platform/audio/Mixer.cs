namespace TwinKeys.Platform.Audio;

/// <summary>Placeholder until the sampler lands.</summary>
public sealed class Mixer
{
    /// <summary>Starts <paramref name="clip"/>; a voice still sounding for the same <paramref name="sourceId"/> is faded out.</summary>
    public void Play(int sourceId, AudioClip clip, float pitch, float gain = 1f)
    {
    }

    public void Render(Span<float> interleavedStereo) => interleavedStereo.Clear();
}
