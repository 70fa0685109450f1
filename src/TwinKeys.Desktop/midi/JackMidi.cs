using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TwinKeys.Midi;
using TwinKeys.Platform;
using static TwinKeys.Desktop.Native.Jack;
using static TwinKeys.Desktop.Native.Libc;

namespace TwinKeys.Desktop.Midi;

/// <summary>
/// MIDI through a running JACK server (or PipeWire's JACK service), as client "TwinKeys" with the ports
/// "midi_in" and "midi_out".
/// </summary>
/// <remarks>
/// <para>Implements: the input connected at start to every physical MIDI capture port (or, with a connect
/// pattern, to every MIDI output port whose full name contains it), ports that appear later connected the
/// same way, connected ports that go away counted (<see cref="SourcesLost"/>, from the port-connect and
/// port-registration callbacks), the output written in every process cycle, each event stamped with the time
/// of its frame, and a server that goes away reported once, tried again every second and, once it is back,
/// joined and connected as at start.</para>
/// <para>Does not: start a server, connect the output anywhere (a synth or a DAW connects to it), or pass
/// system exclusive on.</para>
/// <para>Threads: JACK's process thread parses the input port's events (each with the monotonic time of the
/// frame it arrived at, from JACK's clock) into one lock-free queue and drains the main thread's outgoing queue into the output port; it neither
/// locks nor allocates. JACK's notification thread only raises flags. Connecting and listing ports happens
/// on the main thread, in <see cref="Poll"/>.</para>
/// </remarks>
public sealed unsafe class JackMidi : IMidiBackend
{
    /// <summary>Room for a few seconds of a dense performance; a full queue drops and the held notes are released.</summary>
    private const int QueueCapacity = 8192;

    /// <summary>The most bytes of one event the process thread parses; longer ones are system exclusive.</summary>
    private const int LongestEvent = 16;

    /// <summary>What <c>jack_connect</c> returns for a connection that is there already (EEXIST).</summary>
    private const int AlreadyConnected = 17;

    private readonly SpscRing<TimedMidiMessage> incoming = new(QueueCapacity);
    private readonly SpscRing<MidiMessage> outgoing = new(QueueCapacity);
    private readonly MidiParser parser = new();
    private readonly string? connectPattern;
    private string ownPrefix;
    private readonly List<string> connected = [];
    private readonly Stopwatch sinceLastTry = new();
    private Audio.JackClock clock;
    private GCHandle self;
    private nint client;
    private nint inPort;
    private nint outPort;
    private volatile bool serverGone;

    // An eventfd the process thread signals when it queued messages: an idle loop sleeping on the window
    // wakes on it. Writing one is a single non-blocking system call, neither a lock nor an allocation.
    private readonly int wake;
    private int graphChanged = 1;
    private bool disposed;

    private JackMidi(nint client, string? connectPattern)
    {
        this.client = client;
        this.connectPattern = connectPattern;
        wake = EventFd(0, EventFdNonBlock | EventFdCloseOnExec);
        ownPrefix = (Marshal.PtrToStringUTF8(GetClientName(client)) ?? "TwinKeys") + ":";
    }

    /// <inheritdoc/>
    public string Route => "JACK";

    /// <inheritdoc/>
    public long Dropped => incoming.Dropped;

    /// <inheritdoc/>
    public IReadOnlyList<string> ConnectedPorts => connected;

    /// <inheritdoc/>
    public long SourcesLost { get; private set; }

    /// <inheritdoc/>
    public string? Failure { get; private set; }

    /// <summary>True when the JACK client library is installed at all.</summary>
    public static bool LibraryPresent() => OperatingSystem.IsLinux() && NativeLibrary.TryLoad(Library, typeof(JackMidi).Assembly, null, out _);

    /// <summary>
    /// Joins the running JACK server and connects the input; null when there is no client library or no
    /// server runs. The client library's own messages are kept off standard error.
    /// </summary>
    public static JackMidi? TryOpen(string? connectPattern)
    {
        if (!LibraryPresent())
        {
            return null;
        }

        SetErrorFunction(&Quiet);
        SetInfoFunction(&Quiet);
        nint client = ClientOpen(ClientName, NoStartServer, out _);
        if (client == 0)
        {
            return null;
        }

        var midi = new JackMidi(client, connectPattern);
        if (!midi.Start())
        {
            midi.Dispose();
            return null;
        }

        midi.Poll();
        return midi;
    }

    private const string ClientName = "TwinKeys";

    /// <summary>How often a server that went away is tried again.</summary>
    private static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(1);

    private bool Start()
    {
        inPort = PortRegister(client, "midi_in", MidiType, (nuint)PortIsInput, 0);
        outPort = PortRegister(client, "midi_out", MidiType, (nuint)PortIsOutput, 0);
        if (inPort == 0 || outPort == 0)
        {
            return false;
        }

        if (!self.IsAllocated)
        {
            self = GCHandle.Alloc(this);
        }

        nint arg = GCHandle.ToIntPtr(self);
        return SetProcessCallback(client, &Process, arg) == 0
            && SetPortRegistrationCallback(client, &PortRegistered, arg) == 0
            && SetPortConnectCallback(client, &PortConnected, arg) == 0
            && ShutdownNotice(arg)
            && Activate(client) == 0;
    }

    private bool ShutdownNotice(nint arg)
    {
        OnShutdown(client, &Shutdown, arg);
        return true;
    }

    /// <inheritdoc/>
    public bool TryRead(out TimedMidiMessage message) => incoming.TryRead(out message);

    /// <inheritdoc/>
    public bool Pending => incoming.Count > 0;

    /// <inheritdoc/>
    public int WakeDescriptor => wake;

    /// <inheritdoc/>
    public bool Send(in MidiMessage message) => !serverGone && client != 0 && outgoing.TryWrite(message);

    /// <inheritdoc/>
    public void Poll()
    {
        if (disposed)
        {
            return;
        }

        if (client == 0)
        {
            TryRejoin();
            return;
        }

        if (wake >= 0)
        {
            ulong count;
            _ = Read(wake, &count, sizeof(ulong));
        }

        if (serverGone)
        {
            Failure = "MIDI: the JACK server went away; MIDI is off until it comes back (tried every second)";
            connected.Clear();
            LeaveGoneServer();
            return;
        }

        if (Interlocked.Exchange(ref graphChanged, 0) == 0)
        {
            return;
        }

        string inName = ownPrefix + "midi_in";
        ulong sources = connectPattern == null ? PortIsOutput | PortIsPhysical : PortIsOutput;
        var made = new List<string>();
        foreach (string source in TakeNames(GetPorts(client, null, MidiType, (nuint)sources)))
        {
            if (source.StartsWith(ownPrefix, StringComparison.Ordinal)
                || (connectPattern != null && !source.Contains(connectPattern, StringComparison.Ordinal)))
            {
                continue;
            }

            // Already connected gives EEXIST, which is as good.
            if (Connect(client, source, inName) is 0 or AlreadyConnected)
            {
                made.Add(source);
            }
        }

        // The client library shows this client a connection the server just made only once the server has
        // told it, which may be after this call: the connections made here count as they are.
        List<string> now = TakeNames(PortGetAllConnections(client, inPort));
        now.AddRange(made.Where(m => !now.Contains(m)));
        now.Sort(StringComparer.Ordinal);

        // A port that was connected and is not any more took its held notes' note offs with it.
        SourcesLost += connected.Count(was => !now.Contains(was));
        connected.Clear();
        connected.AddRange(now);
    }

    /// <summary>Closes the client of a server that went away; its ports and callbacks go with it.</summary>
    private void LeaveGoneServer()
    {
        Leave(client, serverGone: true);
        client = inPort = outPort = 0;
        sinceLastTry.Restart();
    }

    /// <summary>Once a second after the server went away: joins it again if it is back, and connects as at start.</summary>
    private void TryRejoin()
    {
        if (Failure == null || sinceLastTry.Elapsed < RetryEvery)
        {
            return;
        }

        sinceLastTry.Restart();
        nint back = ClientOpen(ClientName, NoStartServer, out _);
        if (back == 0)
        {
            return;
        }

        client = back;
        serverGone = false;
        if (!Start())
        {
            LeaveGoneServer();
            return;
        }

        ownPrefix = (Marshal.PtrToStringUTF8(GetClientName(client)) ?? ClientName) + ":";
        Volatile.Write(ref graphChanged, 1);
        Failure = null;
        Poll();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Leave(client, serverGone);
        client = 0;

        if (self.IsAllocated)
        {
            self.Free();
        }

        if (wake >= 0)
        {
            _ = Close(wake);
        }
    }

    /// <summary>The process cycle: read the input port, write the output port. No lock, no allocation.</summary>
    private void Cycle(uint frames)
    {
        uint cycleStart = LastFrameTime(client);
        clock.StartCycle(client, frames);
        nint input = PortGetBuffer(inPort, frames);
        bool queued = false;
        if (input != 0)
        {
            uint count = MidiGetEventCount(input);
            MidiEvent ev;
            for (uint i = 0; i < count; i++)
            {
                if (MidiEventGet(&ev, input, i) != 0 || ev.Size == 0 || ev.Size > LongestEvent)
                {
                    continue;
                }

                for (nuint b = 0; b < ev.Size; b++)
                {
                    if (parser.Feed(ev.Buffer[b], out var message) && message.Kind != MidiMessageKind.RealTime)
                    {
                        // The event's frame on JACK's clock, told on the monotonic clock the app and the sound count in.
                        queued |= incoming.TryWrite(new TimedMidiMessage(message, clock.TimestampOf(client, cycleStart + ev.Time)));
                    }
                }
            }
        }

        if (queued && wake >= 0)
        {
            ulong one = 1;
            _ = Write(wake, &one, sizeof(ulong));
        }

        nint output = PortGetBuffer(outPort, frames);
        if (output == 0)
        {
            return;
        }

        MidiClearBuffer(output);
        byte* bytes = stackalloc byte[3];
        while (outgoing.TryPeek(out var message))
        {
            int n = message.WriteTo(new Span<byte>(bytes, 3));
            if (n > 0 && MidiEventWrite(output, 0, bytes, (nuint)n) != 0)
            {
                // The port's buffer is full for this cycle: the rest goes out in the next one.
                break;
            }

            outgoing.Advance();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Process(uint frames, nint arg)
    {
        if (GCHandle.FromIntPtr(arg).Target is JackMidi midi && !midi.disposed)
        {
            midi.Cycle(frames);
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void PortRegistered(uint port, int registered, nint arg)
    {
        if (GCHandle.FromIntPtr(arg).Target is JackMidi midi)
        {
            Volatile.Write(ref midi.graphChanged, 1);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void PortConnected(uint a, uint b, int connect, nint arg)
    {
        if (GCHandle.FromIntPtr(arg).Target is JackMidi midi)
        {
            Volatile.Write(ref midi.graphChanged, 1);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Shutdown(nint arg)
    {
        if (GCHandle.FromIntPtr(arg).Target is JackMidi midi)
        {
            midi.serverGone = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Quiet(byte* message)
    {
    }
}
