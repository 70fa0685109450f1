/*
 * Feeds the MIDI parser one byte at a time and checks which messages come out of whole,
 * interrupted and malformed streams. Between bytes the parser keeps a running status and a partly
 * received message, and Reset clears both. Describe turns a message into the short text that these
 * tests and the MIDI link tests compare. A round trip through WriteTo checks that written bytes
 * parse back to the same message.
 */
using TwinKeys.Midi;

namespace TwinKeys.Tests.Midi;

public class MidiParserTests
{
    // Expected messages written as "on c n v", "off c n v", "cc c n v", "pc c n", "bend c lo hi", "rt b"
    // (channel from 0, numbers in hex for the real-time status).
    public static TheoryData<string, string, string> Streams => new()
    {
        { "note on", "90 3C 64", "on 0 60 100" },
        { "note off", "80 3C 40", "off 0 60 64" },
        { "note on at velocity 0 is a note off", "91 3C 00", "off 1 60 0" },
        { "running status", "90 3C 64 40 50 3C 00", "on 0 60 100 | on 0 64 80 | off 0 60 0" },
        { "controller, running status", "B0 40 7F 40 00", "cc 0 64 127 | cc 0 64 0" },
        { "program change takes one data byte", "C5 07 08", "pc 5 7 | pc 5 8" },
        { "pitch bend", "E2 00 40", "bend 2 0 64" },
        { "clock inside a note on", "90 3C F8 64", "rt F8 | on 0 60 100" },
        { "active sensing between status and data", "90 FE 3C 64", "rt FE | on 0 60 100" },
        { "undefined real-time bytes dropped", "90 F9 3C FD 64", "on 0 60 100" },
        { "system exclusive skipped", "F0 7E 7F 09 01 F7 90 3C 64", "on 0 60 100" },
        { "system exclusive cancels running status", "90 3C 64 F0 01 02 F7 3E 64", "on 0 60 100" },
        { "system exclusive ended by a status byte", "F0 01 02 90 3C 64", "on 0 60 100" },
        { "real-time inside system exclusive", "F0 01 F8 02 F7 B0 7B 00", "rt F8 | cc 0 123 0" },
        { "truncated message dropped", "90 3C 80 3C 00", "off 0 60 0" },
        { "stray data bytes before any status", "3C 64 90 3C 64", "on 0 60 100" },
        { "stray end of exclusive", "F7 3C 64 90 3C 64", "on 0 60 100" },
        { "song position is consumed, not played", "F2 10 20 90 3C 64", "on 0 60 100" },
        { "tune request cancels running status", "90 3C 64 F6 3C 64", "on 0 60 100" },
        { "undefined system common ignored", "F4 3C 64 F5 90 3C 64", "on 0 60 100" },
        { "channel 16", "9F 15 01", "on 15 21 1" },
        { "a stream cut off mid-message gives nothing", "90 3C", "" },
    };

    /// <summary>
    /// For "90 3C 64 40 50 3C 00" the third byte completes the first note on. 40 50 then reuses
    /// status 90 for the second, and 3C 00 has velocity 0 and so comes out as a note off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Streams))]
    public void ByteStreamsGiveTheirMessages(string name, string hex, string expected)
    {
        var parser = new MidiParser();
        var got = new List<string>();
        foreach (string part in hex.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Feed returns true just for the byte that completes a message; for the others m holds
            // nothing to use.
            if (parser.Feed(Convert.ToByte(part, 16), out var m))
            {
                got.Add(Describe(m));
            }
        }

        // Comparing inside Assert.True lets the failure text carry the case's name.
        Assert.True(string.Join(" | ", got) == expected, $"{name}: got '{string.Join(" | ", got)}'");
    }

    [Fact]
    public void ResetForgetsTheRunningStatusAndAPartialMessage()
    {
        var parser = new MidiParser();
        parser.Feed(0x90, out _);
        parser.Feed(0x3C, out _);
        parser.Reset();
        // Without the reset, 64 would complete the note on begun by 90 3C. If the status alone
        // survived, 64 and 3C would form a new note on, so the second check must be false as well.
        Assert.False(parser.Feed(0x64, out _));
        Assert.False(parser.Feed(0x3C, out _));
    }

    [Theory]
    [InlineData(MidiMessageKind.NoteOn, 1, 60, 100, "91 3C 64")]
    [InlineData(MidiMessageKind.NoteOff, 0, 60, 0, "80 3C 00")]
    [InlineData(MidiMessageKind.ControlChange, 1, 64, 127, "B1 40 7F")]
    [InlineData(MidiMessageKind.ProgramChange, 3, 9, 0, "C3 09")]
    public void MessagesWriteAsTheBytesThatParseBackToThem(MidiMessageKind kind, int channel, int d1, int d2, string hex)
    {
        var m = new MidiMessage(kind, (byte)channel, (byte)d1, (byte)d2);
        // Three bytes are enough for these messages; a program change fills two, and n says how
        // many are valid.
        Span<byte> bytes = stackalloc byte[3];
        int n = m.WriteTo(bytes);
        Assert.Equal(hex, Convert.ToHexString(bytes[..n]).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));

        var parser = new MidiParser();
        MidiMessage back = default;
        bool done = false;
        foreach (byte b in bytes[..n])
        {
            // done is overwritten for each byte, so it ends up true just when the last byte
            // completes the message.
            done = parser.Feed(b, out back);
        }

        Assert.True(done);
        Assert.Equal(m, back);
    }

    /// <summary>
    /// Changing this wording breaks the expected strings of both test classes that use it. Only the
    /// real-time status is written in hex.
    /// </summary>
    internal static string Describe(MidiMessage m) => m.Kind switch
    {
        MidiMessageKind.NoteOn => $"on {m.Channel} {m.Note} {m.Velocity}",
        MidiMessageKind.NoteOff => $"off {m.Channel} {m.Note} {m.Velocity}",
        MidiMessageKind.ControlChange => $"cc {m.Channel} {m.Controller} {m.Value}",
        MidiMessageKind.ProgramChange => $"pc {m.Channel} {m.Data1}",
        MidiMessageKind.PitchBend => $"bend {m.Channel} {m.Data1} {m.Data2}",
        MidiMessageKind.RealTime => $"rt {m.Data1:X2}",
        _ => $"{m.Kind} {m.Channel} {m.Data1} {m.Data2}",
    };
}
