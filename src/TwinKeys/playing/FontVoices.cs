using TwinKeys.Platform.Audio;

namespace TwinKeys.Playing;

/// <summary>
/// The keyboards' notes on SoundFont instruments: each keyboard plays one MIDI channel of its font's
/// synthesizer (keyboard 1 channel 1, keyboard 2 channel 2), its preset selected before a note whenever the
/// channel holds another; a note off ends what the key struck, whatever is chosen by then.
/// </summary>
/// <remarks>
/// The sustain pedal is the synthesizers' own controller 64, sent to both keyboards' channels of every font
/// in use, so a font's notes sustain as the font itself says. A note that has no key-up (a click, a touch)
/// is ended <see cref="RingOutSeconds"/> later, or when its key strikes again, so an organ does not hold it
/// for ever. Each message carries the time of its event (<c>at</c>, a Stopwatch timestamp, 0 for now), so
/// the font's note starts at the frame the piano's would. Main thread only; nothing allocates.
/// </remarks>
internal sealed class FontVoices(SynthVoices voices)
{
    /// <summary>How long a note without a key-up sounds before its note off.</summary>
    public const double RingOutSeconds = 1.0;

    private const int Slots = 2 * NotePath.KeyCount;

    // What each key struck: the font's slot (-1: nothing), its note, and when a ring-out note ends (0: at its key-up).
    private readonly int[] struckSlot = Filled(Slots, -1);
    private readonly byte[] struckNote = new byte[Slots];
    private readonly double[] offDue = new double[Slots];

    // The preset each font's two keyboard channels hold now (bank * 128 + program; -1 none yet).
    private readonly int[] channelPreset = Filled(SynthVoices.Slots * 2, -1);
    private readonly bool[] slotUsed = new bool[SynthVoices.Slots];
    private int pedal;

    /// <summary>The MIDI channel (0-based) keyboard <paramref name="keyboard"/>'s notes play on.</summary>
    public static int ChannelOf(int keyboard) => keyboard - 1;

    /// <summary>Whether key <paramref name="key"/> of <paramref name="keyboard"/> sounds a font's note now.</summary>
    public bool IsSounding(int keyboard, int key) => struckSlot[Index(keyboard, key)] >= 0;

    /// <summary>Strikes <paramref name="midiNote"/> for key <paramref name="key"/> of <paramref name="keyboard"/> on <paramref name="instrument"/> in font slot <paramref name="slot"/>.</summary>
    public void NoteOn(int keyboard, int key, int midiNote, int velocity, int slot, Instrument instrument, bool ringsOut, double time, long at = 0)
    {
        int index = Index(keyboard, key);
        if (struckSlot[index] >= 0)
        {
            // The key sounds still (a ring-out note, a repeat): its old note ends as the new one starts.
            End(index, at);
        }

        int channel = ChannelOf(keyboard);
        int preset = (instrument.Bank * 128) + instrument.Program;
        ref int held = ref channelPreset[(slot * 2) + channel];
        if (held != preset)
        {
            voices.Send(slot, channel, 0xB0, 0, instrument.Bank, at);
            voices.Send(slot, channel, 0xB0, 32, 0, at);
            voices.Send(slot, channel, 0xC0, instrument.Program, 0, at);
            held = preset;
        }

        if (!slotUsed[slot])
        {
            slotUsed[slot] = true;
            if (pedal > 0)
            {
                SendPedal(slot, at);
            }
        }

        voices.Send(slot, channel, 0x90, midiNote, velocity, at);
        struckSlot[index] = slot;
        struckNote[index] = (byte)midiNote;
        offDue[index] = ringsOut ? Math.Max(time, double.Epsilon) + RingOutSeconds : 0;
    }

    /// <summary>Ends the note key <paramref name="key"/> of <paramref name="keyboard"/> struck, if any; the pedal may hold it on.</summary>
    public void NoteOff(int keyboard, int key, long at = 0)
    {
        int index = Index(keyboard, key);
        if (struckSlot[index] >= 0)
        {
            End(index, at);
        }
    }

    /// <summary>The sustain pedal's depth (controller 64's value, 0 to 127), to every font in use.</summary>
    public void Pedal(int depth, long at = 0)
    {
        pedal = Math.Clamp(depth, 0, 127);
        for (int slot = 0; slot < slotUsed.Length; slot++)
        {
            if (slotUsed[slot])
            {
                SendPedal(slot, at);
            }
        }
    }

    /// <summary>
    /// Slot <paramref name="slot"/>'s synthesizer is a new one (its font was read again, by a new sound process
    /// or the app): its channels hold no preset and no pedal, so both are sent again before its next note.
    /// </summary>
    public void Forget(int slot)
    {
        if ((uint)slot < SynthVoices.Slots)
        {
            channelPreset[slot * 2] = channelPreset[(slot * 2) + 1] = -1;
            slotUsed[slot] = false;
        }
    }

    /// <summary>Ends the ring-out notes due by <paramref name="now"/>; every frame, and in a render between events.</summary>
    public void Tick(double now)
    {
        for (int index = 0; index < Slots; index++)
        {
            if (offDue[index] != 0 && now >= offDue[index])
            {
                End(index, 0);
            }
        }
    }

    /// <summary>Ends every note the keys struck at once, ring-out ones too.</summary>
    public void EndAll()
    {
        for (int index = 0; index < Slots; index++)
        {
            if (struckSlot[index] >= 0)
            {
                End(index, 0);
            }
        }
    }

    private void End(int index, long at)
    {
        int keyboard = (index / NotePath.KeyCount) + 1;
        voices.Send(struckSlot[index], ChannelOf(keyboard), 0x80, struckNote[index], 0, at);
        struckSlot[index] = -1;
        offDue[index] = 0;
    }

    private void SendPedal(int slot, long at)
    {
        for (int keyboard = 1; keyboard <= 2; keyboard++)
        {
            voices.Send(slot, ChannelOf(keyboard), 0xB0, 64, pedal, at);
        }
    }

    private static int Index(int keyboard, int key) => ((keyboard - 1) * NotePath.KeyCount) + key;

    private static int[] Filled(int count, int value)
    {
        var array = new int[count];
        Array.Fill(array, value);
        return array;
    }
}
