using System.Diagnostics;
using System.Runtime.InteropServices;
using TwinKeys.Platform.Audio;
using static TwinKeys.Desktop.Native.PulseAudio;

namespace TwinKeys.Desktop.Audio;

/// <summary>Plays a <see cref="Mixer"/> (in the app, or in the sound process behind its link) through PulseAudio's client library, on a thread of its own.</summary>
/// <remarks>
/// <para>Requests. The thread waits until the server asks for sound, renders exactly what it asked for and
/// hands it over in one write. The server keeps the asked buffering queued, and asks again each time
/// <see cref="RequestFrames"/> of it have played. Rendering at the request, not ahead of it, keeps no rendered
/// sound waiting on the app's side, and one write a request keeps the messages between the app and the
/// server few: each of them takes the server's own thread away from its work for a moment, and on a busy
/// machine that moment can last a whole time slice of another process.</para>
/// <para>Buffering. It starts at the asked latency, the floor (<see cref="AdaptiveBuffering"/>): each underrun
/// the server reports raises it by a step, up to 40 ms, and a few minutes without one step it back down. The
/// stream is told at once (<c>pa_stream_set_buffer_attr</c>).</para>
/// <para>Notes at their time. Every frame written is heard a while later: after what the server still holds
/// when it asks, which is the buffering less the request. That moment is kept for the first frame of each
/// request, smoothed over the requests (the thread wakes a little late now and then, never early), and the
/// mixer is told which event time sounds there: that moment less one constant delay, the buffering and
/// <see cref="MarginMs"/>. An event sent just after one request reaches the next, and is heard less than the
/// buffering after it, so every event arrives before its frame is rendered, and each sounds that delay after
/// its cause.</para>
/// <para>Between notes. Once the mixer has given exact silence for <see cref="AudioThreadSteps.RestAfterSeconds"/> with no voice
/// sounding, the thread stops writing and waits for the next play or release (the mixer's wake): an idle piano
/// costs the server's and the client library's wake-ups hundreds of times a second otherwise. The stream drains
/// its queued silence and waits; the first request after the wake is for the whole buffering, the note in it
/// is placed by the same rule, so it sounds at the same delay as one in a steady stream, and the sound before
/// it was silence, so stopping and starting are inaudible. The drain's underrun is not one.</para>
/// <para>A server that goes away (a restart, an update) fails the stream: the thread says so in its counters,
/// tries to connect again every second, and plays on once it can.</para>
/// <para>The library's own thread runs the connection; it calls back into the app only to wake the audio thread
/// (a state change, a request) and to count an underrun, and holds the loop's lock only while it handles a
/// message.</para>
/// Implements: PulseAudio (or PipeWire's PulseAudio service) through libpulse's threaded main loop, 48 kHz
/// float stereo, on a thread that is real-time where the system grants it.
/// Not: device choice.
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

    /// <summary>How often a server that went away is tried again.</summary>
    private const int RetryMs = 1000;

    /// <summary>
    /// What the constant delay holds beyond the buffering: room for the thread waking late and for the
    /// smoothing of when a frame is heard. A late event starts at once, a little early rather than late.
    /// </summary>
    public const double MarginMs = 1.0;

    /// <summary>How far a request's own estimate of when it is heard may stray before the estimate starts over.</summary>
    private const double RestartAfterMs = 3.0;

    /// <summary>How long after a stream starts its server's underruns are not counted.</summary>
    private const int StartGraceSeconds = 2;

    /// <summary>How long opening may take before the app goes on without this route.</summary>
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(5);

    private readonly IAudioSource mixer;
    private readonly AdaptiveBuffering buffering;
    private readonly Thread thread;
    private readonly RenderCounters counters;
    private readonly ManualResetEventSlim opened = new();
    private readonly ManualResetEventSlim retry = new();
    private readonly ISchedulingSystem scheduling;
    private volatile Connection? connection;
    private volatile bool stopping;
    private volatile bool abandoned;
    private bool disposed;

    // The stream's buffering, in frames, that the delay last published was worked out from; the audio thread's.
    private int published;

    private PulseAudioOutput(IAudioSource mixer, int latencyMs, ISchedulingSystem scheduling, RenderCounters counters)
    {
        this.mixer = mixer;
        this.counters = counters;
        this.scheduling = scheduling;
        buffering = new AdaptiveBuffering(Math.Clamp(latencyMs, 1, 1000));
        thread = new Thread(Run) { Name = "TwinKeys audio", IsBackground = true, Priority = ThreadPriority.Highest };
    }

    /// <inheritdoc/>
    public string Route => "pulseaudio";

    /// <inheritdoc/>
    public RenderCounters Counters => counters;

    /// <summary>The scheduling the audio thread was granted; set before the output opens.</summary>
    public SchedulingResult? Scheduling { get; private set; }

    private int TargetBytes => (int)Math.Round(buffering.TargetMs * Mixer.SampleRate / 1000) * BytesPerFrame;

    /// <summary>
    /// Connects to the sound server and starts playing <paramref name="mixer"/>, or returns null when there
    /// is no PulseAudio client library or no server answers.
    /// </summary>
    /// <param name="mixer">The mixer to play.</param>
    /// <param name="latencyMs">The least buffering asked of the server: it starts there and never goes lower.</param>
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

    /// <summary>Stops the thread, which closes the connection.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stopping = true;
        retry.Set();
        connection?.Interrupt();
        // The interruption ends a wait for the server's request, and writes do not wait. Should the thread
        // still not end, the connection is left for the process's end to close.
        _ = thread.Join(TimeSpan.FromSeconds(1));
    }

    private void Run()
    {
        // The connection is made on this thread once its scheduling is raised, so the client library's own
        // thread, which carries the data to the server, starts with the same class and priority.
        Scheduling = RealtimeScheduling.RequestForCurrentThread(scheduling);
        Connection? open = Connect();
        connection = open;
        opened.Set();
        while (open != null && !abandoned)
        {
            bool lost = Play(open);
            connection = null;
            open.Free();
            open = null;
            if (!lost)
            {
                break;
            }

            // The server went away: the app says so; the thread tries again every second.
            counters.Away(true);
            while (!stopping && open == null)
            {
                retry.Wait(RetryMs);
                open = stopping ? null : Connect();
            }

            if (open != null)
            {
                connection = open;
                counters.Away(false);
            }
        }

        // Opened after the app gave up waiting for it.
        open?.Free();
    }

    private Connection? Connect()
    {
        Connection? open = Connection.Open(TargetBytes);
        if (open != null && Scheduling!.Grant == SchedulingGrant.Fifo && scheduling is LinuxScheduling)
        {
            // The client library's thread inherited the real-time class: the watchdog must know it too.
            LinuxScheduling.WatchThreadsNamed("threaded-ml");
        }

        return open;
    }

    /// <summary>Plays until the output closes (false) or the server goes away (true).</summary>
    private bool Play(Connection open)
    {
        float* buffer = stackalloc float[MaxRenderFrames * 2];
        double ticksPerFrame = (double)Stopwatch.Frequency / Mixer.SampleRate;
        long margin = (long)(MarginMs * Stopwatch.Frequency / 1000);
        var steps = default(AudioThreadSteps);
        long written = 0;

        // When frame 0 of this connection is heard, on the Stopwatch's clock: the first request sets it.
        double origin = 0;
        bool anchored = false;
        long seenUnderruns = open.Underruns;

        // A new stream may wait on its server while the server sets the sink's latency (a sink that was idle
        // can hold seconds): what it misses meanwhile is the start, not an underrun.
        long lastRender = 0, ignoreUnderrunsUntil = Stopwatch.GetTimestamp() + (StartGraceSeconds * Stopwatch.Frequency);

        // The last time the thread went longer without a request than any buffering covers, and how long.
        long stall = (long)(buffering.CeilingMs * Stopwatch.Frequency / 1000), lastStallAt = 0, lastStall = 0;

        // A rest ends for a play or release, the output closing, or the server gone while the piano rested.
        Func<bool> restEnds = () => stopping || open.Failed;
        Publish(open);
        while (!stopping)
        {
            counters.Awaiting(true);
            int frames = open.WaitForRequest(MaxRenderFrames, out int queuedFrames);
            counters.Awaiting(false);
            if (frames <= 0)
            {
                return !stopping && !open.Interrupted;
            }

            long now = Stopwatch.GetTimestamp();
            if (lastRender != 0 && now - lastRender > stall)
            {
                (lastStallAt, lastStall) = (now, now - lastRender);
            }

            lastRender = now;
            long stalled = now - lastStallAt < Stopwatch.Frequency / 2 ? lastStall : 0;
            long underrunsBefore = seenUnderruns;
            if (TakeUnderruns(open, ref seenUnderruns, now, now < ignoreUnderrunsUntil, stalled) | buffering.Tick(Seconds(now)))
            {
                open.SetTarget(TargetBytes);
                Publish(open);
            }
            else if (open.TargetFrames != published)
            {
                // The server answered a new buffering with its own share of it: the delay is what it keeps.
                Publish(open);
            }

            // After an underrun the stream starts again from what it is given now: when it is heard starts over.
            anchored &= seenUnderruns == underrunsBefore;

            // The frames written now are heard once the server has played what it still holds.
            double heard = now + ((queuedFrames - written) * ticksPerFrame);
            if (!anchored || Math.Abs(heard - origin) * 1000 > RestartAfterMs * Stopwatch.Frequency)
            {
                origin = heard;
                anchored = true;
            }
            else
            {
                // The thread wakes late now and then, never early: follow an earlier moment at once, a later one slowly.
                origin += (heard - origin) * (heard < origin ? 0.5 : 0.02);
            }

            long due = (long)(origin + (written * ticksPerFrame)) - (long)(open.TargetFrames * ticksPerFrame) - margin;
            var output = new Span<float>(buffer, frames * 2);
            AudioThreadSteps.Render(mixer, output, counters, due);
            if (!open.Write(buffer, frames * BytesPerFrame))
            {
                return !stopping;
            }

            written += frames;
            if (steps.RestWhenQuiet(mixer, output, counters, restEnds))
            {
                if (!stopping && open.Failed)
                {
                    // The server went away while the piano rested: it is looked for again at once.
                    return true;
                }

                // The stream drained while the thread slept: its underrun is not one, and the next request
                // (the whole buffering) is heard at once, which the estimate takes up afresh.
                long woke = Stopwatch.GetTimestamp();
                ignoreUnderrunsUntil = woke + (long)((open.TargetFrames * ticksPerFrame) + (Stopwatch.Frequency / 20));
                seenUnderruns = open.Underruns;
                lastRender = 0;
                anchored = false;
            }
        }

        return false;
    }

    /// <summary>Counts the underruns the server reported since the last look; true when the buffering rose.</summary>
    private bool TakeUnderruns(Connection open, ref long seen, long now, bool ignore, long stalled)
    {
        long underruns = open.Underruns;
        bool raised = false;
        for (; seen < underruns; seen++)
        {
            if (!ignore)
            {
                counters.Underran();
                raised |= buffering.Underrun(Seconds(now), (double)stalled / Stopwatch.Frequency);
            }
        }

        return raised;
    }

    /// <summary>Says the buffering asked for (the server keeps part of it in the sink) and the delay the notes sound at.</summary>
    private void Publish(Connection open)
    {
        published = open.TargetFrames;
        counters.Playing(SoundRoute.PulseAudio, buffering.TargetMs, (open.TargetFrames * 1000.0 / Mixer.SampleRate) + MarginMs);
    }

    private static double Seconds(long timestamp) => (double)timestamp / Stopwatch.Frequency;

    /// <summary>What the library's thread tells the audio thread: the loop to signal, and the underruns so far.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct CallbackState
    {
        public nint Loop;
        public long Underruns;
    }

    /// <summary>
    /// A playback stream on a server, with the client library's main loop that carries it: the loop's own
    /// thread talks to the server, and the audio thread waits on the loop for the server's requests.
    /// </summary>
    private sealed class Connection
    {
        /// <summary>Kept by <see cref="Free"/> and <see cref="Interrupt"/>, which run on different threads.</summary>
        private readonly Lock gate = new();
        private nint loop;
        private nint context;
        private nint stream;
        private CallbackState* state;
        private bool interrupted;

        private Connection(nint loop)
        {
            this.loop = loop;
            state = (CallbackState*)NativeMemory.AllocZeroed((nuint)sizeof(CallbackState));
            state->Loop = loop;
        }

        /// <summary>Underruns the server reported on this stream.</summary>
        public long Underruns => Volatile.Read(ref state->Underruns);

        /// <summary>The buffering the server keeps for the stream, in frames, as it last said.</summary>
        public int TargetFrames { get; private set; }

        /// <summary>Whether <see cref="Interrupt"/> ended the last wait.</summary>
        public bool Interrupted => Volatile.Read(ref interrupted);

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
                open.Free();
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
        /// <paramref name="most"/>, and how many it still holds; 0 when the stream failed or
        /// <see cref="Interrupt"/> was called.
        /// </summary>
        public int WaitForRequest(int most, out int queuedFrames)
        {
            MainLoopLock(loop);
            try
            {
                while (true)
                {
                    nuint bytes = StreamWritableSize(stream);
                    if (bytes == nuint.MaxValue || StreamGetState(stream) != StreamReady || interrupted)
                    {
                        queuedFrames = 0;
                        return 0;
                    }

                    if (bytes >= BytesPerFrame)
                    {
                        ReadTarget();
                        queuedFrames = Math.Max(0, TargetFrames - (int)Math.Min(bytes / BytesPerFrame, int.MaxValue));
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

        /// <summary>Whether the stream or the connection failed (the server went away).</summary>
        public bool Failed
        {
            get
            {
                MainLoopLock(loop);
                bool failed = StreamGetState(stream) != StreamReady || ContextGetState(context) != ContextReady;
                MainLoopUnlock(loop);
                return failed;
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

        /// <summary>Asks the server to keep <paramref name="targetBytes"/> queued from now on.</summary>
        public void SetTarget(int targetBytes)
        {
            MainLoopLock(loop);
            BufferAttributes* now = StreamGetBufferAttributes(stream);
            if (now != null)
            {
                BufferAttributes wanted = *now;
                wanted.TargetLength = (uint)targetBytes;
                wanted.PreBuffer = uint.MaxValue;
                nint operation = StreamSetBufferAttributes(stream, &wanted, 0, 0);
                if (operation != 0)
                {
                    OperationUnref(operation);
                }

                // Until the server answers, the asked length stands for it.
                TargetFrames = targetBytes / BytesPerFrame;
            }

            MainLoopUnlock(loop);
        }

        /// <summary>Ends a <see cref="WaitForRequest"/>, now or the next one.</summary>
        public void Interrupt()
        {
            lock (gate)
            {
                if (loop == 0)
                {
                    return;
                }

                MainLoopLock(loop);
                Volatile.Write(ref interrupted, true);
                MainLoopSignal(loop, 0);
                MainLoopUnlock(loop);
            }
        }

        /// <summary>Closes the stream and the connection and ends the loop's thread.</summary>
        public void Free()
        {
            lock (gate)
            {
                FreeLocked();
            }
        }

        private void FreeLocked()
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
            NativeMemory.Free(state);
            state = null;
        }

        /// <summary>With the loop locked: reads the buffering the server keeps for the stream.</summary>
        private void ReadTarget()
        {
            BufferAttributes* now = StreamGetBufferAttributes(stream);
            if (now != null && now->TargetLength != uint.MaxValue)
            {
                TargetFrames = (int)(now->TargetLength / BytesPerFrame);
            }
        }

        /// <summary>With the loop locked: the connection and the stream, each waited for until it is ready or failed.</summary>
        private bool Connect(int targetBytes)
        {
            // PipeWire's PulseAudio service rounds a client's requests up to its own least quantum (5.3 ms
            // by default, and the buffering to three of them) unless the client says what it needs:
            // the request's length, as the graph's quantum. PulseAudio itself ignores these.
            nint properties = PropertiesNew();
            string quantum = $"{RequestFrames}/{Mixer.SampleRate}";
            _ = PropertiesSet(properties, "pulse.min.req", quantum);
            _ = PropertiesSet(properties, "pulse.min.quantum", quantum);
            context = ContextNewWithProperties(MainLoopGetApi(loop), "TwinKeys", properties);
            PropertiesFree(properties);
            if (context == 0)
            {
                return false;
            }

            ContextSetStateCallback(context, &OnStateChanged, (nint)state);
            if (ContextConnect(context, null, 0, 0) < 0)
            {
                return false;
            }

            int contextState;
            while ((contextState = ContextGetState(context)) is >= 0 and < ContextReady)
            {
                MainLoopWait(loop);
            }

            if (contextState != ContextReady)
            {
                return false;
            }

            var spec = new SampleSpec { Format = SampleFormatFloat32LittleEndian, Rate = Mixer.SampleRate, Channels = 2 };
            stream = StreamNew(context, "Piano", &spec, 0);
            if (stream == 0)
            {
                return false;
            }

            StreamSetStateCallback(stream, &OnStateChanged, (nint)state);
            StreamSetWriteCallback(stream, &OnWritable, (nint)state);
            StreamSetUnderflowCallback(stream, &OnUnderflow, (nint)state);
            var attributes = new BufferAttributes
            {
                MaxLength = uint.MaxValue,
                TargetLength = (uint)targetBytes,
                PreBuffer = uint.MaxValue,
                MinimumRequest = RequestFrames * BytesPerFrame,
                FragmentSize = uint.MaxValue,
            };
            TargetFrames = targetBytes / BytesPerFrame;
            if (StreamConnectPlayback(stream, null, &attributes, StreamAdjustLatency, 0, 0) < 0)
            {
                return false;
            }

            int streamState;
            while ((streamState = StreamGetState(stream)) is >= 0 and < StreamReady)
            {
                MainLoopWait(loop);
            }

            ReadTarget();
            return streamState == StreamReady;
        }

        [UnmanagedCallersOnly]
        private static void OnStateChanged(nint source, nint state) => MainLoopSignal(((CallbackState*)state)->Loop, 0);

        [UnmanagedCallersOnly]
        private static void OnWritable(nint stream, nuint bytes, nint state) => MainLoopSignal(((CallbackState*)state)->Loop, 0);

        [UnmanagedCallersOnly]
        private static void OnUnderflow(nint stream, nint state) => Interlocked.Increment(ref ((CallbackState*)state)->Underruns);
    }
}
