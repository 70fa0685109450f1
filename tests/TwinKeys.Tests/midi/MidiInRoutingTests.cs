/*
 * Checks the rules that route an incoming MIDI note, without creating an app. A note number is
 * first turned into a key, then the stored choice, split key and channel pick keyboard 1 or 2. The
 * last tests step the choice and the split point past their ends.
 */
using TwinKeys.Midi;
using TwinKeys.App.Settings;

namespace TwinKeys.Tests.Midi;

public class MidiInRoutingTests
{
    /// <summary>
    /// A key at or above the split goes to keyboard 1: note 60 is key 48, right on the split, while
    /// note 59 is key 47 and goes to keyboard 2. An unknown word routes as "Split" does.
    /// </summary>
    [Theory]
    // mode, split key, channel (0 = MIDI channel 1), MIDI note, keyboard
    [InlineData("Split", 48, 0, 60, 1)]
    [InlineData("Split", 48, 0, 59, 2)]
    [InlineData("Split", 48, 5, 12, 2)]
    [InlineData("Split", 48, 0, 120, 1)]
    [InlineData("Split", 30, 0, 42, 1)]
    [InlineData("Split", 30, 0, 41, 2)]
    [InlineData("Split", 60, 1, 71, 2)]
    [InlineData("Keyboard 1", 48, 1, 30, 1)]
    [InlineData("Keyboard 2", 48, 0, 100, 2)]
    [InlineData("By channel", 48, 0, 30, 1)]
    [InlineData("By channel", 48, 1, 100, 2)]
    [InlineData("By channel", 48, 2, 30, 1)]
    [InlineData("By channel", 48, 15, 30, 1)]
    [InlineData("something else", 48, 0, 40, 2)]
    public void EachChoiceSendsNotesToItsKeyboard(string mode, int split, int channel, int note, int keyboard)
    {
        int key = MidiInRouting.KeyOfNote(note);
        Assert.Equal(keyboard, MidiInRouting.KeyboardFor(Stored.midiIn.Parse(mode), split, channel, key));
    }

    [Theory]
    [InlineData(60, 48)]
    [InlineData(12, 0)]
    [InlineData(120, 108)]
    [InlineData(11, -1)]
    [InlineData(121, -1)]
    [InlineData(0, -1)]
    [InlineData(127, -1)]
    public void MiddleCIsC4AndNotesWithoutAKeyAreNotPlayed(int note, int key)
    {
        Assert.Equal(key, MidiInRouting.KeyOfNote(note));
        // The result -1 marks a note without a key, so there is nothing to turn back.
        if (key >= 0)
        {
            Assert.Equal(note, MidiInRouting.NoteOfKey(key));
        }
    }

    [Theory]
    [InlineData("Split", 1, "Keyboard 1")]
    [InlineData("By channel", 1, "Layer")]
    [InlineData("Layer", 1, "Split")]
    [InlineData("Split", -1, "Layer")]
    [InlineData("junk", 1, "Keyboard 1")]
    public void TheChoicesStepWithWrapAround(string from, int step, string to) =>
        Assert.Equal(to, Stored.midiIn.WordOf(Stored.midiIn.Step(Stored.midiIn.Parse(from), step)));

    /// <summary>
    /// The split point runs from 1 to 108, so stepping down from 1 skips key 0 and lands on 108.
    /// </summary>
    [Theory]
    [InlineData(48, 1, 49)]
    [InlineData(108, 1, 1)]
    [InlineData(1, -1, 108)]
    public void TheSplitPointStepsBySemitonesAndWraps(int from, int step, int to) =>
        Assert.Equal(to, MidiInRouting.StepSplit(from, step));
}
