using TwinKeys.Desktop.Midi;
using TwinKeys.Desktop.Native;
using TwinKeys.Midi;

namespace TwinKeys.Desktop.Tests.Midi;

/// <summary>The Windows MIDI route over a fake of the system's device functions: decoding, device lists, hot-plugging.</summary>
public class WinMmMidiTests
{
    /// <summary>The system's MIDI devices as a test sets them up: names by device number, callbacks sent by hand.</summary>
    private sealed class FakeWinMm : IWinMmMidiApi
    {
        public List<string> Inputs { get; } = [];
        public List<string> Outputs { get; } = [];
        public HashSet<string> Busy { get; } = [];
        public Dictionary<string, IWinMmInputSink> OpenIn { get; } = [];
        public List<string> OpenOut { get; } = [];
        public List<(string Device, uint Packed)> Sent { get; } = [];
        public List<string> Closed { get; } = [];

        public IReadOnlyList<string> InputNames() => [.. Inputs];

        public IReadOnlyList<string> OutputNames() => [.. Outputs];

        public IDisposable? OpenInput(int id, IWinMmInputSink sink)
        {
            string name = Inputs[id];
            if (Busy.Contains(name))
            {
                return null;
            }

            OpenIn[name] = sink;
            return new Closer(() => { OpenIn.Remove(name); Closed.Add("in " + name); });
        }

        public IWinMmOutput? OpenOutput(int id)
        {
            string name = Outputs[id];
            OpenOut.Add(name);
            return new Out(this, name);
        }

        /// <summary>What the system's callback thread hands the device's sink for one short message.</summary>
        public void Play(string device, uint packed) => OpenIn[device].Receive(WinMm.MimData, (nint)packed);

        private sealed class Closer(Action close) : IDisposable
        {
            public void Dispose() => close();
        }

        private sealed class Out(FakeWinMm system, string name) : IWinMmOutput
        {
            public bool Send(uint packed)
            {
                system.Sent.Add((name, packed));
                return true;
            }

            public void Dispose()
            {
                system.OpenOut.Remove(name);
                system.Closed.Add("out " + name);
            }
        }
    }

    private TimeSpan now;

    private WinMmMidi Open(FakeWinMm system, string? connect = null, string? output = null) =>
        WinMmMidi.Open(system, connect, output, () => now);

    private static List<MidiMessage> ReadAll(WinMmMidi midi)
    {
        var messages = new List<MidiMessage>();
        while (midi.TryRead(out var m))
        {
            messages.Add(m.Message);
        }

        return messages;
    }

    /// <summary>Short messages as the system packs them (status in the low byte), and what each plays.</summary>
    public static TheoryData<uint, string?> Packed => new()
    {
        { 0x00643C90, "NoteOn 0 60 100" },
        { 0x00003C91, "NoteOff 1 60 0" }, // a note on at velocity 0 ends the note
        { 0x00403C8F, "NoteOff 15 60 64" },
        { 0x007F40B0, "ControlChange 0 64 127" },
        { 0x00007BB1, "ControlChange 1 123 0" },
        { 0x7F0005C3, "ProgramChange 3 5 0" }, // two bytes: the third is not read
        { 0x002000E0, "PitchBend 0 0 32" },
        { 0x000000F8, null }, // clock
        { 0x000000FE, null }, // active sensing
        { 0x00000AF2, null }, // song position, a system common message
        { 0x0000003C, null }, // data with no status
        { 0x00F03C90, null }, // a status byte where the velocity belongs
    };

    [Theory]
    [MemberData(nameof(Packed))]
    public void AShortMessageFromAnInputDeviceDecodesToWhatItPlays(uint packed, string? expected)
    {
        var system = new FakeWinMm { Inputs = { "KeyLab 49" } };
        using var midi = Open(system);

        system.Play("KeyLab 49", packed);

        Assert.Equal(expected, ReadAll(midi).Select(m => $"{m.Kind} {m.Channel} {m.Data1} {m.Data2}").SingleOrDefault());
    }

    [Fact]
    public void AKeyboardsPerformanceReadsAsTheSameMessagesAsItsBytesThroughTheParser()
    {
        // Note on, the pedal, a note on at velocity 0 and a real-time clock between them, as a keyboard
        // sends them; WinMM hands them over one short message at a time, with running status expanded.
        byte[][] performance = [[0x90, 60, 100], [0xB0, 64, 127], [0xF8], [0x90, 64, 90], [0x90, 60, 0], [0xB0, 64, 0], [0xC0, 2], [0x80, 64, 40]];
        var system = new FakeWinMm { Inputs = { "KeyLab 49" } };
        using var midi = Open(system);
        var parser = new MidiParser();
        var expected = new List<MidiMessage>();
        foreach (byte[] message in performance)
        {
            uint packed = 0;
            for (int i = 0; i < message.Length; i++)
            {
                packed |= (uint)message[i] << (8 * i);
                if (parser.Feed(message[i], out var m) && m.Kind != MidiMessageKind.RealTime)
                {
                    expected.Add(m);
                }
            }

            system.Play("KeyLab 49", packed);
        }

        Assert.Equal(7, expected.Count);
        Assert.Equal(expected, ReadAll(midi));
    }

    [Theory]
    [InlineData(null, null, new[] { "KeyLab 49", "loopMIDI Port" }, new string[0])]
    [InlineData("Key", null, new[] { "KeyLab 49" }, new string[0])]
    [InlineData(null, "loopMIDI", new[] { "KeyLab 49", "loopMIDI Port" }, new[] { "loopMIDI Port" })]
    [InlineData("nothing", "Synth", new string[0], new[] { "Microsoft GS Wavetable Synth" })]
    public void ThePatternsChooseTheDevicesAndMidiOutGoesNowhereUnlessNamed(string? connect, string? output, string[] ins, string[] outs)
    {
        var system = new FakeWinMm
        {
            Inputs = { "KeyLab 49", "loopMIDI Port" },
            Outputs = { "Microsoft GS Wavetable Synth", "loopMIDI Port" },
        };
        using var midi = Open(system, connect, output);

        Assert.Equal(ins, midi.ConnectedPorts);
        Assert.Equal(ins, system.OpenIn.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(outs, midi.OutputDevices);
        Assert.Equal(outs.Length > 0, midi.Send(MidiMessage.NoteOn(1, 60, 100)));
        Assert.Equal(outs.Select(o => (o, 0x00643C91u)), system.Sent);
        Assert.Equal($"MIDI: WinMM, connected to {(ins.Length == 0 ? "none" : string.Join(", ", ins))}; out to {(outs.Length == 0 ? "none" : string.Join(", ", outs))}",
            MidiRoutes.Line(midi));
    }

    [Fact]
    public void PackingForTheOutputPutsTheStatusInTheLowByteAndSendsNoRealTime()
    {
        Assert.Equal(0x00643C91u, WinMmMidi.Pack(MidiMessage.NoteOn(1, 60, 100)));
        Assert.Equal(0x00003C80u, WinMmMidi.Pack(MidiMessage.NoteOff(0, 60)));
        Assert.Equal(0x007F40B1u, WinMmMidi.Pack(MidiMessage.Control(1, 64, 127)));
        Assert.Equal(0u, WinMmMidi.Pack(new MidiMessage(MidiMessageKind.RealTime, 0, 0xF8, 0)));
    }

    [Fact]
    public void AKeyboardPluggedInOrPulledOutIsSeenAtTheNextScanAndItsNotesAreKept()
    {
        var system = new FakeWinMm { Inputs = { "KeyLab 49", "loopMIDI Port" }, Outputs = { "loopMIDI Port" } };
        using var midi = Open(system, output: "loopMIDI");
        system.Play("KeyLab 49", 0x00643C90);

        // Plugged in: nothing happens until a second has passed since the last look at the lists.
        system.Inputs.Add("Arturia MiniLab");
        now = WinMmMidi.RescanInterval / 2;
        midi.Poll();
        Assert.Equal(["KeyLab 49", "loopMIDI Port"], midi.ConnectedPorts);
        now = WinMmMidi.RescanInterval;
        midi.Poll();
        Assert.Equal(["KeyLab 49", "loopMIDI Port", "Arturia MiniLab"], midi.ConnectedPorts);

        // Pulled out: the devices after it move up a number, so they are closed and opened again there.
        system.Inputs.RemoveAt(0);
        now += WinMmMidi.RescanInterval;
        midi.Poll();
        Assert.Equal(["loopMIDI Port", "Arturia MiniLab"], midi.ConnectedPorts);
        Assert.Equal(["in Arturia MiniLab", "in KeyLab 49", "in loopMIDI Port"], system.Closed.Order(StringComparer.Ordinal));
        Assert.Equal(3, midi.SourcesLost); // what they held may never get its note offs
        Assert.Equal(["Arturia MiniLab", "loopMIDI Port"], system.OpenIn.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["loopMIDI Port"], system.OpenOut);

        // What the pulled-out keyboard sent before it went is still played.
        Assert.True(midi.Pending);
        Assert.Equal([MidiMessage.NoteOn(0, 60, 100)], ReadAll(midi));
        system.Play("Arturia MiniLab", 0x00403E90);
        Assert.Equal([MidiMessage.NoteOn(0, 62, 64)], ReadAll(midi));
    }

    [Fact]
    public void ADeviceTheSystemClosesIsDroppedAtTheNextPollAndOneThatIsBusyIsTriedAgain()
    {
        var system = new FakeWinMm { Inputs = { "KeyLab 49", "Roland UM-ONE" }, Busy = { "Roland UM-ONE" } };
        using var midi = Open(system);
        Assert.Equal(["KeyLab 49"], midi.ConnectedPorts);

        system.OpenIn["KeyLab 49"].Receive(WinMm.MimClose, 0);
        system.Inputs.RemoveAt(0);
        system.Busy.Clear();
        midi.Poll();

        Assert.Equal(["Roland UM-ONE"], midi.ConnectedPorts);
        Assert.Equal(1, midi.SourcesLost);
    }

    [Fact]
    public void MessagesLostToAFullQueueStayCountedAfterTheirDeviceCloses()
    {
        var system = new FakeWinMm { Inputs = { "KeyLab 49" } };
        using var midi = Open(system);
        for (int i = 0; i < 8192 + 5; i++)
        {
            system.Play("KeyLab 49", 0x00643C90);
        }

        Assert.Equal(5, midi.Dropped);
        system.Inputs.Clear();
        now = WinMmMidi.RescanInterval;
        midi.Poll();

        Assert.Empty(midi.ConnectedPorts);
        Assert.Equal(5, midi.Dropped);
        Assert.Equal(8192, ReadAll(midi).Count);
    }

    [Fact]
    public void ClosingTheRouteClosesEveryDevice()
    {
        var system = new FakeWinMm { Inputs = { "KeyLab 49" }, Outputs = { "loopMIDI Port" } };
        var midi = Open(system, output: "loop");

        midi.Dispose();
        midi.Dispose();

        Assert.Equal(["in KeyLab 49", "out loopMIDI Port"], system.Closed);
        Assert.False(midi.Send(MidiMessage.NoteOn(0, 60, 100)));
    }
}
