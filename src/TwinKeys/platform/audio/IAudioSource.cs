namespace TwinKeys.Platform.Audio;

/// <summary>What a sound output's audio thread plays: a mixer, or the sound process's mixer behind its link.</summary>
public interface IAudioSource
{
    /// <summary>Voices sounding at the end of the last <see cref="Render"/>.</summary>
    int ActiveVoices { get; }

    /// <summary>
    /// Mixes the next <c>interleavedStereo.Length / 2</c> frames into the buffer, replacing its contents; a
    /// command starts at the frame its time falls on, the buffer's first frame sounding the events of time
    /// <paramref name="due"/> (0: every waiting command at the first frame). See <see cref="Mixer.Render(Span{float}, long)"/>.
    /// </summary>
    void Render(Span<float> interleavedStereo, long due);

    /// <summary>
    /// Waits on the audio thread until a play or release is queued, for at most <paramref name="timeoutMs"/>;
    /// whether one is. Returns at once when one already waits.
    /// </summary>
    bool WaitForCommand(int timeoutMs);
}
