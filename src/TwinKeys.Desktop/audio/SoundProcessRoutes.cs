using System.Diagnostics;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Audio;

/// <summary>
/// The sound process's way out: PulseAudio, or JACK when the app asked for it, falling back to PulseAudio
/// while the JACK server is away and taking JACK up again when it comes back.
/// </summary>
/// <remarks>
/// Both outputs play the same engine and keep the same counters, where the app reads which route plays.
/// Only one renders at a time: a JACK client that is back is opened without playing, PulseAudio's thread
/// is ended, and then JACK starts. <see cref="Check"/> runs on the sound process's main thread, about ten
/// times a second; JACK is tried again once a second. PulseAudio's own output reconnects to its server.
/// </remarks>
internal sealed class SoundProcessRoutes(IAudioSource engine, RenderCounters counters, int latencyMs, bool jack) : IDisposable
{
    private const double RetrySeconds = 1.0;

    private ISoundOutput? current;
    private double lastJackTry;

    /// <summary>Whether the main thread must call <see cref="Check"/> now and then: JACK is wanted.</summary>
    public bool Watching => jack;

    /// <summary>What plays the sound, for the app's start line.</summary>
    public string Report => current switch
    {
        JackAudioOutput j => $"JACK's process thread, {j.PeriodFrames} frames a period, out to {(j.ConnectedTo.Count == 0 ? "no playback port" : string.Join(" and ", j.ConnectedTo))}",
        PulseAudioOutput p => jack ? $"{p.Scheduling!.Description}, through PulseAudio ({JackAudioOutput.Refusal}; JACK is tried again every second)" : p.Scheduling!.Description,
        _ => "silent",
    };

    /// <summary>Opens the route; false when no server answers at all.</summary>
    public bool Open()
    {
        lastJackTry = Now;
        current = jack ? OpenJack() : null;
        current ??= PulseAudioOutput.TryOpen(engine, latencyMs, counters: counters);
        return current != null;
    }

    /// <summary>Falls back from a JACK server that went away, and goes back to one that returned.</summary>
    public void Check()
    {
        if (!jack)
        {
            return;
        }

        if (current is JackAudioOutput { ServerGone: true } gone)
        {
            gone.Dispose();
            current = PulseAudioOutput.TryOpen(engine, latencyMs, counters: counters);
            if (current == null)
            {
                counters.Playing(SoundRoute.None, 0, 0);
            }

            lastJackTry = Now;
            return;
        }

        if (current is JackAudioOutput || Now - lastJackTry < RetrySeconds)
        {
            return;
        }

        lastJackTry = Now;
        if (JackAudioOutput.TryOpen(engine, counters) is { } back)
        {
            current?.Dispose();
            current = back.Start() ? back : null;
            if (current == null)
            {
                back.Dispose();
                current = PulseAudioOutput.TryOpen(engine, latencyMs, counters: counters);
            }
        }
    }

    public void Dispose() => current?.Dispose();

    private static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private JackAudioOutput? OpenJack()
    {
        JackAudioOutput? output = JackAudioOutput.TryOpen(engine, counters);
        if (output != null && !output.Start())
        {
            output.Dispose();
            return null;
        }

        return output;
    }
}
