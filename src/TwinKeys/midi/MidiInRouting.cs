using TwinKeys.App.Settings;

namespace TwinKeys.Midi;

/// <summary>
/// Which of the two keyboards a note from MIDI in plays, by the "MIDI in" choice: "Split" (notes below the
/// split point play keyboard 2, the rest keyboard 1), "Keyboard 1", "Keyboard 2", or "By channel"
/// (channel 1 plays keyboard 1, channel 2 keyboard 2, every other channel keyboard 1), or "Layer" (both
/// keyboards at once).
/// </summary>
/// <remarks>
/// MIDI note 60 is middle C, C4, key index 48: key index = note − 12, so notes 12 (C0) to 120 (C9) have a
/// key and the others are not played.
/// </remarks>
public static class MidiInRouting
{
    /// <summary>C4, the default split point: C4 and above play keyboard 1.</summary>
    public const int DefaultSplitKey = 48;

    /// <summary>The split point's range: it moves within the playable keys, C0 ... C9.</summary>
    public const int MinSplitKey = 1, MaxSplitKey = 108;

    /// <summary>The MIDI note number of key index 0 (C0).</summary>
    public const int NoteOfKey0 = 12;

    public const int KeyCount = 109;

    /// <summary>The key index a MIDI note plays, or −1 when no key has it.</summary>
    public static int KeyOfNote(int note) => note - NoteOfKey0 is var key && key is >= 0 and < KeyCount ? key : -1;

    /// <summary>The MIDI note number of a key index.</summary>
    public static int NoteOfKey(int key) => key + NoteOfKey0;

    /// <summary>The keyboard (1 or 2) a note on <paramref name="channel"/> (0 = MIDI channel 1) plays; under "Layer", the first of both.</summary>
    public static int KeyboardFor(MidiInChoice mode, int splitKey, int channel, int key) => mode switch
    {
        MidiInChoice.Keyboard1 or MidiInChoice.Layer => 1,
        MidiInChoice.Keyboard2 => 2,
        MidiInChoice.ByChannel => channel == 1 ? 2 : 1,
        _ => key < splitKey ? 2 : 1,
    };

    /// <summary>The keyboards a note plays, one bit each (1: keyboard 1, 2: keyboard 2): both under "Layer".</summary>
    public static int KeyboardsFor(MidiInChoice mode, int splitKey, int channel, int key) =>
        mode == MidiInChoice.Layer ? 3 : KeyboardFor(mode, splitKey, channel, key);

    /// <summary>
    /// The keyboard a program change on <paramref name="channel"/> (0 = MIDI channel 1) chooses the instrument
    /// of, whatever the routing: channel 1 keyboard 1, channel 2 keyboard 2; 0 for the other channels.
    /// </summary>
    public static int KeyboardOfProgram(int channel) => channel is 0 or 1 ? channel + 1 : 0;

    /// <summary>Moves the split point by <paramref name="step"/> semitones, wrapping within its range.</summary>
    public static int StepSplit(int splitKey, int step)
    {
        int next = splitKey + step;
        return next < MinSplitKey ? MaxSplitKey : next > MaxSplitKey ? MinSplitKey : next;
    }
}
