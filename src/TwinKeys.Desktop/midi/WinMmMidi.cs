using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TwinKeys.Desktop.Native;
using TwinKeys.Midi;
using TwinKeys.Platform;

namespace TwinKeys.Desktop.Midi;

/// <summary>
/// MIDI through the Windows multimedia MIDI devices (WinMM): every input device plays the keyboards, and
/// the notes go out to the output devices the user names.
/// </summary>
/// <remarks>
/// <para>Implements: every input device opened at start (or, with a connect pattern, those whose name
/// contains it), the device lists looked at again once a second so a keyboard plugged in while the app
/// runs is opened and one pulled out is closed, and MIDI out sent to every output device whose name
/// contains the out pattern (none without one: Windows has no ports a synth connects to by itself, and
/// sending to every device would play the notes twice on a keyboard with a sound of its own, or echo
/// them back through a loopback cable).</para>
/// <para>Does not: pass system exclusive on, or read the devices' own time stamps (a message is timed
/// when it is read).</para>
/// <para>Threads: each input device's callback runs on the system's thread; it decodes the message and
/// queues it in a lock-free queue of that device, without a lock or an allocation. Everything else runs
/// on the main thread: <see cref="Poll"/> looks at the device lists, <see cref="Send"/> hands each
/// message to the output devices.</para>
/// </remarks>
public sealed class WinMmMidi : IMidiBackend
{
    /// <summary>How often the device lists are read for devices plugged in or pulled out.</summary>
    public static readonly TimeSpan RescanInterval = TimeSpan.FromSeconds(1);

    private const int QueueCapacity = 8192;

    private readonly IWinMmMidiApi api;
    private readonly string? connectPattern;
    private readonly string? outPattern;
    private readonly Func<TimeSpan> clock;
    private readonly List<InputDevice> inputs = [];
    private readonly List<OutputDevice> outputs = [];
    private readonly List<string> connected = [];
    private readonly List<string> sendingTo = [];
    // Messages a closed device had delivered but the app had not read yet: read before any device's.
    private readonly SpscRing<TimedMidiMessage> leftOver = new(QueueCapacity);
    private TimeSpan lastScan;
    private long droppedByClosed;
    private bool disposed;

    internal WinMmMidi(IWinMmMidiApi api, string? connectPattern, string? outPattern, Func<TimeSpan> clock)
    {
        this.api = api;
        this.connectPattern = connectPattern;
        this.outPattern = outPattern;
        this.clock = clock;
    }

    /// <inheritdoc/>
    public string Route => "WinMM";

    /// <inheritdoc/>
    public IReadOnlyList<string> ConnectedPorts => connected;

    /// <summary>The output devices MIDI out goes to, changed only by <see cref="Poll"/>.</summary>
    public IReadOnlyList<string> OutputDevices => sendingTo;

    /// <inheritdoc/>
    public string? Failure => null;

    /// <summary>
    /// Input devices closed because they went away or moved to another number (a device before them was
    /// pulled out): the notes they held may never get their note offs.
    /// </summary>
    public long SourcesLost { get; private set; }

    /// <inheritdoc/>
    public int WakeDescriptor => -1;

    /// <inheritdoc/>
    public long Dropped
    {
        get
        {
            long dropped = droppedByClosed + leftOver.Dropped;
            foreach (var input in inputs)
            {
                dropped += input.Queue.Dropped;
            }

            return dropped;
        }
    }

    /// <inheritdoc/>
    public bool Pending
    {
        get
        {
            if (leftOver.Count > 0)
            {
                return true;
            }

            foreach (var input in inputs)
            {
                if (input.Queue.Count > 0)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Opens the devices of this Windows machine; null elsewhere.</summary>
    public static WinMmMidi? TryOpen(string? connectPattern, string? outPattern)
    {
        if (!OperatingSystem.IsWindows())
        {
            return null;
        }

        var clock = Stopwatch.StartNew();
        return Open(new SystemWinMm(), connectPattern, outPattern, () => clock.Elapsed);
    }

    /// <summary>Opens the devices <paramref name="api"/> lists and the patterns choose.</summary>
    internal static WinMmMidi Open(IWinMmMidiApi api, string? connectPattern, string? outPattern, Func<TimeSpan> clock)
    {
        var midi = new WinMmMidi(api, connectPattern, outPattern, clock);
        midi.Scan();
        return midi;
    }

    /// <inheritdoc/>
    public bool TryRead(out TimedMidiMessage message)
    {
        if (leftOver.TryRead(out message))
        {
            return true;
        }

        foreach (var input in inputs)
        {
            if (input.Queue.TryRead(out message))
            {
                return true;
            }
        }

        message = default;
        return false;
    }

    /// <inheritdoc/>
    public bool Send(in MidiMessage message)
    {
        uint packed = Pack(message);
        if (packed == 0 || outputs.Count == 0)
        {
            return false;
        }

        bool sent = false;
        foreach (var output in outputs)
        {
            sent |= output.Device.Send(packed);
        }

        return sent;
    }

    /// <inheritdoc/>
    public void Poll()
    {
        if (disposed)
        {
            return;
        }

        bool closedBySystem = false;
        foreach (var input in inputs)
        {
            closedBySystem |= input.ClosedBySystem;
        }

        if (closedBySystem || clock() - lastScan >= RescanInterval)
        {
            Scan();
        }
    }

    /// <summary>
    /// Reads both device lists: a device whose place in its list now holds another name (or none) was
    /// pulled out, or moved there because another was, and is closed; every device the patterns choose
    /// that is not open is opened. A device that does not open (another program holds it) is tried again
    /// at the next scan.
    /// </summary>
    private void Scan()
    {
        lastScan = clock();
        IReadOnlyList<string> inNames = api.InputNames();
        for (int i = inputs.Count - 1; i >= 0; i--)
        {
            var input = inputs[i];
            if (input.ClosedBySystem || input.Id >= inNames.Count || inNames[input.Id] != input.Name)
            {
                // Read what it still holds first: the notes it delivered before it went end in order.
                inputs.RemoveAt(i);
                input.Device.Dispose();
                DrainInto(input);
                droppedByClosed += input.Queue.Dropped;
                SourcesLost++;
            }
        }

        for (int id = 0; id < inNames.Count; id++)
        {
            if (Chosen(inNames[id], connectPattern, everyWhenNone: true) && !inputs.Exists(d => d.Id == id))
            {
                var input = new InputDevice(id, inNames[id]);
                if (api.OpenInput(id, input) is { } device)
                {
                    input.Device = device;
                    inputs.Add(input);
                }
            }
        }

        IReadOnlyList<string> outNames = api.OutputNames();
        outputs.RemoveAll(output =>
        {
            bool gone = output.Id >= outNames.Count || outNames[output.Id] != output.Name;
            if (gone)
            {
                output.Device.Dispose();
            }

            return gone;
        });
        for (int id = 0; id < outNames.Count; id++)
        {
            if (Chosen(outNames[id], outPattern, everyWhenNone: false) && !outputs.Exists(d => d.Id == id)
                && api.OpenOutput(id) is { } device)
            {
                outputs.Add(new OutputDevice(id, outNames[id], device));
            }
        }

        inputs.Sort((a, b) => a.Id.CompareTo(b.Id));
        outputs.Sort((a, b) => a.Id.CompareTo(b.Id));
        Describe(connected, inputs.Select(d => d.Name));
        Describe(sendingTo, outputs.Select(d => d.Name));
    }

    /// <summary>Keeps <paramref name="names"/> as it is when nothing changed, so readers that compare it see no change.</summary>
    private static void Describe(List<string> names, IEnumerable<string> now)
    {
        string[] fresh = [.. now];
        if (!names.SequenceEqual(fresh, StringComparer.Ordinal))
        {
            names.Clear();
            names.AddRange(fresh);
        }
    }

    private void DrainInto(InputDevice input)
    {
        while (input.Queue.TryRead(out var message))
        {
            leftOver.TryWrite(message);
        }
    }

    private static bool Chosen(string name, string? pattern, bool everyWhenNone) =>
        pattern == null ? everyWhenNone : name.Contains(pattern, StringComparison.Ordinal);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var input in inputs)
        {
            input.Device.Dispose();
        }

        foreach (var output in outputs)
        {
            output.Device.Dispose();
        }

        inputs.Clear();
        outputs.Clear();
    }

    /// <summary>
    /// Decodes one short message as the system packs it (status in the low byte, then the data bytes);
    /// false for what the app does not play: system messages, real-time bytes, data with no status.
    /// </summary>
    /// <remarks>The system expands running status, so each message carries its status byte.</remarks>
    internal static bool Unpack(MidiParser parser, uint packed, out MidiMessage message)
    {
        parser.Reset();
        for (int i = 0; i < 3; i++)
        {
            if (parser.Feed((byte)(packed >> (8 * i)), out message))
            {
                return message.Kind != MidiMessageKind.RealTime;
            }
        }

        message = default;
        return false;
    }

    /// <summary>Packs a message for the system's output call: status in the low byte; 0 for what is not sent.</summary>
    internal static uint Pack(in MidiMessage message)
    {
        Span<byte> bytes = stackalloc byte[3];
        bytes.Clear();
        int n = message.WriteTo(bytes);
        return n == 0 ? 0 : bytes[0] | ((uint)bytes[1] << 8) | ((uint)bytes[2] << 16);
    }

    /// <summary>One open input device: the system's callbacks land in <see cref="Receive"/>.</summary>
    internal sealed class InputDevice(int id, string name) : IWinMmInputSink
    {
        private readonly MidiParser parser = new();
        private long received;
        private volatile bool closedBySystem;

        public int Id { get; } = id;

        public string Name { get; } = name;

        public SpscRing<TimedMidiMessage> Queue { get; } = new(QueueCapacity);

        public IDisposable Device { get; set; } = NoDevice.Instance;

        public bool ClosedBySystem => closedBySystem;

        /// <inheritdoc/>
        public void Receive(uint kind, nint param1)
        {
            switch (kind)
            {
                case WinMm.MimData when Unpack(parser, (uint)param1, out var message):
                    Queue.TryWrite(new TimedMidiMessage(message, received++));
                    break;
                case WinMm.MimClose:
                    closedBySystem = true;
                    break;
            }
        }
    }

    private sealed record OutputDevice(int Id, string Name, IWinMmOutput Device);

    private sealed class NoDevice : IDisposable
    {
        public static readonly NoDevice Instance = new();

        public void Dispose()
        {
        }
    }
}

/// <summary>Where the system's callbacks for one input device go; called on the system's thread.</summary>
internal interface IWinMmInputSink
{
    /// <summary>One callback: its message kind (<c>MIM_DATA</c>, <c>MIM_CLOSE</c>, ...) and first parameter.</summary>
    void Receive(uint kind, nint param1);
}

/// <summary>An open output device.</summary>
internal interface IWinMmOutput : IDisposable
{
    /// <summary>Sends one packed short message; false when the device refused it.</summary>
    bool Send(uint packed);
}

/// <summary>What the MIDI route needs of the Windows multimedia MIDI functions; a test gives a fake.</summary>
internal interface IWinMmMidiApi
{
    /// <summary>The input devices' names, by device number, as the system lists them now.</summary>
    IReadOnlyList<string> InputNames();

    /// <summary>The output devices' names, by device number.</summary>
    IReadOnlyList<string> OutputNames();

    /// <summary>Opens and starts an input device, its callbacks to <paramref name="sink"/>; null when it does not open.</summary>
    IDisposable? OpenInput(int id, IWinMmInputSink sink);

    /// <summary>Opens an output device; null when it does not open.</summary>
    IWinMmOutput? OpenOutput(int id);
}

/// <summary>The real functions, in <c>winmm.dll</c>.</summary>
internal sealed unsafe class SystemWinMm : IWinMmMidiApi
{
    public IReadOnlyList<string> InputNames()
    {
        uint count = WinMm.MidiInGetNumDevs();
        var names = new List<string>((int)count);
        for (uint id = 0; id < count; id++)
        {
            WinMm.MidiInCaps caps;
            names.Add(WinMm.MidiInGetDevCaps(id, &caps, (uint)sizeof(WinMm.MidiInCaps)) == WinMm.NoError ? WinMm.NameOf(caps.Name) : "");
        }

        return names;
    }

    public IReadOnlyList<string> OutputNames()
    {
        uint count = WinMm.MidiOutGetNumDevs();
        var names = new List<string>((int)count);
        for (uint id = 0; id < count; id++)
        {
            WinMm.MidiOutCaps caps;
            names.Add(WinMm.MidiOutGetDevCaps(id, &caps, (uint)sizeof(WinMm.MidiOutCaps)) == WinMm.NoError ? WinMm.NameOf(caps.Name) : "");
        }

        return names;
    }

    public IDisposable? OpenInput(int id, IWinMmInputSink sink)
    {
        var handle = GCHandle.Alloc(sink);
        if (WinMm.MidiInOpen(out nint device, (uint)id, &InputCallback, GCHandle.ToIntPtr(handle), WinMm.CallbackFunction) != WinMm.NoError)
        {
            handle.Free();
            return null;
        }

        var input = new Input(device, handle);
        if (WinMm.MidiInStart(device) != WinMm.NoError)
        {
            input.Dispose();
            return null;
        }

        return input;
    }

    public IWinMmOutput? OpenOutput(int id) =>
        WinMm.MidiOutOpen(out nint device, (uint)id, 0, 0, 0) == WinMm.NoError ? new Output(device) : null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static void InputCallback(nint device, uint kind, nint instance, nint param1, nint param2)
    {
        // Only the message kinds are looked at here: the system allows no other MIDI call in its callback.
        if (instance != 0 && GCHandle.FromIntPtr(instance).Target is IWinMmInputSink sink)
        {
            sink.Receive(kind, param1);
        }
    }

    private sealed class Input(nint device, GCHandle handle) : IDisposable
    {
        private bool closed;

        public void Dispose()
        {
            if (closed)
            {
                return;
            }

            closed = true;
            _ = WinMm.MidiInStop(device);
            _ = WinMm.MidiInReset(device);
            // Once the device is closed no callback runs any more, and the sink may go.
            _ = WinMm.MidiInClose(device);
            handle.Free();
        }
    }

    private sealed class Output(nint device) : IWinMmOutput
    {
        private bool closed;

        public bool Send(uint packed) => !closed && WinMm.MidiOutShortMsg(device, packed) == WinMm.NoError;

        public void Dispose()
        {
            if (closed)
            {
                return;
            }

            closed = true;
            // Reset ends every note the device still holds.
            _ = WinMm.MidiOutReset(device);
            _ = WinMm.MidiOutClose(device);
        }
    }
}
