using System.Globalization;
using System.Runtime.InteropServices;
using TwinKeys.Desktop.Native;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Audio;

/// <summary>Plays a <see cref="Mixer"/> on Windows through WASAPI in shared mode, on a thread of its own.</summary>
/// <remarks>
/// The thread runs in the Multimedia Class Scheduler's "Pro Audio" class and waits on the event the audio
/// engine signals once a period; at each it tops the device's buffer up to the queue the latency asks
/// for, rendering straight into it. Where the system offers the low-latency engine periods (Windows 10's
/// <c>IAudioClient3</c>, at the device's own mix format), the period is the longest that lets two periods
/// fit in that queue; elsewhere the device's default period holds, and the queue is at least two of them.
/// A device whose mix format is not 48 kHz float gets the app's 48 kHz stereo, converted by the engine.
/// As the PulseAudio route does, the thread stops writing after <see cref="AudioThreadSteps.RestAfterSeconds"/> of exact
/// silence and waits for the next play or release: the engine plays silence meanwhile.
/// The audio thread allocates nothing and takes no lock: the COM calls go straight through the objects'
/// method tables.
/// Implements: the default output device (the console role), its mix format's channels (the piano on the
/// first two). Not: device choice, following a change of the default device, exclusive mode.
/// </remarks>
public sealed unsafe class WasapiOutput : ISoundOutput
{
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(5);

    private readonly IAudioSource mixer;
    private readonly int latencyMs;
    private readonly Thread thread;
    private readonly RenderCounters counters = new();
    private readonly ManualResetEventSlim opened = new();
    private readonly Func<bool> isStopping;
    private Stream? stream;
    private volatile bool stopping;
    private bool disposed;

    private WasapiOutput(IAudioSource mixer, int latencyMs)
    {
        this.mixer = mixer;
        this.latencyMs = latencyMs;
        isStopping = () => stopping;
        thread = new Thread(Run) { Name = "TwinKeys audio", IsBackground = true, Priority = ThreadPriority.Highest };
    }

    /// <inheritdoc/>
    public string Route => "wasapi";

    /// <inheritdoc/>
    public RenderCounters Counters => counters;

    /// <summary>What the audio thread got: its scheduling class, the engine's period and the queue.</summary>
    public string Description { get; private set; } = "";

    /// <summary>
    /// Opens the default output device and starts playing <paramref name="mixer"/>; null off Windows or
    /// when the device does not open.
    /// </summary>
    public static WasapiOutput? TryOpen(IAudioSource mixer, int latencyMs)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!OperatingSystem.IsWindows())
        {
            return null;
        }

        var output = new WasapiOutput(mixer, latencyMs);
        output.thread.Start();
        if (output.opened.Wait(OpenTimeout) && output.stream != null)
        {
            return output;
        }

        output.stopping = true;
        return null;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stopping = true;
        stream?.Wake();
        thread.Join(TimeSpan.FromSeconds(1));
        opened.Dispose();
    }

    private void Run()
    {
        nint task = 0;
        string scheduling;
        try
        {
            task = Avrt.AvSetMmThreadCharacteristics("Pro Audio", out uint taskIndex);
            scheduling = task == 0 ? "MMCSS refused; normal priority" : $"MMCSS \"Pro Audio\" (task {taskIndex})";
            if (task != 0)
            {
                _ = Avrt.AvSetMmThreadPriority(task, Avrt.PriorityHigh);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            scheduling = "no MMCSS; normal priority";
        }

        bool com = Ole32.CoInitializeEx(0, Ole32.CoInitMultithreaded) >= 0;
        Stream? open = com ? Stream.Open(Mixer.SampleRate * latencyMs / 1000) : null;
        if (open != null)
        {
            string period = open.ShortestPeriodFrames == 0
                ? "the device's default"
                : $"the engine's shortest {Ms(open.ShortestPeriodFrames, open.Rate)} ms";
            Description = $"{scheduling}; WASAPI shared mode, {open.Rate} Hz, {open.Channels} channels, period {Ms(open.PeriodFrames, open.Rate)} ms ({period}), "
                + $"{Ms(open.TargetFrames, open.Rate)} ms queued (asked {latencyMs} ms){(open.Converted ? ", converted by the engine" : "")}";
        }

        stream = open;
        opened.Set();
        if (open != null)
        {
            Play(open);
            open.Close();
        }

        if (com)
        {
            Ole32.CoUninitialize();
        }

        if (task != 0)
        {
            _ = Avrt.AvRevertMmThreadCharacteristics(task);
        }
    }

    private static string Ms(uint frames, uint rate) => (frames * 1000.0 / rate).ToString("0.0", CultureInfo.InvariantCulture);

    private void Play(Stream open)
    {
        var steps = default(AudioThreadSteps);
        if (!Fill(open, ref steps) || !open.Start())
        {
            return;
        }

        while (!stopping)
        {
            // A wait that times out still looks at the device: one that went away stops signalling.
            open.WaitForPeriod(AudioThreadSteps.WaitSliceMs);
            if (stopping || !Fill(open, ref steps))
            {
                // The device went away; the main thread notices the renders stopping and says so.
                return;
            }
        }
    }

    /// <summary>Tops the device's buffer up to the queue, then rests if the piano is silent; false when the device failed.</summary>
    private bool Fill(Stream open, ref AudioThreadSteps steps)
    {
        if (!open.Free(out int frames))
        {
            return false;
        }

        if (frames == 0)
        {
            return true;
        }

        if (!open.Lock(frames, out float* data))
        {
            return false;
        }

        Span<float> stereo = open.Channels == 2 ? new Span<float>(data, frames * 2) : open.Scratch(frames);
        AudioThreadSteps.Render(mixer, stereo, counters);
        if (open.Channels != 2)
        {
            Spread(stereo, new Span<float>(data, frames * open.Channels), open.Channels);
        }

        if (!open.Unlock(frames))
        {
            return false;
        }

        steps.RestWhenQuiet(mixer, stereo, counters, isStopping);
        return true;
    }

    /// <summary>Puts stereo frames on the first two of <paramref name="channels"/> (one channel: their mean), the others silent.</summary>
    internal static void Spread(ReadOnlySpan<float> stereo, Span<float> device, int channels)
    {
        int frames = stereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            Span<float> frame = device.Slice(f * channels, channels);
            if (channels == 1)
            {
                frame[0] = 0.5f * (stereo[2 * f] + stereo[(2 * f) + 1]);
                continue;
            }

            frame.Clear();
            frame[0] = stereo[2 * f];
            frame[1] = stereo[(2 * f) + 1];
        }
    }

    /// <summary>
    /// The engine period to ask for: the longest of the engine's steps (<paramref name="fundamental"/>)
    /// that lets two periods fit in the wanted queue, within the engine's limits; its shortest when even
    /// that does not fit.
    /// </summary>
    internal static uint ChoosePeriod(uint wantedFrames, uint fundamental, uint min, uint max)
    {
        if (fundamental == 0 || min == 0)
        {
            return Math.Max(min, fundamental);
        }

        uint period = wantedFrames / 2 / fundamental * fundamental;
        return Math.Clamp(period, min, Math.Max(min, max));
    }

    /// <summary>
    /// The frames kept queued: what the latency asks for, but at least two periods (the engine takes one
    /// a period, and the thread wakes once a period to top up), at most the buffer.
    /// </summary>
    internal static uint QueueTarget(uint wantedFrames, uint periodFrames, uint bufferFrames) =>
        Math.Min(Math.Max(wantedFrames, 2 * periodFrames), bufferFrames);

    /// <summary>One open stream: the audio client, its render service and the event it signals.</summary>
    private sealed class Stream
    {
        private nint client;
        private nint render;
        private nint period;
        private float* scratch;
        private int scratchFrames;

        public uint Rate { get; private set; }

        public int Channels { get; private set; }

        public uint PeriodFrames { get; private set; }

        /// <summary>The shortest period the engine offers where it offers a choice (<c>IAudioClient3</c>); 0 elsewhere.</summary>
        public uint ShortestPeriodFrames { get; private set; }

        public uint TargetFrames { get; private set; }

        public bool Converted { get; private set; }

        /// <summary>Opens the default render device; null when any step fails.</summary>
        public static Stream? Open(int wantedFrames)
        {
            var s = new Stream();
            if (s.Connect((uint)wantedFrames))
            {
                return s;
            }

            s.Close();
            return null;
        }

        private bool Connect(uint wanted)
        {
            nint device = Device();
            if (device == 0)
            {
                return false;
            }

            try
            {
                if (!InitializeAtMixFormat(device, wanted) && !InitializeConverted(device, wanted))
                {
                    return false;
                }
            }
            finally
            {
                Wasapi.Release(device);
            }

            uint buffer;
            nint service;
            var renderId = Wasapi.IAudioRenderClient;
            period = Kernel32.CreateEvent(0, false, false, 0);
            if (period == 0 || Wasapi.SetEventHandle(client, period) < 0 || Wasapi.GetBufferSize(client, &buffer) < 0
                || Wasapi.GetService(client, &renderId, &service) < 0)
            {
                return false;
            }

            render = service;
            TargetFrames = QueueTarget(wanted, PeriodFrames, buffer);
            if (Channels != 2)
            {
                scratchFrames = (int)buffer;
                scratch = (float*)NativeMemory.AllocZeroed((nuint)(buffer * 2), sizeof(float));
            }

            return true;
        }

        private static nint Device()
        {
            var classId = Wasapi.MMDeviceEnumeratorClass;
            var enumeratorId = Wasapi.IMMDeviceEnumerator;
            nint enumerator, device = 0;
            if (Ole32.CoCreateInstance(&classId, 0, Wasapi.ClsCtxAll, &enumeratorId, &enumerator) < 0)
            {
                return 0;
            }

            int result = Wasapi.GetDefaultAudioEndpoint(enumerator, Wasapi.ERender, Wasapi.EConsole, &device);
            Wasapi.Release(enumerator);
            return result < 0 ? 0 : device;
        }

        private static nint Activate(nint device, Guid iid)
        {
            nint result;
            return Wasapi.Activate(device, &iid, Wasapi.ClsCtxAll, &result) < 0 ? 0 : result;
        }

        /// <summary>At the device's own format, when it is 48 kHz float: the low-latency periods where the system has them.</summary>
        private bool InitializeAtMixFormat(nint device, uint wanted)
        {
            nint probe = Activate(device, Wasapi.IAudioClient);
            if (probe == 0)
            {
                return false;
            }

            Wasapi.WaveFormatEx* mix;
            if (Wasapi.GetMixFormat(probe, &mix) < 0)
            {
                Wasapi.Release(probe);
                return false;
            }

            try
            {
                if (!Wasapi.IsFloat(mix) || mix->SamplesPerSec != Mixer.SampleRate || mix->Channels == 0)
                {
                    Wasapi.Release(probe);
                    return false;
                }

                Rate = mix->SamplesPerSec;
                Channels = mix->Channels;

                // The low-latency engine periods (IAudioClient3).
                nint three = Activate(device, Wasapi.IAudioClient3);
                uint defaultPeriod, fundamental, min, max;
                if (three != 0 && Wasapi.GetSharedModeEnginePeriod(three, mix, &defaultPeriod, &fundamental, &min, &max) >= 0)
                {
                    uint chosen = ChoosePeriod(wanted, fundamental, min, max);
                    if (Wasapi.InitializeSharedAudioStream(three, Wasapi.StreamFlagsEventCallback, chosen, mix) >= 0)
                    {
                        Wasapi.Release(probe);
                        client = three;
                        PeriodFrames = chosen;
                        ShortestPeriodFrames = min;
                        return true;
                    }
                }

                Wasapi.Release(three);
                long bufferTicks = Math.Max(wanted, 1) * Wasapi.TicksPerMillisecond * 1000 / Rate;
                if (Wasapi.Initialize(probe, Wasapi.ShareModeShared, Wasapi.StreamFlagsEventCallback, bufferTicks, 0, mix) < 0)
                {
                    Wasapi.Release(probe);
                    return false;
                }

                client = probe;
                PeriodFrames = DefaultPeriodFrames(probe, Rate);
                return true;
            }
            finally
            {
                Ole32.CoTaskMemFree(mix);
            }
        }

        /// <summary>The app's 48 kHz float stereo, converted by the engine to whatever the device takes.</summary>
        private bool InitializeConverted(nint device, uint wanted)
        {
            nint fresh = Activate(device, Wasapi.IAudioClient);
            if (fresh == 0)
            {
                return false;
            }

            var format = Wasapi.FloatStereo(Mixer.SampleRate);
            long bufferTicks = Math.Max(wanted, 1) * Wasapi.TicksPerMillisecond * 1000 / Mixer.SampleRate;
            uint flags = Wasapi.StreamFlagsEventCallback | Wasapi.StreamFlagsAutoConvertPcm | Wasapi.StreamFlagsSrcDefaultQuality;
            if (Wasapi.Initialize(fresh, Wasapi.ShareModeShared, flags, bufferTicks, 0, &format.Format) < 0)
            {
                Wasapi.Release(fresh);
                return false;
            }

            client = fresh;
            Rate = Mixer.SampleRate;
            Channels = 2;
            Converted = true;
            PeriodFrames = DefaultPeriodFrames(fresh, Rate);
            return true;
        }

        private static uint DefaultPeriodFrames(nint client, uint rate)
        {
            long defaultPeriod, minimum;
            return Wasapi.GetDevicePeriod(client, &defaultPeriod, &minimum) < 0
                ? rate / 100
                : (uint)(defaultPeriod * rate / (Wasapi.TicksPerMillisecond * 1000));
        }

        public bool Start() => Wasapi.Start(client) >= 0;

        /// <summary>Waits for the engine's next period, at most <paramref name="timeoutMs"/>.</summary>
        public void WaitForPeriod(int timeoutMs) => _ = Kernel32.WaitForSingleObject(period, (uint)timeoutMs);

        /// <summary>Ends a wait for the period, as the output closes.</summary>
        public void Wake()
        {
            if (period != 0)
            {
                _ = Kernel32.SetEvent(period);
            }
        }

        /// <summary>How many frames the queue lacks; false when the device failed.</summary>
        public bool Free(out int frames)
        {
            uint padding;
            frames = 0;
            if (Wasapi.GetCurrentPadding(client, &padding) < 0)
            {
                return false;
            }

            frames = padding >= TargetFrames ? 0 : (int)(TargetFrames - padding);
            return true;
        }

        public bool Lock(int frames, out float* data)
        {
            byte* buffer;
            data = null;
            if (Wasapi.GetBuffer(render, (uint)frames, &buffer) < 0)
            {
                return false;
            }

            data = (float*)buffer;
            return true;
        }

        public bool Unlock(int frames) => Wasapi.ReleaseBuffer(render, (uint)frames, 0) >= 0;

        /// <summary>A stereo buffer for a device with other than two channels.</summary>
        public Span<float> Scratch(int frames) => new(scratch, Math.Min(frames, scratchFrames) * 2);

        public void Close()
        {
            if (client != 0)
            {
                _ = Wasapi.Stop(client);
            }

            Wasapi.Release(render);
            Wasapi.Release(client);
            render = client = 0;
            if (period != 0)
            {
                _ = Kernel32.CloseHandle(period);
                period = 0;
            }

            if (scratch != null)
            {
                NativeMemory.Free(scratch);
                scratch = null;
            }
        }
    }
}
