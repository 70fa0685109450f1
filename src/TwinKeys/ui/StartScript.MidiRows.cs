using TwinKeys.App.Settings;
using TwinKeys.Midi;
using TwinKeys.Platform.Gui;

namespace TwinKeys.App;

// The MIDI rows of the sound window: where MIDI in plays (with the split point under "Split"), whether
// the notes go out, and the route with the ports it is connected to.
public sealed partial class StartScript
{
    private static readonly string[] PitchNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    private GuiStyle? midiPortsStyle;

    private void MidiRows()
    {
        SoundRow("MIDI in:", () => Stored.midiIn.WordOf(midi.MidiIn), step => midi.SetMidiIn(Stored.midiIn.Step(midi.MidiIn, step)));
        if (midi.MidiIn == MidiInChoice.Split)
        {
            // The split point belongs to the "Split" choice and is stepped right under it, by semitones.
            StepLine(() => "at " + KeyName(midi.SplitKey), step => midi.SetSplitKey(MidiInRouting.StepSplit(midi.SplitKey, step)));
        }

        SoundRow("MIDI out:", () => Stored.midiOut.WordOf(midi.MidiOut), _ => midi.SetMidiOut(!midi.MidiOut));

        menuStyle.Normal.TextColor = HeaderYellow;
        Gui.BeginVertical();
        Gui.LayoutLabel("MIDI:", menuStyle, W(0.4f), H(0.1f));
        Gui.EndVertical();
        menuStyle.Normal.TextColor = TextWhite;
        midiPortsStyle ??= new GuiStyle(menuStyle) { WordWrap = true };
        midiPortsStyle.Font = menuStyle.Font;
        midiPortsStyle.FontSize = Math.Max(8, menuStyle.FontSize * 3 / 4);
        midiPortsStyle.Normal.TextColor = TextWhite;
        Gui.BeginVertical();
        Gui.LayoutLabel(midi.Connections, midiPortsStyle, W(0.4f), H(0.1f));
        Gui.EndVertical();
        Gui.Space(H(0.05f));
    }

    /// <summary>English name of a key index with its octave, sharps for the black keys: 48 is "C4".</summary>
    internal static string KeyName(int key) => PitchNames[key % 12] + (key / 12).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
