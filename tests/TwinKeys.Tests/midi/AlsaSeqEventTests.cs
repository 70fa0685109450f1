/*
 * Checks the translation between 28-byte ALSA sequencer event records and MidiMessage values, in
 * both directions. SeqEvent lays the record out independently of AlsaSeqEvent, so decoding is
 * tested on bytes that Encode did not produce. The table test fills a record, decodes it and
 * compares a short text form; the last test encodes a message, inspects its routing fields through
 * SeqEvent and decodes it back.
 */
using System.Runtime.InteropServices;
using TwinKeys.Midi;

namespace TwinKeys.Tests.Midi;

public class AlsaSeqEventTests
{
    /// <summary>An event record as the C library lays out <c>snd_seq_event_t</c>, built field by field.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct SeqEvent
    {
        /// <summary>
        /// The order and width of the fields fix the offsets: 4 header bytes, 8 of time, 4 of
        /// addresses and 12 of data make 28. Notes use D0 to D2, controllers use D0 with Param and
        /// Value, and port events use D0 and D1.
        /// </summary>
        public byte Type, Flags, Tag, Queue;
        public uint TimeSeconds, TimeNanoseconds;
        public byte SourceClient, SourcePort, DestClient, DestPort;
        public byte D0, D1, D2, D3;
        public int Param, Value;
    }

    private static byte[] Bytes(SeqEvent e)
    {
        var bytes = new byte[AlsaSeqEvent.Size];
        MemoryMarshal.Write(bytes, in e);
        return bytes;
    }

    /// <summary>
    /// Bend values are shifted by 8192 and split into 7-bit halves, low first: 0 becomes 8192 = 64
    /// * 128 + 0, shown as "0 64". A controller value of 300 is clamped to 127, but controller
    /// number 1000 drops the event. Channel 0x1F keeps its low nibble, 15.
    /// </summary>
    public static TheoryData<string, byte, byte, byte, byte, byte, int, int, string> Events => new()
    {
        // name, type, flags, channel, note/client, velocity/port, param, value, expected
        { "note on", 6, 0, 0, 60, 100, 0, 0, "on 0 60 100" },
        { "note on at velocity 0", 6, 0, 1, 60, 0, 0, 0, "off 1 60 0" },
        { "note off", 7, 0, 2, 64, 40, 0, 0, "off 2 64 40" },
        { "sustain pedal", 10, 0, 0, 0, 0, 64, 127, "cc 0 64 127" },
        { "all notes off", 10, 0, 1, 0, 0, 123, 0, "cc 1 123 0" },
        { "controller value clamped", 10, 0, 0, 0, 0, 7, 300, "cc 0 7 127" },
        { "controller number out of range", 10, 0, 0, 0, 0, 1000, 1, "ignored" },
        { "pitch bend centred on zero", 13, 0, 0, 0, 0, 0, 0, "bend 0 0 64" },
        { "pitch bend lowest", 13, 0, 0, 0, 0, 0, -8192, "bend 0 0 0" },
        { "program change", 11, 0, 3, 0, 0, 0, 5, "pc 3 5" },
        { "note with a duration is for queues", 5, 0, 0, 60, 100, 0, 0, "ignored" },
        { "clock", 36, 0, 0, 0, 0, 0, 0, "ignored" },
        { "system exclusive (variable length)", 130, 1 << 2, 0, 0, 0, 0, 0, "ignored" },
        { "a fixed type flagged variable", 6, 1 << 2, 0, 60, 100, 0, 0, "ignored" },
        { "port start", 63, 0, 24, 0, 0, 0, 0, "start 24:0" },
        { "port exit", 64, 0, 20, 1, 0, 0, 0, "exit 20:1" },
        { "channel is the low nibble", 6, 0, 0x1F, 60, 1, 0, 0, "on 15 60 1" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EventRecordsDecodeToWhatTheyMean(string name, byte type, byte flags, byte channel, byte d1, byte d2, int param, int value, string expected)
    {
        // The sender is client 20, yet "port start" expects 24:0: the address comes from the data
        // bytes, not from the source fields.
        var e = new SeqEvent { Type = type, Flags = flags, Queue = AlsaSeqEvent.QueueDirect, SourceClient = 20, D0 = channel, D1 = d1, D2 = d2, Param = param, Value = value };
        var kind = AlsaSeqEvent.Decode(Bytes(e), out var m, out var address);
        string got = kind switch
        {
            AlsaSeqEventKind.Midi => MidiParserTests.Describe(m),
            AlsaSeqEventKind.PortStart => $"start {address.Client}:{address.Port}",
            AlsaSeqEventKind.PortExit => $"exit {address.Client}:{address.Port}",
            _ => "ignored",
        };
        // Uses True rather than Equal so that a failure names the row.
        Assert.True(expected == got, $"{name}: got '{got}'");
    }

    [Fact]
    public void TheRecordIs28BytesAndAShortOneIsIgnored()
    {
        Assert.Equal(AlsaSeqEvent.Size, Marshal.SizeOf<SeqEvent>());
        // This would be a valid note on at full length, so only the missing byte can cause it to
        // be ignored.
        Assert.Equal(AlsaSeqEventKind.Ignored, AlsaSeqEvent.Decode(Bytes(new SeqEvent { Type = 6, D1 = 60, D2 = 1 })[..27], out _, out _));
    }

    [Theory]
    [InlineData(MidiMessageKind.NoteOn, 1, 60, 100)]
    [InlineData(MidiMessageKind.NoteOff, 0, 60, 0)]
    [InlineData(MidiMessageKind.ControlChange, 1, 64, 127)]
    public void SentEventsGoDirectToTheSubscribersAndDecodeBack(MidiMessageKind kind, int channel, int d1, int d2)
    {
        var m = new MidiMessage(kind, (byte)channel, (byte)d1, (byte)d2);
        var bytes = new byte[AlsaSeqEvent.Size];
        Assert.True(AlsaSeqEvent.Encode(m, 3, bytes));
        var e = MemoryMarshal.Read<SeqEvent>(bytes);
        // Port 3 must arrive as the source port, and flags of 0 mark a fixed-length record, which
        // Decode requires.
        Assert.Equal((AlsaSeqEvent.QueueDirect, (byte)3, AlsaSeqEvent.AddressSubscribers, AlsaSeqEvent.AddressUnknown, (byte)0),
            (e.Queue, e.SourcePort, e.DestClient, e.DestPort, e.Flags));
        Assert.Equal(AlsaSeqEventKind.Midi, AlsaSeqEvent.Decode(bytes, out var back, out _));
        Assert.Equal(m, back);
    }
}
