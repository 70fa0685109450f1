namespace TwinKeys.Midi;

/// <summary>The kinds of message the app reads from a MIDI byte stream.</summary>
public enum MidiMessageKind : byte
{
    NoteOff,
    NoteOn,
    PolyPressure,
    ControlChange,
    ProgramChange,
    ChannelPressure,
    PitchBend,

    /// <summary>A system real-time byte (clock, start, stop, active sensing ...); its status is in <see cref="MidiMessage.Data1"/>.</summary>
    RealTime,
}

/// <summary>One complete MIDI message. Channels count from 0 (MIDI channel 1) to 15.</summary>
/// <remarks>A note on with velocity 0 never appears: the parser and the decoders turn it into a note off.</remarks>
public readonly record struct MidiMessage(MidiMessageKind Kind, byte Channel, byte Data1, byte Data2)
{
    /// <summary>Controller 64: the sustain pedal, down from value 64 on.</summary>
    public const byte SustainController = 64;

    /// <summary>Controller 120: all sound off.</summary>
    public const byte AllSoundOffController = 120;

    /// <summary>Controller 123: all notes off.</summary>
    public const byte AllNotesOffController = 123;

    public byte Note => Data1;
    public byte Velocity => Data2;
    public byte Controller => Data1;
    public byte Value => Data2;

    public static MidiMessage NoteOn(int channel, int note, int velocity) =>
        velocity == 0 ? NoteOff(channel, note) : new(MidiMessageKind.NoteOn, (byte)channel, (byte)note, (byte)velocity);

    public static MidiMessage NoteOff(int channel, int note, int velocity = 0) => new(MidiMessageKind.NoteOff, (byte)channel, (byte)note, (byte)velocity);

    public static MidiMessage Control(int channel, int controller, int value) =>
        new(MidiMessageKind.ControlChange, (byte)channel, (byte)controller, (byte)value);

    /// <summary>Writes the message as MIDI bytes (no running status) and gives their count; 0 for a real-time kind it does not send.</summary>
    public int WriteTo(Span<byte> bytes)
    {
        int status = Kind switch
        {
            MidiMessageKind.NoteOff => 0x80,
            MidiMessageKind.NoteOn => 0x90,
            MidiMessageKind.PolyPressure => 0xA0,
            MidiMessageKind.ControlChange => 0xB0,
            MidiMessageKind.ProgramChange => 0xC0,
            MidiMessageKind.ChannelPressure => 0xD0,
            MidiMessageKind.PitchBend => 0xE0,
            _ => 0,
        };
        if (status == 0)
        {
            return 0;
        }

        bytes[0] = (byte)(status | (Channel & 0x0F));
        bytes[1] = (byte)(Data1 & 0x7F);
        if (Kind is MidiMessageKind.ProgramChange or MidiMessageKind.ChannelPressure)
        {
            return 2;
        }

        bytes[2] = (byte)(Data2 & 0x7F);
        return 3;
    }
}
