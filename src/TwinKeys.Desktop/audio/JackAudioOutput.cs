using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TwinKeys.Platform.Audio;
using static TwinKeys.Desktop.Native.Jack;

namespace TwinKeys.Desktop.Audio;

/// <summary>
/// Plays a <see cref="Mixer"/> (the sound process's, behind its link) as a JACK client of its own,
/// "TwinKeys-audio", with two output ports, "out_left" and "out_right", rendering in JACK's process cycle.
/// </summary>
/// <remarks>
/// <para>The ports are connected when it starts to the server's first two physical playback ports, as the MIDI
/// input connects to the hardware; a server without them leaves the ports for the user to connect.</para>
/// <para>Notes at their time. Each cycle renders the frames of the cycle, which JACK's clock gives a time; the
/// mixer is told which event time sounds at the cycle's first frame: that time less one period and
/// <see cref="MarginMs"/>. An event sent during one cycle reaches the next, so every event, a mouse click or a
/// JACK MIDI note stamped with its frame, sounds that constant delay after its cause: a MIDI note on a
/// constant number of frames after its own frame.</para>
/// <para>The process callback takes the commands, renders into a buffer made when the client opened and
/// copies it into the two ports: no lock, no allocation, no wait. Between notes it hands JACK silence
/// without rendering. JACK's xruns count as underruns. A server that goes away stops the callbacks and
/// raises <see cref="ServerGone"/>, which the sound process's main thread notices.</para>
/// Implements: JACK (or PipeWire's JACK service) at 48 kHz, in the sound process. Not: other sample rates
/// (the output refuses them), the app's own process.
/// </remarks>
public sealed unsafe class JackAudioOutput : ISoundOutput
{
    public const string ClientName = "TwinKeys-audio";

    /// <summary>What the constant delay holds beyond one period: the app's time to hand an event over.</summary>
    public const double MarginMs = 1.5;

    /// <summary>The largest period rendered; a server with longer ones is refused.</summary>
    private const int MaxFrames = 8192;

    /// <summary>How long the mixer gives exact silence before the cycles hand JACK silence without rendering.</summary>
    private const int SleepAfterFrames = 2 * Mixer.SampleRate;

    private readonly IAudioSource mixer;
    private readonly RenderCounters counters;
    private readonly float* buffer;
    private GCHandle self;
    private nint client;
    private nint left;
    private nint right;
    private int quietFrames;
    private JackClock clock;
    private volatile bool active;
    private volatile bool serverGone;
    private bool disposed;

    private JackAudioOutput(nint client, IAudioSource mixer, RenderCounters counters)
    {
        this.client = client;
        this.mixer = mixer;
        this.counters = counters;
        buffer = (float*)NativeMemory.AllocZeroed((nuint)(MaxFrames * 2 * sizeof(float)));
    }

    /// <inheritdoc/>
    public string Route => "jack";

    /// <inheritdoc/>
    public RenderCounters Counters => counters;

    /// <summary>Whether the JACK server went away: the output plays no more and should be closed.</summary>
    public bool ServerGone => serverGone;

    /// <summary>The playback ports the outputs were connected to at start.</summary>
    public IReadOnlyList<string> ConnectedTo { get; private set; } = [];

    /// <summary>The frames of one JACK period.</summary>
    public int PeriodFrames { get; private set; }

    /// <summary>Why the last <see cref="TryOpen"/> returned null: no library, no server, or one it cannot play on.</summary>
    public static string? Refusal { get; private set; }

    /// <summary>
    /// Joins the running JACK server as a client with two output ports and connects them; null when there is
    /// no client library, no server runs, or it runs at another rate than 48 kHz (<see cref="Refusal"/> says).
    /// Nothing plays until <see cref="Start"/>.
    /// </summary>
    public static JackAudioOutput? TryOpen(IAudioSource mixer, RenderCounters counters)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(counters);
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, typeof(JackAudioOutput).Assembly, null, out _))
        {
            Refusal = "no JACK client library";
            return null;
        }

        SetErrorFunction(&Quiet);
        SetInfoFunction(&Quiet);
        nint client = ClientOpen(ClientName, NoStartServer, out _);
        if (client == 0)
        {
            Refusal = "no JACK server";
            return null;
        }

        var output = new JackAudioOutput(client, mixer, counters);
        uint rate = GetSampleRate(client);
        if (rate != Mixer.SampleRate)
        {
            Refusal = $"the JACK server runs at {rate} Hz, the piano at {Mixer.SampleRate} Hz";
            output.Dispose();
            return null;
        }

        if (!output.Register())
        {
            Refusal = "the JACK server refused the client's ports";
            output.Dispose();
            return null;
        }

        Refusal = null;
        return output;
    }

    /// <summary>Starts the process cycles and connects the ports to the first two physical playback ports.</summary>
    public bool Start()
    {
        if (client == 0 || Activate(client) != 0)
        {
            return false;
        }

        Publish();
        active = true;
        var playback = TakeNames(GetPorts(client, null, AudioType, (nuint)(PortIsInput | PortIsPhysical)));
        var connected = new List<string>();
        nint[] ours = [left, right];
        for (int i = 0; i < 2 && i < playback.Count; i++)
        {
            if (Marshal.PtrToStringUTF8(PortName(ours[i])) is { } name && Connect(client, name, playback[i]) is 0 or 17 /* EEXIST */)
            {
                connected.Add(playback[i]);
            }
        }

        ConnectedTo = connected;
        return true;
    }

    /// <summary>Leaves the server: the cycles stop, the ports go.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        active = false;
        Leave(client, serverGone);
        client = 0;

        if (self.IsAllocated)
        {
            self.Free();
        }

        NativeMemory.Free(buffer);
    }

    private bool Register()
    {
        left = PortRegister(client, "out_left", AudioType, (nuint)PortIsOutput, 0);
        right = PortRegister(client, "out_right", AudioType, (nuint)PortIsOutput, 0);
        if (left == 0 || right == 0)
        {
            return false;
        }

        PeriodFrames = (int)GetBufferSize(client);
        WarmUp();
        self = GCHandle.Alloc(this);
        nint arg = GCHandle.ToIntPtr(self);
        OnShutdown(client, &Shutdown, arg);
        bool ok = SetProcessCallback(client, &Process, arg) == 0
            && SetXrunCallback(client, &Xrun, arg) == 0
            && SetBufferSizeCallback(client, &BufferSize, arg) == 0;
        return ok && PeriodFrames is > 0 and <= MaxFrames;
    }

    private void Publish()
    {
        double period = PeriodFrames * 1000.0 / Mixer.SampleRate;
        counters.Playing(SoundRoute.Jack, period, period + MarginMs);

        // The server calls the cycles; between them the output only waits for it.
        counters.Awaiting(true);
    }

    /// <summary>One process cycle: no lock, no allocation.</summary>
    private void Cycle(uint frames)
    {
        float* l = (float*)PortGetBuffer(left, frames);
        float* r = (float*)PortGetBuffer(right, frames);
        if (l == null || r == null)
        {
            return;
        }

        int count = (int)Math.Min(frames, MaxFrames);
        bool resting = quietFrames >= SleepAfterFrames;
        if (!active || (resting && !mixer.WaitForCommand(0)))
        {
            // Between notes nothing needs rendering until the next play or release.
            new Span<float>(l, (int)frames).Clear();
            new Span<float>(r, (int)frames).Clear();
            return;
        }

        if (resting)
        {
            counters.Wake();
            quietFrames = 0;
        }

        clock.StartCycle(client, frames);
        bool silent = Fill(mixer, counters, l, r, count, LastFrameTime(client));
        if ((int)frames > count)
        {
            new Span<float>(l + count, (int)frames - count).Clear();
            new Span<float>(r + count, (int)frames - count).Clear();
        }

        quietFrames = mixer.ActiveVoices == 0 && silent ? quietFrames + count : 0;
        if (quietFrames >= SleepAfterFrames)
        {
            counters.Sleep();
        }
    }

    /// <summary>
    /// Renders <paramref name="count"/> frames of <paramref name="source"/> whose first is frame
    /// <paramref name="first"/> of JACK's clock into the two ports; whether they are exact silence.
    /// </summary>
    private bool Fill(IAudioSource source, RenderCounters count, float* l, float* r, int frames, uint first)
    {
        // The cycle's first frame is heard at its time; an event sounds one period and the margin later.
        long heard = clock.TimestampOf(client, first);
        long due = heard - (long)((((double)PeriodFrames / Mixer.SampleRate) + (MarginMs / 1000)) * Stopwatch.Frequency);
        var output = new Span<float>(buffer, frames * 2);
        try
        {
            source.Render(output, due);
        }
#pragma warning disable CA1031 // the process cycle must keep going: play silence instead
        catch (Exception)
#pragma warning restore CA1031
        {
            output.Clear();
            count.Failed();
        }

        count.Rendered(frames);
        for (int i = 0; i < frames; i++)
        {
            l[i] = buffer[2 * i];
            r[i] = buffer[(2 * i) + 1];
        }

        return !output.ContainsAnyExcept(0f);
    }

    /// <summary>
    /// Runs the cycle's code once before the cycles start, on a silent mixer of its own and into the
    /// buffer, so the first cycle does not wait for the compiler (the sound process compiles each method
    /// once, at its first call) and JACK counts no xrun for it.
    /// </summary>
    private void WarmUp()
    {
        float* scratch = buffer + MaxFrames;
        clock.StartCycle(client, (uint)PeriodFrames);
        _ = Fill(new Mixer(maxVoices: 1, commandCapacity: 1), new RenderCounters(), scratch, scratch + 64, 64, LastFrameTime(client));
        new Span<float>(buffer, MaxFrames * 2).Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Process(uint frames, nint arg)
    {
        if (GCHandle.FromIntPtr(arg).Target is JackAudioOutput output && !output.disposed)
        {
            output.Cycle(frames);
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Xrun(nint arg)
    {
        if (GCHandle.FromIntPtr(arg).Target is JackAudioOutput output && output.active)
        {
            output.counters.Underran();
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferSize(uint frames, nint arg)
    {
        if (GCHandle.FromIntPtr(arg).Target is JackAudioOutput output)
        {
            output.PeriodFrames = (int)Math.Min(frames, MaxFrames);
            if (output.active)
            {
                output.Publish();
            }
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Shutdown(nint arg)
    {
        if (GCHandle.FromIntPtr(arg).Target is JackAudioOutput output)
        {
            output.serverGone = true;
            output.active = false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Quiet(byte* message)
    {
    }
}
