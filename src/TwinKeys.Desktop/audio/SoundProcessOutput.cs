using System.Diagnostics;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Audio;

/// <summary>The mixer's sizes, the same in the app and in the sound process.</summary>
internal static class DesktopSoundLimits
{
    /// <summary>A note sounds up to four voices while its head lasts (two layers, each a body and a head).</summary>
    public const int MaxVoices = 256;

    /// <summary>
    /// A note and its damping are about eleven commands, so a fast MIDI run fills a 1,024-command ring
    /// within a tenth of a second of a held-up audio thread, and a lost release is a note that never stops:
    /// the ring holds more than a second of such playing.
    /// </summary>
    public const int Commands = 16384;

    /// <summary>Clips the shared table names: the piano has 330, and a missing file's stand-ins add a few.</summary>
    public const int Clips = 1024;

    /// <summary>
    /// Bytes of the shared region: the piano's five layers take about 100 MiB. The region is sparse, so
    /// what is not written costs address space only.
    /// </summary>
    public const long RegionBytes = 512L << 20;
}

/// <summary>
/// The app's side of the sound process: the shared region and its link, the process itself and its
/// supervisor, and, once it plays, the route the app's mixer sends to.
/// </summary>
/// <remarks>
/// <see cref="Start"/> runs before the window opens, so the process's runtime starts while the app's does
/// its own start; the piano is decoded straight into the region. <see cref="TryPlay"/> then waits until
/// the process plays, and hands the mixer over to it. A process that cannot start, or cannot reach a sound
/// server, leaves the app to play by itself as before, the samples still in the region. Once it plays, the
/// <see cref="SoundSupervisor"/> keeps it playing (<see cref="Watch"/>, each frame): a process that ends or
/// hangs is replaced on the same region; after three failed starts in a minute the app plays by itself.
/// Implements: starting, waking, watching, replacing and ending the sound process; its counters and start
/// line for the app.
/// </remarks>
internal sealed class SoundProcessOutput : ISoundOutput, ISoundEngineView
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(5);
    private static readonly byte[] WakeByte = [1];

    private readonly SharedRegion region;
    private readonly int latencyMs;
    private readonly string? audioRoute;
    private readonly Action<string> warn;
    private readonly RenderCounters linkCounters;
    private ProcessChild? child;
    private SoundSupervisor? supervisor;
    private Mixer? mixer;
    private ISoundOutput? inApp;
    private bool disposed;

    private SoundProcessOutput(SharedRegion region, SoundLinkSender link, int latencyMs, string? audioRoute, Action<string> warn)
    {
        this.region = region;
        this.latencyMs = latencyMs;
        this.audioRoute = audioRoute;
        this.warn = warn;
        Link = link;
        linkCounters = new RenderCounters(link.CountersMemory);
        link.Wake = WakeEngine;
    }

    /// <summary>The shared memory the piano's samples go to and the mixer's commands go through.</summary>
    public SoundLinkSender Link { get; }

    /// <inheritdoc/>
    public string Route => inApp?.Route ?? (linkCounters.Route == SoundRoute.Jack ? "jack:sound-process" : "pulseaudio:sound-process");

    /// <inheritdoc/>
    public RenderCounters Counters => inApp?.Counters ?? linkCounters;

    /// <summary>The process that plays now; none once the app plays by itself.</summary>
    internal Process? Process => child?.Process;

    /// <summary>New sound processes started since the first, each in place of one that ended or hung.</summary>
    public int Restarts => supervisor?.Restarts ?? 0;

    SoundEngineState ISoundEngineView.State => Link.State;

    long ISoundEngineView.Renders => linkCounters.Calls;

    bool ISoundEngineView.Asleep => linkCounters.Asleep;

    bool ISoundEngineView.ServerAway => linkCounters.ServerAway;

    bool ISoundEngineView.NotesDue => Link.PendingCommands > 0 || Link.ActiveVoices > 0;

    bool ISoundEngineView.AwaitingServer => linkCounters.AwaitingServer;

    /// <summary>
    /// Makes the shared region and starts the sound process on it, or returns null (the app plays by itself)
    /// where there is no such memory or the process does not start.
    /// </summary>
    /// <param name="latencyMs">The least buffering the process asks of the sound server.</param>
    /// <param name="audioRoute">"jack" to play through JACK, else PulseAudio.</param>
    /// <param name="warn">Receives a line when the process could not be started.</param>
    public static unsafe SoundProcessOutput? Start(int latencyMs, string? audioRoute, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        if (SharedRegion.TryCreate("twinkeys-sound", DesktopSoundLimits.RegionBytes) is not { } region)
        {
            return null;
        }

        SoundLinkSender link = SoundLinkSender.Create(region.Memory, region.Size, DesktopSoundLimits.Commands, DesktopSoundLimits.Clips);
        var output = new SoundProcessOutput(region, link, latencyMs, audioRoute, warn);
        output.child = output.Spawn();
        if (output.child == null)
        {
            return null;
        }

        return output;
    }

    /// <summary>
    /// Waits until the process plays, then sends <paramref name="mixer"/>'s plays to it and watches it; false
    /// (the process ended) when it could not reach a sound server in time.
    /// </summary>
    public bool TryPlay(Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        var waited = Stopwatch.StartNew();
        while (Link.State == SoundEngineState.Starting && child is { HasExited: false } && waited.Elapsed < StartTimeout)
        {
            Thread.Sleep(2);
        }

        if (Link.State != SoundEngineState.Playing || child == null)
        {
            Dispose();
            return false;
        }

        this.mixer = mixer;
        mixer.SendTo(Link);
        supervisor = new SoundSupervisor(this, Spawn, FallBack, warn);
        supervisor.Watch(child, Seconds);

        // One wake-up now (the resting process renders two seconds of silence for it and rests again): the pipe's
        // write is then compiled before the first note, which would otherwise wait for the compiler to wake it.
        WakeEngine();
        return true;
    }

    /// <summary>Keeps the process playing: on the main thread, once a frame.</summary>
    public void Watch()
    {
        if (supervisor is { } watching && !disposed)
        {
            watching.Check(Seconds);
        }
    }

    /// <summary>Ends the process: the pipe's end tells it to stop.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Link.Wake = null;
        if (supervisor != null)
        {
            supervisor.Stop();
        }
        else
        {
            child?.Dispose();
        }

        child = null;
        inApp?.Dispose();
    }

    private static double Seconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Starts a sound process on the region; null when it cannot start.</summary>
    private ProcessChild? Spawn()
    {
        Link.BeginGeneration();
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false, RedirectStandardInput = true };
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
        {
            // Run as "dotnet TwinKeys.Desktop.dll" (a single-file build is never run so, and has no such file).
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(SoundProcessOutput).Assembly.GetName().Name + ".dll"));
        }

        // Compiled once and optimised from the start (see SoundProcess.WarmUp): tiered compilation would
        // recompile the hot code later, and stop the process's threads to swap it in.
        start.Environment["DOTNET_TieredCompilation"] = "0";
        start.ArgumentList.Add(SoundProcess.Switch);
        start.ArgumentList.Add(region.Fd.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add(latencyMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (audioRoute != null)
        {
            start.ArgumentList.Add(audioRoute);
        }

        try
        {
            region.Inheritable(true);
            Process? process = Process.Start(start);
            child = process == null ? null : new ProcessChild(process);
            return child;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            warn($"the sound process could not start ({e.Message}); the app plays by itself");
            return null;
        }
        finally
        {
            region.Inheritable(false);
        }
    }

    /// <summary>The supervisor gave up: the app plays by itself, from the samples in the region.</summary>
    private void FallBack()
    {
        child = null;
        Link.Wake = null;
        if (mixer == null)
        {
            return;
        }

        mixer.SendTo(null);
        inApp = PulseAudioOutput.TryOpen(mixer, latencyMs);
        if (inApp == null)
        {
            warn("no audio device: running silently");
        }
    }

    private void WakeEngine()
    {
        try
        {
            if (child?.Process.StandardInput.BaseStream is { } pipe)
            {
                pipe.Write(WakeByte);
                pipe.Flush();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The process has ended; its supervisor starts another.
        }
    }
}
