namespace TwinKeys.Platform.Audio;

/// <summary>What the main thread asks of the audio thread: start a voice, or damp a source's voices.</summary>
internal struct MixerCommand
{
    /// <summary>The clip to start; null for a release.</summary>
    public ClipPcm? Pcm;
    public int Source;
    public float Pitch;
    public float Gain;

    /// <summary>Frames a release takes to reach silence.</summary>
    public int ReleaseFrames;

    /// <summary>
    /// When the event that asked for it happened, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp;
    /// 0 for as soon as possible. The renderer starts it at the frame this time falls on.
    /// </summary>
    public long Time;

    public readonly bool IsRelease => Pcm == null;
}
