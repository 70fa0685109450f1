using System.Runtime.InteropServices;
using TwinKeys.Midi;
using TwinKeys.Platform;
using static TwinKeys.Desktop.Native.Alsa;
using static TwinKeys.Desktop.Native.Libc;

namespace TwinKeys.Desktop.Midi;

/// <summary>
/// MIDI through the ALSA sequencer (<c>/dev/snd/seq</c>), as client "TwinKeys" with an input port and an
/// output port.
/// </summary>
/// <remarks>
/// <para>Implements: the input subscribed at start to every hardware port that can be read (or, with a
/// connect pattern, to every readable port whose "client:port" name contains it), ports announced later
/// subscribed the same way, events sent straight to the output port's subscribers, and a sequencer that
/// stops answering reported once.</para>
/// <para>Threads: none of its own. The sequencer is opened non-blocking and <see cref="Poll"/> drains it on
/// the main thread, which polls about every millisecond between frames; each event record is decoded by
/// <see cref="AlsaSeqEvent"/>.</para>
/// </remarks>
public sealed unsafe class AlsaSeqMidi : IMidiBackend
{
    private const string Device = "/dev/snd/seq";

    private const int OpenDuplex = 3, NonBlock = 1;
    /// <summary>
    /// Capabilities are named from the other client's side: others write into a port with CapWrite
    /// and read from one with CapRead. The Subs bits additionally let them subscribe.
    /// </summary>
    private const uint CapRead = 1 << 0, CapWrite = 1 << 1, CapSubsRead = 1 << 5, CapSubsWrite = 1 << 6;
    private const uint TypeMidiGeneric = 1 << 1, TypeHardware = 1 << 16, TypeApplication = 1 << 20;
    private const int SystemClient = 0, AnnouncePort = 1;
    /// <summary>
    /// Negated Linux error numbers, as libasound returns them: EAGAIN when a non-blocking read
    /// finds nothing, ENOSPC when the input queue overran.
    /// </summary>
    private const int TryAgain = -11, NoSpace = -28;

    /// <summary>Events read in one poll at most, so a flood cannot hold up a frame.</summary>
    private const int EventsPerPoll = 1024;

    private readonly SpscRing<TimedMidiMessage> incoming = new(8192);
    private readonly Dictionary<AlsaSeqAddress, string> connected = [];
    private readonly List<string> connectedNames = [];
    private readonly string? connectPattern;
    private nint seq;
    private int ownClient;
    private int inPort;
    private int outPort;
    private long lost;

    private AlsaSeqMidi(nint seq, string? connectPattern)
    {
        this.seq = seq;
        this.connectPattern = connectPattern;
    }

    /// <inheritdoc/>
    public string Route => "ALSA";

    /// <inheritdoc/>
    public long Dropped => incoming.Dropped + lost;

    /// <inheritdoc/>
    public long SourcesLost { get; private set; }

    /// <inheritdoc/>
    public IReadOnlyList<string> ConnectedPorts => connectedNames;

    /// <inheritdoc/>
    public string? Failure { get; private set; }

    /// <summary>True where the sequencer device exists and the library is installed.</summary>
    public static bool Present() =>
        OperatingSystem.IsLinux() && File.Exists(Device) && NativeLibrary.TryLoad(Library, typeof(AlsaSeqMidi).Assembly, null, out _);

    /// <summary>Opens the sequencer and subscribes the input; null where it cannot be opened.</summary>
    public static AlsaSeqMidi? TryOpen(string? connectPattern)
    {
        if (!Present())
        {
            return null;
        }

        // Imported functions are bound on their first call, so a library that loads but lacks one
        // of them shows up here as an exception, not in Present.
        try
        {
            if (Open(out nint seq, "default", OpenDuplex, NonBlock) < 0 || seq == 0)
            {
                return null;
            }

            var midi = new AlsaSeqMidi(seq, connectPattern);
            if (!midi.Start())
            {
                // The handle is already open when Start fails, so it is closed here before the
                // half-built object is dropped.
                midi.Dispose();
                return null;
            }

            return midi;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private bool Start()
    {
        _ = SetClientName(seq, "TwinKeys");
        ownClient = ClientId(seq);
        inPort = CreateSimplePort(seq, "midi_in", CapWrite | CapSubsWrite, TypeMidiGeneric | TypeApplication);
        outPort = CreateSimplePort(seq, "midi_out", CapRead | CapSubsRead, TypeMidiGeneric | TypeApplication);
        if (ownClient < 0 || inPort < 0 || outPort < 0)
        {
            return false;
        }

        PollFd fd;
        if (PollDescriptors(seq, &fd, 1, PollIn) == 1)
        {
            WakeDescriptor = fd.Fd;
        }

        // The system announce port tells of ports that appear later: a keyboard plugged in while the app runs.
        _ = ConnectFrom(seq, inPort, SystemClient, AnnouncePort);
        SubscribeAll();
        return true;
    }

    /// <inheritdoc/>
    public bool Pending => incoming.Count > 0;

    /// <inheritdoc/>
    public int WakeDescriptor { get; private set; } = -1;

    /// <inheritdoc/>
    public bool TryRead(out TimedMidiMessage message) => incoming.TryRead(out message);

    /// <inheritdoc/>
    public bool Send(in MidiMessage message)
    {
        if (seq == 0 || Failure != null)
        {
            return false;
        }

        byte* ev = stackalloc byte[AlsaSeqEvent.Size];
        // An event that Encode refuses is not sent. Direct output skips the library's output
        // buffer, so no drain call has to follow; a negative result, such as a full queue on this
        // non-blocking handle, comes back as false.
        return AlsaSeqEvent.Encode(message, (byte)outPort, new Span<byte>(ev, AlsaSeqEvent.Size)) && EventOutputDirect(seq, ev) >= 0;
    }

    /// <inheritdoc/>
    public void Poll()
    {
        if (seq == 0 || Failure != null)
        {
            return;
        }

        for (int i = 0; i < EventsPerPoll; i++)
        {
            int result = EventInput(seq, out nint ev);
            if (result == TryAgain || (result >= 0 && ev == 0))
            {
                return;
            }

            if (result == NoSpace)
            {
                // The kernel's queue overflowed and events were lost: counted as dropped.
                lost++;
                continue;
            }

            if (result < 0)
            {
                Failure = "MIDI: the ALSA sequencer stopped answering; MIDI is off";
                connected.Clear();
                connectedNames.Clear();
                return;
            }

            switch (AlsaSeqEvent.Decode(new ReadOnlySpan<byte>((void*)ev, AlsaSeqEvent.Size), out var message, out var address))
            {
                case AlsaSeqEventKind.Midi:
                    incoming.TryWrite(new TimedMidiMessage(message, System.Diagnostics.Stopwatch.GetTimestamp()));
                    break;
                case AlsaSeqEventKind.PortStart:
                    Consider(address.Client, address.Port);
                    RefreshNames();
                    break;
                case AlsaSeqEventKind.PortExit when connected.Remove(address):
                    SourcesLost++;
                    RefreshNames();
                    break;
            }
        }
    }

    private void SubscribeAll()
    {
        nint client = 0, port = 0;
        try
        {
            if (ClientInfoMalloc(out client) < 0 || PortInfoMalloc(out port) < 0)
            {
                return;
            }

            // The query looks for the next id above the one stored in the record, so -1 makes it
            // begin at client 0. The port query below works the same way and must be reset for
            // each client.
            ClientInfoSetClient(client, -1);
            while (QueryNextClient(seq, client) >= 0)
            {
                int id = ClientInfoGetClient(client);
                PortInfoSetClient(port, id);
                PortInfoSetPort(port, -1);
                while (QueryNextPort(seq, port) >= 0)
                {
                    Consider(port);
                }
            }
        }
        finally
        {
            // Both start at zero, so a failed first allocation leaves nothing to free and a failed
            // second one frees just the first.
            if (client != 0)
            {
                ClientInfoFree(client);
            }

            if (port != 0)
            {
                PortInfoFree(port);
            }
        }

        RefreshNames();
    }

    private void Consider(int client, int portId)
    {
        if (PortInfoMalloc(out nint port) < 0)
        {
            return;
        }

        try
        {
            // A port can vanish between its announcement and this query; the negative result then
            // leaves it out.
            if (GetAnyPortInfo(seq, client, portId, port) >= 0)
            {
                Consider(port);
            }
        }
        finally
        {
            PortInfoFree(port);
        }
    }

    /// <summary>Subscribes the input to one port when it is a source the app plays from.</summary>
    private void Consider(nint port)
    {
        int client = PortInfoGetClient(port), id = PortInfoGetPort(port);
        uint caps = PortInfoGetCapability(port), type = PortInfoGetType(port);
        // Both bits are required: the mask is 1 + 32 = 33, so a port with only CapRead gives 1 and
        // is refused. Skipping the own client keeps a pattern that matches "TwinKeys" from feeding
        // the app's output back into its input.
        if (client == ownClient || client == SystemClient || (caps & (CapRead | CapSubsRead)) != (CapRead | CapSubsRead))
        {
            return;
        }

        string name = $"{ClientName(client)}:{Marshal.PtrToStringUTF8(PortInfoGetName(port)) ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        // A pattern replaces the hardware test, so software ports can match too. The comparison is
        // case-sensitive.
        bool wanted = connectPattern != null ? name.Contains(connectPattern, StringComparison.Ordinal) : (type & TypeHardware) != 0;
        var address = new AlsaSeqAddress((byte)client, (byte)id);
        // The subscription comes last in the test, so it is attempted only for a wanted, new port,
        // and only a successful one is recorded.
        if (wanted && !connected.ContainsKey(address) && ConnectFrom(seq, inPort, client, id) >= 0)
        {
            connected[address] = name;
        }
    }

    private string ClientName(int client)
    {
        if (ClientInfoMalloc(out nint info) < 0)
        {
            return client.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        try
        {
            // The name lies inside the info record, so it is copied to a managed string before the
            // record is freed below.
            return GetAnyClientInfo(seq, client, info) >= 0 && Marshal.PtrToStringUTF8(ClientInfoGetName(info)) is { } name
                ? name
                : client.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            ClientInfoFree(info);
        }
    }

    private void RefreshNames()
    {
        // The list is refilled in place, so a caller holding ConnectedPorts sees the change.
        // Sorting gives a stable order that the dictionary does not promise.
        connectedNames.Clear();
        connectedNames.AddRange(connected.Values);
        connectedNames.Sort(StringComparer.Ordinal);
    }

    public void Dispose()
    {
        if (seq != 0)
        {
            _ = Close(seq);
            // Zeroing the handle makes a second Dispose harmless and stops Poll and Send from
            // using a closed sequencer.
            seq = 0;
        }
    }
}
