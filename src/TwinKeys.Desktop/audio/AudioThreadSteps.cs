using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Audio;

/// <summary>What each output's audio thread does with a buffer: render it, and rest once the piano is silent.</summary>
/// <remarks>
/// A render that throws plays silence and is counted; the thread keeps going. Once the mixer has given exact
/// silence for <see cref="RestAfterSeconds"/> with no voice sounding, the thread stops rendering and waits for
/// the next play or release (the mixer's wake): an idle piano would otherwise cost the sound server's and the
/// system's wake-ups hundreds of times a second. The device plays its queued silence meanwhile, and the next
/// note goes to an empty queue, so it plays no later than one in a steady stream would.
/// </remarks>
internal struct AudioThreadSteps
{
    /// <summary>How long the mixer gives exact silence before the thread rests.</summary>
    public const double RestAfterSeconds = 2.0;

    /// <summary>How long one wait for a note lasts before the thread looks whether it should stop.</summary>
    public const int WaitSliceMs = 200;

    private const int RestAfterFrames = (int)(RestAfterSeconds * Mixer.SampleRate);

    private int quietFrames;

    /// <summary>Renders <paramref name="output"/> from <paramref name="mixer"/> and counts it; silence, counted as a failure, when the mixer throws.</summary>
    /// <param name="mixer">What plays.</param>
    /// <param name="output">The buffer.</param>
    /// <param name="counters">Where the render is counted.</param>
    /// <param name="due">The event time that sounds at the buffer's first frame (see <see cref="IAudioSource.Render"/>); 0 starts every waiting command there.</param>
    public static void Render(IAudioSource mixer, Span<float> output, RenderCounters counters, long due = 0)
    {
        try
        {
            mixer.Render(output, due);
        }
#pragma warning disable CA1031 // the audio thread must keep going: play silence instead
        catch (Exception)
#pragma warning restore CA1031
        {
            output.Clear();
            counters.Failed();
        }

        counters.Rendered(output.Length / 2);
    }

    /// <summary>
    /// After a buffer went out: rests when the silence has lasted long enough, until a play or release
    /// comes or <paramref name="stopping"/> says so (it is asked every <see cref="WaitSliceMs"/>); whether it rested.
    /// </summary>
    public bool RestWhenQuiet(IAudioSource mixer, ReadOnlySpan<float> output, RenderCounters counters, Func<bool> stopping)
    {
        quietFrames = mixer.ActiveVoices == 0 && !output.ContainsAnyExcept(0f) ? quietFrames + (output.Length / 2) : 0;
        if (quietFrames < RestAfterFrames)
        {
            return false;
        }

        counters.Sleep();
        while (!stopping() && !mixer.WaitForCommand(WaitSliceMs))
        {
        }

        counters.Wake();
        quietFrames = 0;
        return true;
    }
}
