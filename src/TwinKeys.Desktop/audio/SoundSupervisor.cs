using System.Diagnostics;
using System.Globalization;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Audio;

/// <summary>A sound process as its supervisor watches it: by its process, not by what it renders.</summary>
internal interface ISoundChild : IDisposable
{
    /// <summary>Whether the process has ended.</summary>
    bool HasExited { get; }

    /// <summary>How it ended ("killed by signal 9", "exit code 1"); empty while it runs.</summary>
    string HowItEnded { get; }

    /// <summary>Whether the process is stopped (SIGSTOP, a debugger): it is neither ended nor hung, and may go on.</summary>
    bool IsStopped { get; }

    /// <summary>Ends the process at once.</summary>
    void Kill();
}

/// <summary>What the supervisor reads of the sound process's engine, through the memory the two share.</summary>
internal interface ISoundEngineView
{
    /// <summary>What the engine the app started last says it does.</summary>
    SoundEngineState State { get; }

    /// <summary>Buffers rendered, counted on.</summary>
    long Renders { get; }

    /// <summary>Whether the audio thread waits for a note on purpose.</summary>
    bool Asleep { get; }

    /// <summary>Whether the engine's sound server went away (it tries again itself).</summary>
    bool ServerAway { get; }

    /// <summary>Whether the engine has something to render: commands it has not taken, or voices sounding.</summary>
    bool NotesDue { get; }

    /// <summary>Whether the engine waits for its server to ask for sound: a slow server is no hung process.</summary>
    bool AwaitingServer { get; }
}

/// <summary>
/// Keeps a sound process playing: when it ends, or stops answering for a second while notes are due, the
/// supervisor says so in one line and starts a new one on the same shared memory (the samples are there
/// already: nothing is decoded again), which plays on within a second or so; after three starts that fail
/// within a minute it gives up and the app plays by itself.
/// </summary>
/// <remarks>
/// Hung means its audio thread is stuck in its own work: one that waits for its server to ask for sound
/// (a server that takes its time to start a stream, a stalled one) is the server's doing, and a new
/// process would wait just the same. A process that is stopped (SIGSTOP) is left alone: it goes on where it stopped once it is continued, and
/// its silence meanwhile is no lost device. A process whose sound server went away is not hung either: it
/// tries the server again itself, and the sound watch says so. <see cref="Check"/> runs on the main thread,
/// once a frame; it never waits.
/// </remarks>
internal sealed class SoundSupervisor(ISoundEngineView engine, Func<ISoundChild?> startChild, Action fallBack, Action<string> say)
{
    /// <summary>How long a started process may take to play before its start counts as failed.</summary>
    public const double StartSeconds = 5.0;

    /// <summary>How long a playing process may render nothing, while it should, before it counts as hung.</summary>
    public const double AnswerSeconds = 1.0;

    /// <summary>Starts that may fail within <see cref="FailureWindowSeconds"/> before the app plays by itself.</summary>
    public const int MaxFailedStarts = 3;

    public const double FailureWindowSeconds = 60.0;

    private readonly Queue<double> failures = new();
    private ISoundChild? child;
    private double startedAt;
    private long lastRenders = -1;
    private double lastChange;

    /// <summary>What the supervisor is doing.</summary>
    public enum Phase
    {
        /// <summary>The process plays.</summary>
        Playing,

        /// <summary>A new process was started and has not played yet.</summary>
        Starting,

        /// <summary>It gave up: the app plays by itself.</summary>
        GaveUp,
    }

    public Phase Now { get; private set; } = Phase.Playing;

    /// <summary>New processes started since the first.</summary>
    public int Restarts { get; private set; }

    /// <summary>Takes over the first process, which already plays.</summary>
    public void Watch(ISoundChild first, double now)
    {
        child = first;
        Now = Phase.Playing;
        Answered(now);
    }

    /// <summary>Looks at the process once; at <paramref name="now"/> seconds on a steady clock.</summary>
    public void Check(double now)
    {
        switch (Now)
        {
            case Phase.Starting:
                CheckStart(now);
                break;
            case Phase.Playing:
                CheckPlaying(now);
                break;
        }
    }

    /// <summary>Ends the process it watches.</summary>
    public void Stop()
    {
        child?.Dispose();
        child = null;
    }

    private void CheckPlaying(double now)
    {
        if (child == null)
        {
            return;
        }

        if (child.HasExited)
        {
            say($"the sound process ended ({child.HowItEnded}): starting a new one");
            Restart(now);
            return;
        }

        // An engine with nothing to play may sit (a sound server that takes its time to start a stream).
        long renders = engine.Renders;
        if (renders != lastRenders || engine.Asleep || engine.ServerAway || engine.AwaitingServer || !engine.NotesDue)
        {
            lastRenders = renders;
            Answered(now);
            return;
        }

        // Only a process that renders nothing is looked at more closely; a stopped one just waits.
        if (now - lastChange < AnswerSeconds || child.IsStopped)
        {
            if (child.IsStopped)
            {
                Answered(now);
            }

            return;
        }

        say("the sound process stopped answering: starting a new one");
        child.Kill();
        Restart(now);
    }

    private void CheckStart(double now)
    {
        SoundEngineState state = engine.State;
        if (state == SoundEngineState.Playing && child is { HasExited: false })
        {
            Now = Phase.Playing;
            lastRenders = engine.Renders;
            Answered(now);
            return;
        }

        bool failed = child == null || child.HasExited || state == SoundEngineState.Failed;
        if (!failed && (now - startedAt < StartSeconds || child!.IsStopped))
        {
            return;
        }

        child?.Kill();
        failures.Enqueue(now);
        while (failures.Count > 0 && now - failures.Peek() > FailureWindowSeconds)
        {
            failures.Dequeue();
        }

        if (failures.Count >= MaxFailedStarts)
        {
            say($"the sound process failed to start {MaxFailedStarts} times in a minute: the app plays by itself");
            Stop();
            Now = Phase.GaveUp;
            fallBack();
            return;
        }

        Restart(now);
    }

    private void Restart(double now)
    {
        child?.Dispose();
        child = startChild();
        Restarts++;
        startedAt = now;
        Now = Phase.Starting;
    }

    private void Answered(double now) => lastChange = now;
}

/// <summary>A sound process started by the app, watched by its process id.</summary>
internal sealed class ProcessChild(Process process) : ISoundChild
{
    private bool disposed;

    public Process Process => process;

    public bool HasExited
    {
        get
        {
            try
            {
                return process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return true;
            }
        }
    }

    public string HowItEnded => !HasExited ? "" : Describe(process.ExitCode);

    public bool IsStopped => IsStoppedProcess(process.Id);

    /// <summary>How an exit code reads: the runtime gives 128 plus the signal for a process a signal ended.</summary>
    public static string Describe(int exitCode) =>
        exitCode > 128 && exitCode < 128 + 65
            ? $"killed by signal {(exitCode - 128).ToString(CultureInfo.InvariantCulture)}"
            : $"exit code {exitCode.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Whether process <paramref name="pid"/> is stopped (state T or t in /proc/PID/stat).</summary>
    public static bool IsStoppedProcess(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
            int end = stat.LastIndexOf(')');
            return end >= 0 && end + 2 < stat.Length && stat[end + 2] is 'T' or 't';
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Kill()
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended already.
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            process.StandardInput.BaseStream.Dispose();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
        }

        // The pipe's end tells it to stop; one that does not, or is stopped, is ended.
        if (!process.WaitForExit(TimeSpan.FromSeconds(IsStopped ? 0 : 2)))
        {
            Kill();
            _ = process.WaitForExit(TimeSpan.FromSeconds(2));
        }

        process.Dispose();
    }
}
