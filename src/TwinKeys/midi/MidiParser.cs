namespace TwinKeys.Midi;

/// <summary>
/// Turns a MIDI byte stream into messages, one byte at a time: running status, note on with velocity 0 as
/// note off, system real-time bytes anywhere (even inside a message, which they do not break), system
/// exclusive skipped to its end, and truncated messages or data bytes with no status ignored.
/// </summary>
/// <remarks>Allocates nothing; one instance per stream, used by one thread.</remarks>
public sealed class MidiParser
{
    private byte status;
    private int needed;
    private int have;
    private byte first;
    private bool inSysex;

    /// <summary>Forgets any partial message and the running status, as after a cable is plugged in again.</summary>
    public void Reset()
    {
        status = 0;
        have = 0;
        needed = 0;
        inSysex = false;
    }

    /// <summary>Reads one byte; true when it completes a message.</summary>
    public bool Feed(byte b, out MidiMessage message)
    {
        message = default;
        if (b >= 0xF8)
        {
            // Real-time bytes may fall anywhere and leave the message around them untouched. 0xF9 and
            // 0xFD are undefined and dropped.
            if (b is 0xF9 or 0xFD)
            {
                return false;
            }

            message = new MidiMessage(MidiMessageKind.RealTime, 0, b, 0);
            return true;
        }

        if (b >= 0x80)
        {
            return Status(b);
        }

        if (inSysex || status == 0)
        {
            // Inside system exclusive, after a system common message, or with no status yet: nothing to
            // attach the byte to.
            return false;
        }

        if (have == 0 && needed == 2)
        {
            first = b;
            have = 1;
            return false;
        }

        byte d1 = needed == 2 ? first : b;
        byte d2 = needed == 2 ? b : (byte)0;
        have = 0;
        message = Complete(d1, d2);
        return true;
    }

    private bool Status(byte b)
    {
        // Any status byte ends a message still waiting for data: that message is dropped.
        have = 0;
        inSysex = b == 0xF0;
        if (b >= 0xF0)
        {
            // System exclusive and system common messages carry nothing the app uses; they cancel the
            // running status, and their data bytes fall through as bytes with no status.
            status = 0;
            return false;
        }

        status = b;
        needed = (b & 0xF0) is 0xC0 or 0xD0 ? 1 : 2;
        return false;
    }

    private MidiMessage Complete(byte d1, byte d2)
    {
        byte channel = (byte)(status & 0x0F);
        return (status & 0xF0) switch
        {
            0x80 => MidiMessage.NoteOff(channel, d1, d2),
            0x90 => MidiMessage.NoteOn(channel, d1, d2),
            0xA0 => new MidiMessage(MidiMessageKind.PolyPressure, channel, d1, d2),
            0xB0 => MidiMessage.Control(channel, d1, d2),
            0xC0 => new MidiMessage(MidiMessageKind.ProgramChange, channel, d1, 0),
            0xD0 => new MidiMessage(MidiMessageKind.ChannelPressure, channel, d1, 0),
            _ => new MidiMessage(MidiMessageKind.PitchBend, channel, d1, d2),
        };
    }
}
