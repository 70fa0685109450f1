using System.Runtime.InteropServices;
using TwinKeys.Platform.Audio;
using static TwinKeys.Desktop.Native.Libc;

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
/// The sound goes through PulseAudio, or with <c>jack</c> after the latency through JACK
/// (<see cref="SoundProcessRoutes"/>), which the main thread then looks after ten times a second.
/// Implements: the process's start, its wake-ups and its end. Not: a window, settings, anything else of the app.
/// </remarks>
internal static unsafe class SoundProcess
{
    public const string Switch = "--sound-process";

    private const int StdinFd = 0;
    private const int TouchEveryMs = 100;

    /// <summary>Once no clip was placed for this long, the main thread only waits for the pipe.</summary>
    private const int TouchForMsAfterLastClip = 10_000;

    /// <param name="args">The command line, from <see cref="Switch"/> on.</param>
    /// <param name="errors">Where the process says why it cannot start (the app's standard error, inherited).</param>
    public static int Run(string[] args, TextWriter errors)
    {
        if (args.Length is not (3 or 4) || !int.TryParse(args[1], out int fd) || !int.TryParse(args[2], out int latencyMs)
            || (args.Length == 4 && args[3] != "jack"))
        {
            errors.WriteLine($"twinkeys: sound process: usage: {Switch} FD LATENCY-MS [jack]");
            return 2;
        }

        // A terminal's Ctrl+C and hang-up reach the whole process group, this process too: the app decides,
        // and its pipe's end ends this one, so it does not die first and look like a crash to the supervisor.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => context.Cancel = true);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, context => context.Cancel = true);

        SoundLinkReceiver link;
        try
        {
            SharedRegion region = SharedRegion.Open(fd);
            link = SoundLinkReceiver.Attach(region.Memory, region.Size);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            errors.WriteLine($"twinkeys: sound process: {e.Message}");
            return 1;
        }

        WarmUp();
        var mixer = new Mixer(maxVoices: DesktopSoundLimits.MaxVoices, commandCapacity: link.CommandCapacity);
        var engine = new SoundLinkEngine(link, mixer);
        var counters = new RenderCounters(link.CountersMemory);
        counters.TakeOver();
        using var routes = new SoundProcessRoutes(engine, counters, latencyMs, jack: args.Length == 4);
        if (!routes.Open())
        {
            link.SetState(SoundEngineState.Failed);
            return 1;
        }

        // The main thread wakes the audio thread for the first note after a rest: it asks for nice -11,
        // as the app's main thread does, so a busy machine does not keep that note waiting.
        _ = RealtimeScheduling.RaiseForCurrentThread(LinuxScheduling.Instance);
        link.SetState(SoundEngineState.Playing, routes.Report);
        var fonts = new SoundProcessFonts(link, mixer);
        fonts.Start();
        WaitForTheApp(link, engine, routes, fonts);
        link.SetState(SoundEngineState.Stopped);
        return 0;
    }

    /// <summary>
    /// Compiles the audio thread's code before it plays: a throwaway link in memory of its own carries a short
    /// silent clip and the plays, re-strikes, shifts and dampings of it to a throwaway mixer, through the same
    /// steps the real link takes. The process runs without tiered compilation (the app starts it so), so this
    /// code is compiled once, optimised, and never again: no first note waits for the compiler, and no later
    /// recompilation stops the process's threads.
    /// </summary>
    private static void WarmUp()
    {
        const int Commands = 64, Clips = 4;
        long bytes = SoundLinkLayout.FixedBytes(Commands, Clips) + (256 << 10);
        byte* memory = (byte*)NativeMemory.AllocZeroed((nuint)bytes);
        try
        {
            var sender = SoundLinkSender.Create(memory, bytes, Commands, Clips);
            var receiver = SoundLinkReceiver.Attach(memory, bytes);
            var clip = new AudioClip("warm-up", sender);
            clip.Fill(new float[2 * Mixer.SampleRate / 10]);
            var app = new Mixer(maxVoices: 2, commandCapacity: Commands);
            app.SendTo(sender);
            var engine = new SoundLinkEngine(receiver, new Mixer(maxVoices: 2, commandCapacity: Commands));
            Span<float> buffer = stackalloc float[2 * Mixer.SampleRate / 1000];
            int touched = 0;
            long sum = receiver.TouchPlaced(ref touched);
            for (int round = 0; round < 3; round++)
            {
                app.Play(1, clip, 1f);
                app.Play(2, clip, 1.5f);
                app.Play(3, clip, 0.7f);
                app.Play(1, clip, 1f);
                for (int i = 0; i < 20; i++)
                {
                    engine.Render(buffer, 0);
                    if (i == 5)
                    {
                        app.Release(1, 0.01f);
                        app.Release(2, 0.5f);
                    }
                }
            }

            GC.KeepAlive(sum);
        }
        finally
        {
            NativeMemory.Free(memory);
        }
    }

    private static void WaitForTheApp(SoundLinkReceiver link, SoundLinkEngine engine, SoundProcessRoutes routes, SoundProcessFonts fonts)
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
            routes.Check();
            var poll = new PollFd { Fd = StdinFd, Events = PollIn };
            int ready = Poll(&poll, 1, quietMs < TouchForMsAfterLastClip || routes.Watching ? TouchEveryMs : -1);
            if (ready < 0 && Marshal.GetLastPInvokeError() != Interrupted)
            {
                break;
            }

            if (ready > 0)
            {
                nint read = Read(StdinFd, buffer, 64);
                if (read == 0 || (read < 0 && Marshal.GetLastPInvokeError() != Interrupted))
                {
                    // The app has gone.
                    break;
                }

                engine.Wake();
                fonts.Check();
            }
        }

        GC.KeepAlive(sum);
    }
}
