using System.Runtime.InteropServices;
using TwinKeys.Platform.Audio;
using static TwinKeys.Desktop.Native.PulseAudio;

namespace TwinKeys.Desktop.Audio;

/// <summary>Plays a <see cref="Mixer"/> (in the app, or in the sound process behind its link) through PulseAudio's client library, on a thread of its own.</summary>
/// <remarks>
/// The thread waits until the server asks for sound, renders exactly what it asked for and hands it over in
/// one write. The server keeps about the asked latency queued in all, split between its own buffer and the
/// stream's, and asks again each time <see cref="RequestFrames"/> of it have played, so a note played now
/// is rendered at the next request and heard that queue later. Rendering at the request, not ahead of it,
/// keeps no rendered sound waiting on the app's side, and one write a request keeps the messages between
/// the app and the server few: each of them takes the server's own thread away from its work for a moment,
/// and on a busy machine that moment can last a whole time slice of another process.
/// Once the mixer has given exact silence for <see cref="AudioThreadSteps.RestAfterSeconds"/> with no voice sounding, the
/// thread stops writing and waits for the next play or release (the mixer's wake): an idle piano costs
/// the server's and the client library's wake-ups hundreds of times a second otherwise. The stream drains
/// its queued silence and waits; the next note is written to an empty queue, so it plays no later than
/// one in a steady stream would, and the sound before it was silence, so stopping and starting are
/// inaudible.
/// The library's own thread runs the connection; it calls back into the app only to wake the audio thread
/// (a state change, a request), and holds the loop's lock only while it handles a message.
/// Implements: PulseAudio (or PipeWire's PulseAudio service) through libpulse's threaded main loop, 48 kHz
/// float stereo, on a thread that is real-time where the system grants it.
/// Not: device choice, reconnecting to a server that went away.
/// </remarks>
public sealed unsafe class PulseAudioOutput : ISoundOutput
{
    /// <summary>
    /// The least the server asks for at a time: two milliseconds. Asking for one millisecond at a time made
    /// the server's requests so many that a busy moment (the options screen opening) left short gaps.
    /// </summary>
    private const int RequestFrames = 2 * Mixer.SampleRate / 1000;

    /// <summary>The most rendered at once: a request is usually <see cref="RequestFrames"/>; the first after a wait is the whole queue, in pieces.</summary>
    private const int MaxRenderFrames = 4 * RequestFrames;

    private const int BytesPerFrame = 2 * sizeof(float);

    /// <summary>How long opening may take before the app goes on without this route.</summary>
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(5);

    private readonly IAudioSource mixer;
    private readonly int targetBytes;
    private readonly Thread thread;
    private readonly RenderCounters counters;
    private readonly ManualResetEventSlim opened = new();
    private readonly ISchedulingSystem scheduling;
    private readonly Func<bool> isStopping;
    private Connection? connection;
    private volatile bool stopping;
    private volatile bool abandoned;
    private bool disposed;

    private PulseAudioOutput(IAudioSource mixer, int latencyMs, ISchedulingSystem scheduling, RenderCounters counters)
    {
        this.mixer = mixer;
        this.counters = counters;
        this.scheduling = scheduling;
        isStopping = () => stopping;
        targetBytes = Math.Clamp(latencyMs, 1, 1000) * Mixer.SampleRate / 1000 * BytesPerFrame;
        thread = new Thread(Run) { Name = "TwinKeys audio", IsBackground = true, Priority = ThreadPriority.Highest };
    }

    /// <inheritdoc/>
    public string Route => "pulseaudio";

    /// <inheritdoc/>
    public RenderCounters Counters => counters;

    /// <summary>The scheduling the audio thread was granted; set before the output opens.</summary>
    public SchedulingResult? Scheduling { get; private set; }

    /// <summary>
    /// Connects to the sound server and starts playing <paramref name="mixer"/>, or returns null when there
    /// is no PulseAudio client library or no server answers.
    /// </summary>
    /// <param name="mixer">The mixer to play.</param>
    /// <param name="latencyMs">The total buffering asked of the server.</param>
    /// <param name="scheduling">The system the audio thread asks for its scheduling; the real one by default.</param>
    /// <param name="counters">Where the audio thread counts its renders; counters of its own by default.</param>
    public static PulseAudioOutput? TryOpen(IAudioSource mixer, int latencyMs, ISchedulingSystem? scheduling = null, RenderCounters? counters = null)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, typeof(PulseAudioOutput).Assembly, null, out _))
        {
            return null;
        }

        var output = new PulseAudioOutput(mixer, latencyMs, scheduling ?? LinuxScheduling.Instance, counters ?? new RenderCounters());
        output.thread.Start();
        if (output.opened.Wait(OpenTimeout) && output.connection != null)
        {
            return output;
        }

        // No server, or one that does not answer: the thread ends by itself once the attempt returns.
        output.abandoned = true;
        output.stopping = true;
        return null;
    }

    /// <summary>Stops the thread and closes the connection.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stopping = true;
        Connection? open = connection;
        open?.Interrupt();
        // The interruption ends a wait for the server's request, and writes do not wait. Should the thread
        // still not end, the connection is left for the process's end to close.
        if (thread.Join(TimeSpan.FromSeconds(1)) && open != null)
        {
            open.Free();
        }

        opened.Dispose();
    }

    private void Run()
    {
        // The connection is made on this thread once its scheduling is raised, so the client library's own
        // thread, which carries the data to the server, starts with the same class and priority.
        Scheduling = RealtimeScheduling.RequestForCurrentThread(scheduling);
        Connection? open = Connection.Open(targetBytes);
        if (open != null && Scheduling.Grant == SchedulingGrant.Fifo && scheduling is LinuxScheduling)
        {
            // The client library's thread inherited the real-time class: the watchdog must know it too.
            LinuxScheduling.WatchThreadsNamed("threaded-ml");
        }

        connection = open;
        opened.Set();
        if (open == null)
        {
            return;
        }

        Play(open);
        if (abandoned)
        {
            open.Free();
        }
    }

    private void Play(Connection open)
    {
        float* buffer = stackalloc float[MaxRenderFrames * 2];
        var steps = default(AudioThreadSteps);
        while (!stopping)
        {
            int frames = open.WaitForRequest(MaxRenderFrames);
            if (frames <= 0)
            {
                // The server went away (or the output is closing); the main thread notices the renders
                // stopping and says so.
                return;
            }

            var output = new Span<float>(buffer, frames * 2);
            AudioThreadSteps.Render(mixer, output, counters);
            if (!open.Write(buffer, frames * BytesPerFrame))
            {
                return;
            }

            steps.RestWhenQuiet(mixer, output, counters, isStopping);
        }
    }

    /// <summary>
    /// A playback stream on a server, with the client library's main loop that carries it: the loop's own
    /// thread talks to the server, and the audio thread waits on the loop for the server's requests.
    /// </summary>
    private sealed class Connection
    {
        private nint loop;
        private nint context;
        private nint stream;
        private bool interrupted;

        private Connection(nint loop) => this.loop = loop;

        /// <summary>Connects and waits until the stream plays, or returns null when no server answers.</summary>
        public static Connection? Open(int targetBytes)
        {
            nint loop;
            try
            {
                loop = MainLoopNew();
            }
            catch (EntryPointNotFoundException)
            {
                return null;
            }

            if (loop == 0)
            {
                return null;
            }

            var open = new Connection(loop);
            if (MainLoopStart(loop) < 0)
            {
                MainLoopFree(loop);
                return null;
            }

            MainLoopLock(loop);
            bool ready = open.Connect(targetBytes);
            MainLoopUnlock(loop);
            if (!ready)
            {
                open.Free();
                return null;
            }

            return open;
        }

        /// <summary>
        /// Waits until the server asks for sound and returns how many frames, at most
        /// <paramref name="most"/>; 0 when the stream failed or <see cref="Interrupt"/> was called.
        /// </summary>
        public int WaitForRequest(int most)
        {
            MainLoopLock(loop);
            try
            {
                while (true)
                {
                    nuint bytes = StreamWritableSize(stream);
                    if (bytes == nuint.MaxValue || StreamGetState(stream) != StreamReady || interrupted)
                    {
                        return 0;
                    }

                    if (bytes >= BytesPerFrame)
                    {
                        return (int)Math.Min((ulong)most, bytes / BytesPerFrame);
                    }

                    MainLoopWait(loop);
                }
            }
            finally
            {
                MainLoopUnlock(loop);
            }
        }

        /// <summary>Hands <paramref name="bytes"/> of rendered sound to the server (the library copies them); false when the stream failed.</summary>
        public bool Write(float* data, int bytes)
        {
            MainLoopLock(loop);
            int result = StreamWrite(stream, data, (nuint)bytes, 0, 0, SeekRelative);
            MainLoopUnlock(loop);
            return result >= 0;
        }

        /// <summary>Ends a <see cref="WaitForRequest"/>, now or the next one.</summary>
        public void Interrupt()
        {
            MainLoopLock(loop);
            interrupted = true;
            MainLoopSignal(loop, 0);
            MainLoopUnlock(loop);
        }

        /// <summary>Closes the stream and the connection and ends the loop's thread.</summary>
        public void Free()
        {
            if (loop == 0)
            {
                return;
            }

            MainLoopLock(loop);
            if (stream != 0)
            {
                StreamDisconnect(stream);
                StreamUnref(stream);
                stream = 0;
            }

            if (context != 0)
            {
                ContextDisconnect(context);
                ContextUnref(context);
                context = 0;
            }

            MainLoopUnlock(loop);
            MainLoopStop(loop);
            MainLoopFree(loop);
            loop = 0;
        }

        /// <summary>With the loop locked: the connection and the stream, each waited for until it is ready or failed.</summary>
        private bool Connect(int targetBytes)
        {
            context = ContextNew(MainLoopGetApi(loop), "TwinKeys");
            if (context == 0)
            {
                return false;
            }

            ContextSetStateCallback(context, &OnStateChanged, loop);
            if (ContextConnect(context, null, 0, 0) < 0)
            {
                return false;
            }

            int state;
            while ((state = ContextGetState(context)) is >= 0 and < ContextReady)
            {
                MainLoopWait(loop);
            }

            if (state != ContextReady)
            {
                return false;
            }

            var spec = new SampleSpec { Format = SampleFormatFloat32LittleEndian, Rate = Mixer.SampleRate, Channels = 2 };
            stream = StreamNew(context, "Piano", &spec, 0);
            if (stream == 0)
            {
                return false;
            }

            StreamSetStateCallback(stream, &OnStateChanged, loop);
            StreamSetWriteCallback(stream, &OnWritable, loop);
            var attributes = new BufferAttributes
            {
                MaxLength = uint.MaxValue,
                TargetLength = (uint)targetBytes,
                PreBuffer = uint.MaxValue,
                MinimumRequest = RequestFrames * BytesPerFrame,
                FragmentSize = uint.MaxValue,
            };
            if (StreamConnectPlayback(stream, null, &attributes, StreamAdjustLatency, 0, 0) < 0)
            {
                return false;
            }

            while ((state = StreamGetState(stream)) is >= 0 and < StreamReady)
            {
                MainLoopWait(loop);
            }

            return state == StreamReady;
        }

        [UnmanagedCallersOnly]
        private static void OnStateChanged(nint source, nint loop) => MainLoopSignal(loop, 0);

        [UnmanagedCallersOnly]
        private static void OnWritable(nint stream, nuint bytes, nint loop) => MainLoopSignal(loop, 0);
    }
}
