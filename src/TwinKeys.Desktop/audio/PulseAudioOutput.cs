using System.Runtime.InteropServices;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Audio;

/// <summary>Plays a <see cref="Mixer"/> (in the app, or in the sound process behind its link) through PulseAudio's simple client library, on a thread of its own.</summary>
/// <remarks>
/// The thread renders one short chunk, hands it to the server with a blocking write, and renders the next as
/// soon as the server has room. The server keeps about the asked latency queued in all, split between its
/// own buffer and the stream's, so a note played now reaches the speaker that long after, plus at most one
/// chunk. Rendering only as much as the server asks for, a chunk at a time, is what keeps the queue short
/// without gaps: the thread does nothing else and is woken as each chunk is taken.
/// Once the mixer has given exact silence for <see cref="SleepAfterSeconds"/> with no voice sounding, the
/// thread stops writing and waits for the next play or release (the mixer's wake): an idle piano costs
/// the server's and the client library's wake-ups a thousand times a second otherwise. The stream drains
/// its queued silence and waits; the next note is written to an empty queue, so it plays no later than
/// one in a steady stream would, and the sound before it was silence, so stopping and starting are
/// inaudible.
/// Implements: PulseAudio (or PipeWire's PulseAudio service) through libpulse-simple, 48 kHz float stereo, on a
/// thread that is real-time where the system grants it.
/// Not: device choice, reconnecting to a server that went away.
/// </remarks>
public sealed unsafe partial class PulseAudioOutput : ISoundOutput
{
    private const string Library = "libpulse-simple.so.0";

    /// <summary>Frames per write: one millisecond.</summary>
    private const int ChunkFrames = Mixer.SampleRate / 1000;

    /// <summary>
    /// The least the server asks for at a time: two milliseconds. Asking for one millisecond at a time made
    /// the server's requests so many that a busy moment (the options screen opening) left short gaps.
    /// </summary>
    private const int RequestFrames = 2 * ChunkFrames;

    private const int BytesPerFrame = 2 * sizeof(float);

    /// <summary>How long the mixer gives exact silence before the thread stops writing.</summary>
    private const double SleepAfterSeconds = 2.0;

    private const int SleepAfterChunks = (int)(SleepAfterSeconds * 1000);

    /// <summary>How long one wait for a note lasts before the thread looks whether it should stop.</summary>
    private const int WaitSliceMs = 200;

    /// <summary>How long opening may take before the app goes on without this route.</summary>
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(5);

    private readonly IAudioSource mixer;
    private readonly int targetBytes;
    private readonly Thread thread;
    private readonly RenderCounters counters;
    private readonly ManualResetEventSlim opened = new();
    private readonly ISchedulingSystem scheduling;
    private nint connection;
    private volatile bool stopping;
    private volatile bool abandoned;
    private bool disposed;

    private PulseAudioOutput(IAudioSource mixer, int latencyMs, ISchedulingSystem scheduling, RenderCounters counters)
    {
        this.mixer = mixer;
        this.counters = counters;
        this.scheduling = scheduling;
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
        if (output.opened.Wait(OpenTimeout) && output.connection != 0)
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
        // A write returns within a chunk while the server plays; a server that stopped answering keeps the
        // thread, and then the connection is left for the process's end to close.
        if (thread.Join(TimeSpan.FromSeconds(1)) && connection != 0)
        {
            SimpleFree(connection);
        }

        opened.Dispose();
    }

    private void Run()
    {
        // The connection is made on this thread once its scheduling is raised, so the client library's own
        // thread, which carries the data to the server, starts with the same class and priority.
        Scheduling = RealtimeScheduling.RequestForCurrentThread(scheduling);
        nint open = Connect(targetBytes);
        if (open != 0 && Scheduling.Grant == SchedulingGrant.Fifo && scheduling is LinuxScheduling)
        {
            // The client library's thread inherited the real-time class: the watchdog must know it too.
            LinuxScheduling.WatchThreadsNamed("threaded-ml");
        }

        connection = open;
        opened.Set();
        if (open == 0)
        {
            return;
        }

        Play(open);
        if (abandoned)
        {
            SimpleFree(open);
        }
    }

    private void Play(nint open)
    {
        float* chunk = stackalloc float[ChunkFrames * 2];
        var output = new Span<float>(chunk, ChunkFrames * 2);
        int quietChunks = 0;
        while (!stopping)
        {
            try
            {
                mixer.Render(output);
            }
#pragma warning disable CA1031 // the audio thread must keep going: play silence instead
            catch (Exception)
#pragma warning restore CA1031
            {
                output.Clear();
                counters.Failed();
            }

            counters.Rendered(ChunkFrames);
            if (SimpleWrite(open, chunk, ChunkFrames * BytesPerFrame, out _) < 0)
            {
                // The server went away; the main thread notices the renders stopping and says so.
                return;
            }

            quietChunks = mixer.ActiveVoices == 0 && IsSilence(output) ? quietChunks + 1 : 0;
            if (quietChunks >= SleepAfterChunks)
            {
                counters.Sleep();
                while (!stopping && !mixer.WaitForCommand(WaitSliceMs))
                {
                }

                counters.Wake();
                quietChunks = 0;
            }
        }
    }

    private static bool IsSilence(ReadOnlySpan<float> samples) => !samples.ContainsAnyExcept(0f);

    private static nint Connect(int targetBytes)
    {
        var spec = new SampleSpec { Format = SampleFormatFloat32LittleEndian, Rate = Mixer.SampleRate, Channels = 2 };
        var attributes = new BufferAttributes
        {
            MaxLength = uint.MaxValue,
            TargetLength = (uint)targetBytes,
            PreBuffer = uint.MaxValue,
            MinimumRequest = RequestFrames * BytesPerFrame,
            FragmentSize = uint.MaxValue,
        };
        try
        {
            return SimpleNew(null, "TwinKeys", StreamPlayback, null, "Piano", &spec, 0, &attributes, out _);
        }
        catch (EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private const int StreamPlayback = 1;
    private const int SampleFormatFloat32LittleEndian = 5;

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttributes
    {
        public uint MaxLength;
        public uint TargetLength;
        public uint PreBuffer;
        public uint MinimumRequest;
        public uint FragmentSize;
    }

    [LibraryImport(Library, EntryPoint = "pa_simple_new", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint SimpleNew(string? server, string name, int direction, string? device, string streamName,
        SampleSpec* spec, nint channelMap, BufferAttributes* attributes, out int error);

    [LibraryImport(Library, EntryPoint = "pa_simple_write")]
    private static partial int SimpleWrite(nint connection, void* data, nuint bytes, out int error);

    [LibraryImport(Library, EntryPoint = "pa_simple_free")]
    private static partial void SimpleFree(nint connection);
}
