using System.Diagnostics;
using TwinKeys.App;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Audio;

/// <summary>A running route from the <see cref="Mixer"/> to the sound card.</summary>
public interface ISoundOutput : IDisposable
{
    /// <summary>A short name of the route, for trace lines.</summary>
    string Route { get; }

    /// <summary>What the audio thread has done since the output opened.</summary>
    RenderCounters Counters { get; }
}

/// <summary>Opens the best sound route this machine has.</summary>
/// <remarks>Implements: the sound process first (TWINKEYS_SOUND_PROCESS=0 plays in the app), then on Windows
/// WASAPI, elsewhere PulseAudio in the app, then raylib's device (TWINKEYS_AUDIO=raylib skips WASAPI and
/// PulseAudio; on macOS it is the route, Core Audio), else silence. Not: JACK or ALSA directly, switching
/// route while running.</remarks>
public static class SoundOutput
{
    /// <summary>
    /// Starts the sound process where the route is PulseAudio's and the environment does not say
    /// <c>TWINKEYS_SOUND_PROCESS=0</c>; null otherwise, or when it cannot start.
    /// </summary>
    internal static SoundProcessOutput? StartProcess(AppOptions options, Action<string> warn) =>
        options.RaylibAudio || Environment.GetEnvironmentVariable("TWINKEYS_SOUND_PROCESS") == "0"
            ? null
            : SoundProcessOutput.Start(options.AudioLatencyMs, options.JackAudio ? "jack" : null, warn);

    /// <summary>
    /// Plays <paramref name="mixer"/> through WASAPI on Windows, through PulseAudio's own client library where
    /// there is one (the lowest latency here), otherwise through Raylib's audio device; with neither, warns once and returns
    /// null, and the program carries on silently.
    /// </summary>
    /// <param name="mixer">The mixer to play.</param>
    /// <param name="latencyMs">The total buffering asked of the sound server.</param>
    /// <param name="raylibOnly">Skips PulseAudio's client library and goes to Raylib's device at once.</param>
    /// <param name="process">The sound process started for this run, if any: it plays when it reaches a server.</param>
    /// <param name="warn">
    /// Receives one line: the scheduling the audio thread and the calling thread were granted, or that
    /// there is no sound.
    /// </param>
    /// <remarks>
    /// Call it on the main thread. With the PulseAudio route open the calling thread asks for a raised nice
    /// value: it is the thread that allocates, so the collections that stop the audio thread run on it, and on
    /// a busy machine a thread at the normal priority makes them last several times longer. It is not made
    /// real-time: its frames, decoding and picture building run longer than the watchdog allows.
    /// </remarks>
    internal static ISoundOutput? TryOpen(Mixer mixer, int latencyMs, bool raylibOnly, SoundProcessOutput? process, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(warn);
        if (process != null && process.TryPlay(mixer))
        {
            SchedulingResult main = RealtimeScheduling.RaiseForCurrentThread(LinuxScheduling.Instance);
            warn($"audio thread: {process.Link.Report} (in the sound process); main thread: {main.Description}");
            return process;
        }

        if (!raylibOnly && WasapiOutput.TryOpen(mixer, latencyMs) is { } wasapi)
        {
            warn($"audio thread: {wasapi.Description}");
            return wasapi;
        }

        if (!raylibOnly && PulseAudioOutput.TryOpen(mixer, latencyMs) is { } pulse)
        {
            SchedulingResult main = RealtimeScheduling.RaiseForCurrentThread(LinuxScheduling.Instance);
            warn($"audio thread: {pulse.Scheduling!.Description}; main thread: {main.Description}");
            return pulse;
        }

        return RaylibAudioOutput.TryOpen(mixer, latencyMs, warn);
    }
}
