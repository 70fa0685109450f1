using System.Runtime.InteropServices;

namespace TwinKeys.Midi;

/// <summary>What one ALSA sequencer event means to the app.</summary>
public enum AlsaSeqEventKind
{
    /// <summary>Nothing the app uses (system exclusive, clock, queue control, an unknown type ...).</summary>
    Ignored,

    /// <summary>A channel message, in the decoded <see cref="MidiMessage"/>.</summary>
    Midi,

    /// <summary>The system announce port says a port appeared: <see cref="AlsaSeqAddress"/> names it.</summary>
    PortStart,

    /// <summary>A port went away.</summary>
    PortExit,
}

/// <summary>A sequencer client and port.</summary>
public readonly record struct AlsaSeqAddress(byte Client, byte Port);

/// <summary>
/// Reads and writes the sequencer's fixed-size event record, laid out as the C library's
/// <c>snd_seq_event_t</c>: 28 bytes in host byte order, the same on 32- and 64-bit machines.
/// </summary>
/// <remarks>
/// <code>
/// offset  0  type (u8)        1  flags (u8)       2  tag (u8)      3  queue (u8)
///         4  time (8: tick u32, or seconds u32 + nanoseconds u32)
///        12  source client, port (u8, u8)        14  destination client, port (u8, u8)
///        16  data (12): note    channel u8, note u8, velocity u8, off velocity u8, duration u32
///                       control channel u8, 3 unused, parameter u32 @20, value s32 @24
///                       address client u8, port u8 (port announcements)
/// </code>
/// Decoding and encoding are plain byte work, so they are tested without a sequencer; the backend that
/// reads events from the kernel lives with the other native code.
/// </remarks>
public static class AlsaSeqEvent
{
    public const int Size = 28;

    // Event types.
    public const byte Note = 5, NoteOn = 6, NoteOff = 7, KeyPressure = 8, Controller = 10, ProgramChange = 11,
        ChannelPressure = 12, PitchBend = 13, PortStartType = 63, PortExitType = 64;

    /// <summary>Flag bits 2-3: the event's length class; anything but fixed carries an external payload.</summary>
    public const byte LengthMask = 3 << 2;

    /// <summary>Deliver at once, not through a queue.</summary>
    public const byte QueueDirect = 253;

    /// <summary>A destination client meaning "every subscriber of the source port".</summary>
    public const byte AddressSubscribers = 254;

    public const byte AddressUnknown = 253;

    private const int DataOffset = 16;

    /// <summary>Decodes one event record; <paramref name="message"/> or <paramref name="address"/> is set by the kind returned.</summary>
    public static AlsaSeqEventKind Decode(ReadOnlySpan<byte> ev, out MidiMessage message, out AlsaSeqAddress address)
    {
        message = default;
        address = default;
        if (ev.Length < Size)
        {
            return AlsaSeqEventKind.Ignored;
        }

        byte type = ev[0];
        if ((ev[1] & LengthMask) != 0)
        {
            return AlsaSeqEventKind.Ignored;
        }

        ReadOnlySpan<byte> data = ev.Slice(DataOffset, 12);
        byte channel = (byte)(data[0] & 0x0F);
        int param = MemoryMarshal.Read<int>(data[4..]);
        int value = MemoryMarshal.Read<int>(data[8..]);
        switch (type)
        {
            case NoteOn:
                message = MidiMessage.NoteOn(channel, data[1] & 0x7F, data[2] & 0x7F);
                return AlsaSeqEventKind.Midi;
            case NoteOff:
                message = MidiMessage.NoteOff(channel, data[1] & 0x7F, data[2] & 0x7F);
                return AlsaSeqEventKind.Midi;
            case KeyPressure:
                message = new MidiMessage(MidiMessageKind.PolyPressure, channel, (byte)(data[1] & 0x7F), (byte)(data[2] & 0x7F));
                return AlsaSeqEventKind.Midi;
            case Controller when (uint)param < 128:
                message = MidiMessage.Control(channel, param, Math.Clamp(value, 0, 127));
                return AlsaSeqEventKind.Midi;
            case ProgramChange:
                message = new MidiMessage(MidiMessageKind.ProgramChange, channel, (byte)Math.Clamp(value, 0, 127), 0);
                return AlsaSeqEventKind.Midi;
            case ChannelPressure:
                message = new MidiMessage(MidiMessageKind.ChannelPressure, channel, (byte)Math.Clamp(value, 0, 127), 0);
                return AlsaSeqEventKind.Midi;
            case PitchBend:
                // The sequencer centres the bend on 0 (−8192 ... 8191); MIDI sends it as 14 bits centred on 8192.
                int bend = Math.Clamp(value, -8192, 8191) + 8192;
                message = new MidiMessage(MidiMessageKind.PitchBend, channel, (byte)(bend & 0x7F), (byte)(bend >> 7));
                return AlsaSeqEventKind.Midi;
            case PortStartType:
                address = new AlsaSeqAddress(data[0], data[1]);
                return AlsaSeqEventKind.PortStart;
            case PortExitType:
                address = new AlsaSeqAddress(data[0], data[1]);
                return AlsaSeqEventKind.PortExit;
            default:
                // A note with a duration (type 5) is a queue's business; a live keyboard sends note on and off.
                return AlsaSeqEventKind.Ignored;
        }
    }

    /// <summary>
    /// Writes <paramref name="message"/> as an event from <paramref name="sourcePort"/> to its subscribers,
    /// delivered at once; false for a kind that is not sent.
    /// </summary>
    public static bool Encode(in MidiMessage message, byte sourcePort, Span<byte> ev)
    {
        if (ev.Length < Size)
        {
            throw new ArgumentException($"an event record takes {Size} bytes", nameof(ev));
        }

        ev[..Size].Clear();
        Span<byte> data = ev.Slice(DataOffset, 12);
        data[0] = (byte)(message.Channel & 0x0F);
        switch (message.Kind)
        {
            case MidiMessageKind.NoteOn:
                ev[0] = NoteOn;
                data[1] = message.Note;
                data[2] = message.Velocity;
                break;
            case MidiMessageKind.NoteOff:
                ev[0] = NoteOff;
                data[1] = message.Note;
                data[2] = message.Velocity;
                break;
            case MidiMessageKind.ControlChange:
                ev[0] = Controller;
                MemoryMarshal.Write(data[4..], (uint)message.Controller);
                MemoryMarshal.Write(data[8..], (int)message.Value);
                break;
            default:
                return false;
        }

        ev[3] = QueueDirect;
        ev[13] = sourcePort;
        ev[14] = AddressSubscribers;
        ev[15] = AddressUnknown;
        return true;
    }
}
