using System.Runtime.InteropServices;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Audio;

/// <summary>
/// The sound process: the app started once more with <c>--sound-process FD LATENCY</c>, which plays the
/// commands the app sends through the shared region it inherited as FD, through PulseAudio.
/// </summary>
/// <remarks>
/// <para>The process runs the app's own mixer and PulseAudio output in a runtime of its own. After its start it
/// allocates nothing but one small block for each clip the first time it plays, so its collector never
/// runs and nothing the app does (collections, frames, decoding) can hold its audio thread up.</para>
/// <para>Its main thread waits on standard input, a pipe from the app: a byte there means the app sent a
/// command while the audio thread slept; the pipe's end (the app ended, however it ended) ends the process.
/// While the piano is still being decoded it also wakes ten times a second to read through the newly placed
/// samples, so the audio thread never faults their pages in.</para>
/// Implements: the process's start, its wake-ups and its end. Not: a window, settings, anything else of the app.
/// </remarks>
internal static unsafe partial class SoundProcess
{
    public const string Switch = "--sound-process";

    private const int StdinFd = 0;
    private const short PollIn = 1;
    private const int TouchEveryMs = 100;

    /// <summary>Once no clip was placed for this long, the main thread only waits for the pipe.</summary>
    private const int TouchForMsAfterLastClip = 10_000;

    public static int Run(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[1], out int fd) || !int.TryParse(args[2], out int latencyMs))
        {
            Console.Error.WriteLine($"twinkeys: sound process: usage: {Switch} FD LATENCY-MS");
            return 2;
        }

        SoundLink link;
        try
        {
            SharedRegion region = SharedRegion.Open(fd);
            link = SoundLink.Attach(region.Memory, region.Size);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Console.Error.WriteLine($"twinkeys: sound process: {e.Message}");
            return 1;
        }

        WarmUp();
        var mixer = new Mixer(maxVoices: DesktopSoundLimits.MaxVoices, commandCapacity: link.CommandCapacity);
        var engine = new SoundLinkEngine(link, mixer);
        using PulseAudioOutput? output = PulseAudioOutput.TryOpen(engine, latencyMs, counters: new RenderCounters(link.CountersMemory));
        if (output == null)
        {
            link.SetState(SoundLink.EngineState.Failed);
            return 1;
        }

        // The main thread wakes the audio thread for the first note after a rest: it asks for nice -11,
        // as the app's main thread does, so a busy machine does not keep that note waiting.
        _ = RealtimeScheduling.RaiseForCurrentThread(LinuxScheduling.Instance);
        link.SetState(SoundLink.EngineState.Playing, output.Scheduling!.Description);
        WaitForTheApp(link, engine);
        link.SetState(SoundLink.EngineState.Stopped);
        return 0;
    }

    /// <summary>
    /// Compiles the audio thread's code before it plays: a throwaway mixer sounds, re-strikes, shifts and
    /// damps a short silent clip, and the link's own steps are prepared. The process runs without tiered
    /// compilation (the app starts it so), so this code is compiled once, optimised, and never again:
    /// no first note waits for the compiler, and no later recompilation stops the process's threads.
    /// </summary>
    private static void WarmUp()
    {
        var clip = AudioClip.FromInterleaved("warm-up", new float[2 * Mixer.SampleRate / 10]);
        var mixer = new Mixer(maxVoices: 2);
        Span<float> buffer = stackalloc float[2 * Mixer.SampleRate / 1000];
        for (int round = 0; round < 3; round++)
        {
            mixer.Play(1, clip, 1f);
            mixer.Play(2, clip, 1.5f);
            mixer.Play(3, clip, 0.7f);
            mixer.Play(1, clip, 1f);
            for (int i = 0; i < 20; i++)
            {
                mixer.Render(buffer);
                if (i == 5)
                {
                    mixer.Release(1, 0.01f);
                    mixer.Release(2, 0.5f);
                }
            }
        }

        foreach (string name in new[] { nameof(SoundLink.Pump), nameof(SoundLink.PublishStats), "Bind", nameof(SoundLink.TouchPlaced) })
        {
            foreach (var method in typeof(SoundLink).GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            {
                if (method.Name == name)
                {
                    System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
            }
        }

        System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(
            typeof(Mixer).GetMethod(nameof(Mixer.Enqueue), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.MethodHandle);
    }

    private static void WaitForTheApp(SoundLink link, SoundLinkEngine engine)
    {
        byte* buffer = stackalloc byte[64];
        int touched = 0;
        long sum = 0;
        int quietMs = 0;
        while (true)
        {
            int before = touched;
            sum += link.TouchPlaced(ref touched);
            quietMs = touched == before ? quietMs + TouchEveryMs : 0;
            var poll = new PollFd { Fd = StdinFd, Events = PollIn };
            int ready = Poll(&poll, 1, quietMs < TouchForMsAfterLastClip ? TouchEveryMs : -1);
            if (ready < 0 && Marshal.GetLastPInvokeError() != 4 /* EINTR */)
            {
                break;
            }

            if (ready > 0)
            {
                nint read = Read(StdinFd, buffer, 64);
                if (read == 0 || (read < 0 && Marshal.GetLastPInvokeError() != 4))
                {
                    // The app has gone.
                    break;
                }

                engine.Wake();
            }
        }

        GC.KeepAlive(sum);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static partial nint Read(int fd, byte* buffer, nuint count);
}
