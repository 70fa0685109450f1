using TwinKeys.App.Settings;
using TwinKeys.Platform;

namespace TwinKeys.Playing;

/// <summary>What each keyboard's notes sound with: the instruments a note path's sound asks before every strike.</summary>
public interface IInstrumentChoice
{
    /// <summary>What a note of <paramref name="source"/> on <paramref name="keyboard"/> sounds with, and how far transposed.</summary>
    (Instrument Instrument, int Transpose) ForSource(int keyboard, NoteSource source);

    /// <summary>The font slot <paramref name="instrument"/> sounds in, or -1 while it is not ready (or is the piano).</summary>
    int SlotOf(Instrument instrument);
}

/// <summary>
/// Each keyboard's instrument and transpose: the built-in grand piano or a SoundFont preset, and how many
/// semitones it sounds above (or below) its keys. Stored as "instrument1", "instrument2", "transpose1" and
/// "transpose2"; RESET ALL gives both keyboards the piano at their own pitch.
/// </summary>
/// <remarks>
/// <para>Choosing an instrument of a font not loaded yet starts its loading on a worker
/// (<see cref="SoundFontLibrary.Request"/>); its notes are silent until it is ready. A stored instrument whose
/// font is not there (or no longer holds the preset) plays the piano, with one line; the stored word is
/// kept, so the font's return brings it back.</para>
/// <para>A playback may sound a keyboard otherwise: a take plays with the instruments it was recorded with,
/// a MIDI file's part with its channel's program (<see cref="SetPlayback"/>); the keys played meanwhile keep
/// the keyboard's own.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class Instruments : IInstrumentChoice
{
    private readonly SettingsStore settings;
    private readonly ILog log;
    private readonly Instrument[] chosen = [Instrument.GrandPiano, Instrument.GrandPiano];
    private readonly int[] transpose = new int[2];
    private readonly Instrument?[] playback = new Instrument?[2];
    private readonly int[] playbackTranspose = new int[2];
    private bool noGeneralMidiTold;

    public Instruments(SettingsStore settings, SoundFontLibrary library, ILog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(log);
        this.settings = settings;
        this.log = log;
        Library = library;
    }

    /// <summary>The fonts the instruments come from.</summary>
    public SoundFontLibrary Library { get; }

    /// <summary>Keyboard <paramref name="keyboard"/>'s (1 or 2) own instrument.</summary>
    public Instrument InstrumentOf(int keyboard) => chosen[Index(keyboard)];

    /// <summary>Semitones keyboard <paramref name="keyboard"/> (1 or 2) sounds above its keys.</summary>
    public int TransposeOf(int keyboard) => transpose[Index(keyboard)];

    /// <summary>Raised when a keyboard's own instrument changes, with the keyboard.</summary>
    public event Action<int>? Changed;

    /// <summary>Reads both keyboards' instruments and transposes; a chosen font starts loading.</summary>
    public void ReadSettings()
    {
        chosen[0] = StoredInstrument(Stored.instrument1);
        chosen[1] = StoredInstrument(Stored.instrument2);
        transpose[0] = settings.ReadInRange(Stored.transpose1, -Stored.MaxTranspose, Stored.MaxTranspose);
        transpose[1] = settings.ReadInRange(Stored.transpose2, -Stored.MaxTranspose, Stored.MaxTranspose);
        Load(chosen[0]);
        Load(chosen[1]);
    }

    /// <summary>Keyboard <paramref name="keyboard"/> plays <paramref name="instrument"/> from now on, stored; its font starts loading.</summary>
    public void Change(int keyboard, Instrument instrument)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        chosen[Index(keyboard)] = instrument;
        settings.Write(keyboard == 1 ? Stored.instrument1 : Stored.instrument2, instrument.Stored);
        Load(instrument);
        Changed?.Invoke(keyboard);
    }

    /// <summary>The next (+1) or previous (-1) instrument of the list: the piano, then every font's presets, wrapping.</summary>
    public void Step(int keyboard, int step)
    {
        IReadOnlyList<Instrument> all = Library.Instruments();
        Instrument now = InstrumentOf(keyboard);
        int at = 0;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] == now)
            {
                at = i;
                break;
            }
        }

        Change(keyboard, all[(((at + step) % all.Count) + all.Count) % all.Count]);
    }

    /// <summary>A new transpose, stored; clamped to -24..+24.</summary>
    public void ChangeTranspose(int keyboard, int semitones)
    {
        transpose[Index(keyboard)] = Math.Clamp(semitones, -Stored.MaxTranspose, Stored.MaxTranspose);
        settings.Write(keyboard == 1 ? Stored.transpose1 : Stored.transpose2, transpose[Index(keyboard)]);
    }

    /// <summary>One semitone up (+1) or down (-1), wrapping from +24 to -24 and back as every option does.</summary>
    public void StepTranspose(int keyboard, int step)
    {
        int next = TransposeOf(keyboard) + step;
        ChangeTranspose(keyboard, next > Stored.MaxTranspose ? -Stored.MaxTranspose : next < -Stored.MaxTranspose ? Stored.MaxTranspose : next);
    }

    /// <summary>Both keyboards back to the grand piano at their own pitch, stored.</summary>
    public void ResetAll()
    {
        for (int keyboard = 1; keyboard <= 2; keyboard++)
        {
            Change(keyboard, Instrument.GrandPiano);
            ChangeTranspose(keyboard, 0);
        }
    }

    /// <summary>
    /// A program change for keyboard <paramref name="keyboard"/>: program 0 is the grand piano, any other the
    /// General MIDI font's bank 0 preset of that program. Without such a font it changes nothing (told once).
    /// </summary>
    /// <returns>Whether the instrument changed.</returns>
    public bool ProgramChange(int keyboard, int program)
    {
        Instrument? instrument = GeneralMidiInstrument(program);
        if (instrument == null)
        {
            if (!noGeneralMidiTold)
            {
                noGeneralMidiTold = true;
                log.Info($"twinkeys: a program change ({program + 1}) has no General MIDI SoundFont to play from; the instrument stays");
            }

            return false;
        }

        if (instrument != InstrumentOf(keyboard))
        {
            Change(keyboard, instrument);
        }

        return true;
    }

    /// <summary>The instrument program <paramref name="program"/> names: the piano for 0, else the General MIDI font's; none without one.</summary>
    public Instrument? GeneralMidiInstrument(int program) =>
        program == 0 ? Instrument.GrandPiano : Library.GeneralMidi?.InstrumentOf(0, program & 0x7F);

    /// <summary>What a note of <paramref name="source"/> on <paramref name="keyboard"/> sounds with, and how far transposed.</summary>
    public (Instrument Instrument, int Transpose) ForSource(int keyboard, NoteSource source)
    {
        int i = Index(keyboard);
        (Instrument instrument, int semitones) = NoteEvent.IsPlayback(source) && playback[i] is { } played
            ? (played, playbackTranspose[i])
            : (chosen[i], transpose[i]);

        // A font that cannot be read leaves its keyboard to the piano.
        return Library.FontNamed(instrument.Font) is { State: SoundFontState.Failed } ? (Instrument.GrandPiano, semitones) : (instrument, semitones);
    }

    /// <summary>A playback's notes on <paramref name="keyboard"/> sound <paramref name="instrument"/> (none: the keyboard's own).</summary>
    public void SetPlayback(int keyboard, Instrument? instrument, int semitones = 0)
    {
        playback[Index(keyboard)] = instrument;
        playbackTranspose[Index(keyboard)] = semitones;
        if (instrument != null)
        {
            Load(instrument);
        }
    }

    /// <summary>The playback ended: its notes' instruments are forgotten.</summary>
    public void EndPlayback()
    {
        playback[0] = playback[1] = null;
        playbackTranspose[0] = playbackTranspose[1] = 0;
    }

    /// <summary>The font slot <paramref name="instrument"/> sounds in, or -1 while it is not ready (or is the piano).</summary>
    public int SlotOf(Instrument instrument) =>
        Library.FontNamed(instrument.Font) is { State: SoundFontState.Ready } font ? font.Slot : -1;

    private void Load(Instrument instrument)
    {
        if (Library.FontNamed(instrument.Font) is { } font)
        {
            Library.Request(font);
        }
    }

    private Instrument StoredInstrument(TextSetting setting)
    {
        string word = settings.Read(setting);
        if (!Instrument.TryParseStored(word, out string fontName, out int bank, out int program))
        {
            return Instrument.GrandPiano;
        }

        if (Library.FontNamed(fontName) is not { } font)
        {
            log.Error($"twinkeys: stored {setting.Key} = {word}: no SoundFont {fontName} was found; playing the grand piano");
            return Instrument.GrandPiano;
        }

        if (font.InstrumentOf(bank, program) is not { } instrument)
        {
            log.Error($"twinkeys: stored {setting.Key} = {word}: {fontName} has no preset {bank}:{program}; playing the grand piano");
            return Instrument.GrandPiano;
        }

        return instrument;
    }

    private static int Index(int keyboard) => keyboard == 2 ? 1 : 0;
}
