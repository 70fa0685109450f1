namespace TwinKeys.Platform.Audio;

/// <summary>
/// The sound process's side of the sound link (<see cref="SoundLinkReceiver"/>) as its sound output sees it: a mixer fed by the
/// link's commands before each buffer, which writes back what it did after.
/// </summary>
/// <remarks>
/// Render and WaitForCommand run on the audio thread; <see cref="Wake"/> on the thread that hears the
/// app's wake-up (a byte on the pipe between the two processes). Render allocates nothing once every clip
/// it plays has been played once.
/// </remarks>
public sealed class SoundLinkEngine : IAudioSource
{
    private readonly SoundLinkReceiver link;
    private readonly Mixer mixer;
    private readonly ManualResetEventSlim woken = new(false);

    public SoundLinkEngine(SoundLinkReceiver link, Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(link);
        ArgumentNullException.ThrowIfNull(mixer);
        this.link = link;
        this.mixer = mixer;
    }

    /// <inheritdoc/>
    public int ActiveVoices => mixer.ActiveVoices;

    /// <inheritdoc/>
    public void Render(Span<float> interleavedStereo, long due)
    {
        link.Pump(mixer);
        mixer.Render(interleavedStereo, due);
        link.PublishStats(mixer);
    }

    /// <inheritdoc/>
    public bool WaitForCommand(int timeoutMs)
    {
        woken.Reset();
        bool queued = link.StartWaiting() || woken.Wait(timeoutMs);
        link.StopWaiting();
        return queued || !link.IsEmpty;
    }

    /// <summary>The app sent a command while the engine waited, or it is time to look whether to stop.</summary>
    public void Wake() => woken.Set();
}
