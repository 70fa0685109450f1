using TwinKeys.Platform.Audio;

namespace TwinKeys.App.Settings;

/// <summary>Whether every key is labelled or only the C keys: stored as "All" or "First".</summary>
public enum NotationMode
{
    First,
    All,
}

/// <summary>Whether the black keys are named with sharps or with flats: stored as "Sharp" or "Flat".</summary>
public enum SharpMode
{
    Sharp,
    Flat,
}

/// <summary>The loudness of a mouse click: fixed, or by where on the key it presses. Stored as "Fixed" or "By position".</summary>
public enum MouseVelocityMode
{
    Fixed,
    ByPosition,
}

/// <summary>
/// What a mouse press on a key does: holds the key while the button is down and plays the keys a drag
/// crosses, or strikes the key once and lets it ring. Stored as "Hold" or "Ring out".
/// </summary>
public enum MouseKeysMode
{
    Hold,
    RingOut,
}

/// <summary>Which keyboard a note from MIDI in plays: stored as "Split", "Keyboard 1", "Keyboard 2", "By channel" or "Layer".</summary>
public enum MidiInChoice
{
    /// <summary>Notes below the split point play keyboard 2, the rest keyboard 1.</summary>
    Split,
    Keyboard1,
    Keyboard2,

    /// <summary>Channel 2 plays keyboard 2, every other channel keyboard 1.</summary>
    ByChannel,

    /// <summary>Every note plays both keyboards at once, each with its own instrument.</summary>
    Layer,
}

/// <summary>
/// Every setting the app stores, under its key, with its value when absent and after RESET ALL, and, for
/// the settings kept as words, each value's word and what any other word reads as.
/// </summary>
/// <remarks>
/// The fields carry the stored keys' own names. Window geometry is stored beside these
/// (<see cref="WindowGeometry"/>) and RESET ALL leaves it alone.
/// </remarks>
public static class Stored
{
    private const string Yes = "Yes", No = "No";

    /// <summary>How far a keyboard may be transposed, in semitones either way.</summary>
    public const int MaxTranspose = 24;

    public static readonly NumberSetting backTextureId = new(nameof(backTextureId), 2, 2);
    public static readonly NumberSetting keysColor1_1 = new(nameof(keysColor1_1), 3, 3);
    public static readonly NumberSetting keysColor1_2 = new(nameof(keysColor1_2), 2, 2);
    public static readonly NumberSetting keysColor2_1 = new(nameof(keysColor2_1), 8, 8);
    public static readonly NumberSetting keysColor2_2 = new(nameof(keysColor2_2), 6, 6);
    public static readonly NumberSetting soundTypeId = new(nameof(soundTypeId), 0, 0);

    /// <summary>Hundredths of a second before each repeat, 1 to 100.</summary>
    public static readonly NumberSetting repeatSpeedId = new(nameof(repeatSpeedId), 8, 8);

    /// <summary>1 to 8 by stepping; a stored 0 names the keys in English too.</summary>
    public static readonly NumberSetting namingConventionsId = new(nameof(namingConventionsId), 1, 1);
    public static readonly NumberSetting fontSizeId = new(nameof(fontSizeId), 2, 2);
    public static readonly NumberSetting fontColorId = new(nameof(fontColorId), 0, 0);

    /// <summary>The computer keys' velocity: Soft, Medium or Loud. RESET ALL leaves it.</summary>
    public static readonly NumberSetting keyVelocityId = new(nameof(keyVelocityId), 1, 1);

    /// <summary>"No" hides every key label; any other word shows them.</summary>
    public static readonly WordSetting<bool> showNotation = new(nameof(showNotation), true, true, true, (true, Yes), (false, No));

    /// <summary>"All" labels every key; any other word labels the C keys only.</summary>
    public static readonly WordSetting<NotationMode> notationMode = new(nameof(notationMode), NotationMode.First, NotationMode.First,
        NotationMode.First, (NotationMode.First, "First"), (NotationMode.All, "All"));

    /// <summary>"Sharp" names the black keys with sharps; any other word with flats.</summary>
    public static readonly WordSetting<SharpMode> allKeysSharpMode = new(nameof(allKeysSharpMode), SharpMode.Sharp, SharpMode.Sharp,
        SharpMode.Flat, (SharpMode.Sharp, "Sharp"), (SharpMode.Flat, "Flat"));

    /// <summary>"Yes" shows the effect on every sounded key; any other word none. A first run shows it, RESET ALL turns it off.</summary>
    public static readonly WordSetting<bool> showEffect = new(nameof(showEffect), true, false, false, (true, Yes), (false, No));

    /// <summary>"Yes" lets the computer keys play and shows their letters on the keys; any other word does not.</summary>
    public static readonly WordSetting<bool> computerKeys = new(nameof(computerKeys), true, true, false, (true, Yes), (false, No));

    /// <summary>"By position" takes a click's loudness from where it presses the key; any other word plays it fixed. RESET ALL leaves it.</summary>
    public static readonly WordSetting<MouseVelocityMode> mouseVelocity = new(nameof(mouseVelocity), MouseVelocityMode.Fixed, MouseVelocityMode.Fixed,
        MouseVelocityMode.Fixed, (MouseVelocityMode.Fixed, "Fixed"), (MouseVelocityMode.ByPosition, "By position"));

    /// <summary>"Ring out" strikes a clicked key once and lets it ring; any other word holds it while the button is down. RESET ALL gives "Hold".</summary>
    public static readonly WordSetting<MouseKeysMode> mouseKeys = new(nameof(mouseKeys), MouseKeysMode.Hold, MouseKeysMode.Hold,
        MouseKeysMode.Hold, (MouseKeysMode.Hold, "Hold"), (MouseKeysMode.RingOut, "Ring out"));

    /// <summary>"No" shows no house adverts; any other word shows them. RESET ALL leaves it: it is no look or sound of the piano.</summary>
    public static readonly WordSetting<bool> showAdverts = new(nameof(showAdverts), true, true, true, (true, Yes), (false, No));

    /// <summary>Where MIDI in plays; any other word is "Split". RESET ALL leaves it.</summary>
    public static readonly WordSetting<MidiInChoice> midiIn = new(nameof(midiIn), MidiInChoice.Split, MidiInChoice.Split, MidiInChoice.Split,
        (MidiInChoice.Split, "Split"), (MidiInChoice.Keyboard1, "Keyboard 1"), (MidiInChoice.Keyboard2, "Keyboard 2"),
        (MidiInChoice.ByChannel, "By channel"), (MidiInChoice.Layer, "Layer"));

    /// <summary>"Yes" sends the notes out; any other word does not. RESET ALL leaves it.</summary>
    public static readonly WordSetting<bool> midiOut = new(nameof(midiOut), true, true, false, (true, Yes), (false, No));

    /// <summary>How wide the piano sounds: "Wide", "Normal" or "Mono"; any other word is "Normal".</summary>
    public static readonly WordSetting<StereoWidth> stereo = new(nameof(stereo), StereoWidth.Normal, StereoWidth.Normal, StereoWidth.Normal,
        (StereoWidth.Wide, "Wide"), (StereoWidth.Normal, "Normal"), (StereoWidth.Mono, "Mono"));

    /// <summary>The room the piano plays in: "Off", "Small" or "Hall"; any other word is "Small".</summary>
    public static readonly WordSetting<RoomSize> room = new(nameof(room), RoomSize.Small, RoomSize.Small, RoomSize.Small,
        (RoomSize.Off, "Off"), (RoomSize.Small, "Small"), (RoomSize.Hall, "Hall"));

    /// <summary>"Yes" lets the sustain pedal be heard going down and up; any other word does not.</summary>
    public static readonly WordSetting<bool> pedalNoise = new(nameof(pedalNoise), true, true, false, (true, Yes), (false, No));

    /// <summary>The split point of "Split", a key index from 1 to 108. RESET ALL leaves it.</summary>
    public static readonly NumberSetting midiSplitKey = new(nameof(midiSplitKey), 48, 48);

    /// <summary>The word the built-in grand piano is stored as, where an instrument is.</summary>
    public const string GrandPianoWord = "Grand piano";

    /// <summary>
    /// Keyboard 1's instrument: <see cref="GrandPianoWord"/>, or a SoundFont's file name, bank and program
    /// ("FluidR3_GM.sf2:0:19"). RESET ALL gives the piano.
    /// </summary>
    public static readonly TextSetting instrument1 = new(nameof(instrument1), GrandPianoWord, GrandPianoWord);

    /// <summary>Keyboard 2's instrument, stored as <see cref="instrument1"/>.</summary>
    public static readonly TextSetting instrument2 = new(nameof(instrument2), GrandPianoWord, GrandPianoWord);

    /// <summary>Semitones keyboard 1 sounds above its keys, -24 to +24.</summary>
    public static readonly NumberSetting transpose1 = new(nameof(transpose1), 0, 0);

    /// <summary>Semitones keyboard 2 sounds above its keys, -24 to +24.</summary>
    public static readonly NumberSetting transpose2 = new(nameof(transpose2), 0, 0);
}
