using System.Globalization;
using System.Numerics;
using TwinKeys.App.Settings;
using TwinKeys.Keyboards;
using TwinKeys.Midi;
using TwinKeys.Notation;
using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Playing;
using static TwinKeys.Ui.SettingRows;

namespace TwinKeys.Ui;

/// <summary>
/// The sound window (GUI window 2): repeat count, repeat speed, visual effect, the piano's stereo width,
/// room and pedal noise, the MIDI rows (where MIDI
/// in plays, with the split point under "Split", whether the notes go out, and the route with the ports
/// it is connected to), the sound route's row (which route plays, its buffering and underruns) and
/// "RESET ALL!".
/// </summary>
public sealed class SoundWindow
{
    private static readonly string[] PitchNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    private static readonly Color ResetRed = new(1, 0, 0, 1);

    private readonly SettingRows rows;
    private readonly Sounding sounding;
    private readonly PianoSound pianoSound;
    private readonly MidiLink midi;
    private readonly Labels labels;
    private readonly KeyLook keyLook;
    private readonly ComputerKeys computerKeys;
    private readonly KeyInput keyInput;
    private readonly KeyboardPair keyboards;
    private readonly Instruments instruments;
    private GuiStyle? midiPortsStyle;
    private GuiStyle? instrumentStyle;

    internal SoundWindow(SettingRows rows, Sounding sounding, PianoSound pianoSound, MidiLink midi, Labels labels, KeyLook keyLook,
        ComputerKeys computerKeys, KeyInput keyInput, KeyboardPair keyboards, Instruments instruments)
    {
        this.keyInput = keyInput;
        this.instruments = instruments;
        this.rows = rows;
        this.sounding = sounding;
        this.pianoSound = pianoSound;
        this.midi = midi;
        this.labels = labels;
        this.keyLook = keyLook;
        this.computerKeys = computerKeys;
        this.keyboards = keyboards;
    }

    /// <summary>What the sound route is doing, in a few words ("PulseAudio, 10 ms, 2 underruns"), as the backend tells it; none shows no row.</summary>
    public Func<string>? SoundRouteText { get; internal set; }

    /// <summary>The scroll offset of the window's content; kept for the whole run.</summary>
    public Vector2 scrollSoundPosition { get; internal set; } = Vector2.Zero;

    private GuiStyle Style => rows.Style;

    /// <summary>English name of a key index with its octave, sharps for the black keys: 48 is "C4".</summary>
    internal static string KeyName(int key) => PitchNames[key % 12] + (key / 12).ToString(CultureInfo.InvariantCulture);

    /// <summary>The contents of the sound window; <paramref name="id"/> is not used.</summary>
    public void GlobalSoundWindow(int id)
    {
        var gui = rows.Gui;
        scrollSoundPosition = gui.BeginScrollView(scrollSoundPosition);
        rows.SoundRow("SOUND:", () => sounding.soundTypeString[sounding.soundTypeId],
            step => sounding.ChangeSoundType(StepWithin0(sounding.soundTypeId, step, sounding.soundTypeString.Count)));
        rows.SoundRow("REPEAT SPEED:", () => sounding.repeatSpeedId.ToString(CultureInfo.InvariantCulture), step =>
        {
            int speed = sounding.repeatSpeedId + step;
            if (step < 0 && speed <= 0)
            {
                speed = 100;
            }
            else if (step > 0 && speed > 100)
            {
                speed = 1;
            }

            sounding.ChangeRepeatSpeed(speed);
        });
        rows.SoundRow("VISUAL EFFECT:", () => Stored.showEffect.WordOf(sounding.showEffect), _ => sounding.ChangeShowEffect(!sounding.showEffect));
        rows.SoundRow("Stereo:", () => Stored.stereo.WordOf(pianoSound.Stereo), step => pianoSound.ChangeStereo(Stored.stereo.Step(pianoSound.Stereo, step)));
        rows.SoundRow("Room:", () => Stored.room.WordOf(pianoSound.Room), step => pianoSound.ChangeRoom(Stored.room.Step(pianoSound.Room, step)));
        rows.SoundRow("Pedal noise:", () => Stored.pedalNoise.WordOf(pianoSound.PedalNoise), _ => pianoSound.ChangePedalNoise(!pianoSound.PedalNoise));
        InstrumentRows();
        MidiRows();

        Style.Normal.TextColor = ResetRed;
        gui.BeginVertical();
        gui.BeginHorizontal();
        gui.FlexibleSpace();
        if (gui.LayoutButton("RESET ALL!", Style, rows.W(0.3f), rows.H(0.1f)))
        {
            ResetAll();
        }

        gui.FlexibleSpace();
        gui.EndHorizontal();
        gui.EndVertical();
        gui.Space(rows.H(0.05f));
        Style.Normal.TextColor = TextWhite;
        gui.EndScrollView();
    }

    /// <summary>"+12", "0", "-5": a transpose in semitones as its row shows it.</summary>
    internal static string TransposeText(int semitones) =>
        semitones > 0 ? "+" + semitones.ToString(CultureInfo.InvariantCulture) : semitones.ToString(CultureInfo.InvariantCulture);

    /// <summary>Each keyboard's instrument and transpose.</summary>
    private void InstrumentRows()
    {
        // A SoundFont instrument's name is long: its font on one line, its preset on the next, smaller.
        instrumentStyle ??= new GuiStyle(Style) { WordWrap = true };
        instrumentStyle.Font = Style.Font;
        instrumentStyle.FontSize = Math.Max(Overlay.SmallestText, Style.FontSize * 3 / 4);
        instrumentStyle.Normal.TextColor = TextWhite;
        rows.SoundRow("Instrument 1:", () => instruments.InstrumentOf(1).Title, step => instruments.Step(1, step), instrumentStyle);
        rows.SoundRow("Transpose 1:", () => TransposeText(instruments.TransposeOf(1)), step => instruments.StepTranspose(1, step));
        rows.SoundRow("Instrument 2:", () => instruments.InstrumentOf(2).Title, step => instruments.Step(2, step), instrumentStyle);
        rows.SoundRow("Transpose 2:", () => TransposeText(instruments.TransposeOf(2)), step => instruments.StepTranspose(2, step));
    }

    /// <summary>Every setting of both windows back to its reset value, both keyboards home at zoom 1.55.</summary>
    private void ResetAll()
    {
        labels.Reset();
        keyLook.ResetKeyColours();
        labels.SetFonts();
        labels.SetNamingConvention();
        keyLook.ChangeBackground(Stored.backTextureId.Reset);
        sounding.ResetAll();
        pianoSound.ResetAll();
        instruments.ResetAll();
        computerKeys.ChangeComputerKeys(Stored.computerKeys.Reset);
        keyInput.ChangeMouseKeys(Stored.mouseKeys.Reset);
        keyboards.Keyboard1.HomeReset();
        keyboards.Keyboard2.HomeReset();
    }

    private void MidiRows()
    {
        var gui = rows.Gui;
        rows.SoundRow("MIDI in:", () => Stored.midiIn.WordOf(midi.MidiIn), step => midi.SetMidiIn(Stored.midiIn.Step(midi.MidiIn, step)));
        if (midi.MidiIn == MidiInChoice.Split)
        {
            // The split point belongs to the "Split" choice and is stepped right under it, by semitones.
            rows.StepLine(() => "at " + KeyName(midi.SplitKey), step => midi.SetSplitKey(MidiInRouting.StepSplit(midi.SplitKey, step)));
        }

        rows.SoundRow("MIDI out:", () => Stored.midiOut.WordOf(midi.MidiOut), _ => midi.SetMidiOut(!midi.MidiOut));

        Style.Normal.TextColor = HeaderYellow;
        gui.BeginVertical();
        gui.LayoutLabel("MIDI:", Style, rows.W(0.4f), rows.H(0.1f));
        gui.EndVertical();
        Style.Normal.TextColor = TextWhite;
        midiPortsStyle ??= new GuiStyle(Style) { WordWrap = true };
        midiPortsStyle.Font = Style.Font;
        midiPortsStyle.FontSize = Math.Max(Overlay.SmallestText, Style.FontSize * 3 / 4);
        midiPortsStyle.Normal.TextColor = TextWhite;
        gui.BeginVertical();
        gui.LayoutLabel(midi.Connections, midiPortsStyle, rows.W(0.4f), rows.H(0.1f));
        gui.EndVertical();
        gui.Space(rows.H(0.05f));
        SoundRouteRow(midiPortsStyle);
    }

    /// <summary>The row under the MIDI rows: "Sound:" and what the route is doing.</summary>
    private void SoundRouteRow(GuiStyle small)
    {
        if (SoundRouteText is not { } text)
        {
            return;
        }

        var gui = rows.Gui;
        Style.Normal.TextColor = HeaderYellow;
        gui.BeginVertical();
        gui.LayoutLabel("Sound:", Style, rows.W(0.4f), rows.H(0.1f));
        gui.EndVertical();
        Style.Normal.TextColor = TextWhite;
        gui.BeginVertical();
        gui.LayoutLabel(text(), small, rows.W(0.4f), rows.H(0.1f));
        gui.EndVertical();
        gui.Space(rows.H(0.05f));
    }
}
