namespace TwinKeys.Platform.Audio;

/// <summary>Placeholder until the sampler lands.</summary>
public sealed class AudioClip
{
    public string Name { get; } = "";
}
