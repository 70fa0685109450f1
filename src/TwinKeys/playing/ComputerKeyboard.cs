using TwinKeys.Platform.Input;
using TwinKeys.Platform.Scene;

namespace TwinKeys.Playing;

/// <summary>
/// The computer keyboard as two piano rows, by key position, one row pair per keyboard: keyboard 1 plays
/// on Q W E R T Y U I O P [ ] with its black keys on 2 3 5 6 7 9 0 =, keyboard 2 on Z X C V B N M , . /
/// with its black keys on S D G H J L ;. Each row starts at the C its keyboard's view gives it
/// (<see cref="FollowView"/>). A key down sends a note on to the <see cref="NotePath"/>, its key up the note
/// off; Space is the sustain pedal for both keyboards.
/// </summary>
/// <remarks>
/// A held key remembers the note it struck, so scrolling while it is held still lets the right note go.
/// A key reported down while it is already held (the operating system's auto-repeat, or a press seen twice)
/// strikes nothing. Keys are taken by position, never by the character the layout prints, and the letters
/// shown on the piano keys are those of a US keyboard.
/// </remarks>
public sealed class ComputerKeyboard
{
    /// <summary>Keyboard 1's computer keys by semitone above the row's C.</summary>
    private static readonly KeyCode[] Row1 =
    [
        KeyCode.Q, KeyCode.Digit2, KeyCode.W, KeyCode.Digit3, KeyCode.E, KeyCode.R, KeyCode.Digit5, KeyCode.T,
        KeyCode.Digit6, KeyCode.Y, KeyCode.Digit7, KeyCode.U, KeyCode.I, KeyCode.Digit9, KeyCode.O, KeyCode.Digit0,
        KeyCode.P, KeyCode.LeftBracket, KeyCode.Equal, KeyCode.RightBracket,
    ];

    private static readonly string[] Letters1 = ["Q", "2", "W", "3", "E", "R", "5", "T", "6", "Y", "7", "U", "I", "9", "O", "0", "P", "[", "=", "]"];

    /// <summary>Keyboard 2's computer keys by semitone above the row's C.</summary>
    private static readonly KeyCode[] Row2 =
    [
        KeyCode.Z, KeyCode.S, KeyCode.X, KeyCode.D, KeyCode.C, KeyCode.V, KeyCode.G, KeyCode.B, KeyCode.H,
        KeyCode.N, KeyCode.J, KeyCode.M, KeyCode.Comma, KeyCode.L, KeyCode.Period, KeyCode.Semicolon, KeyCode.Slash,
    ];

    private static readonly string[] Letters2 = ["Z", "S", "X", "D", "C", "V", "G", "B", "H", "N", "J", "M", ",", "L", ".", ";", "/"];

    // Per key code: the keyboard (1, 2) and the semitone within its row, or keyboard 0 for keys that are no note.
    private static readonly (byte Keyboard, byte Semitone)[] Notes = BuildNotes();

    private readonly NotePath path;
    private readonly SceneObject[] letters1;
    private readonly SceneObject[] letters2;

    // Per key code: the slot (keyboard 1: 0..108, keyboard 2: 109..217) of the note a held key struck, or -1.
    private readonly short[] struck = new short[(int)KeyCode.Count];
    private readonly int[] rowStart = [-1, -1];
    private readonly bool[] lettersShown = [false, false];
    private int heldCount;
    private bool spaceHeld;

    public ComputerKeyboard(NotePath path, SceneObject[] letters1, SceneObject[] letters2)
    {
        ArgumentNullException.ThrowIfNull(path);
        this.path = path;
        this.letters1 = letters1;
        this.letters2 = letters2;
        Array.Fill(struck, (short)-1);
    }

    /// <summary>The velocity of the notes the computer keys strike (the "Key velocity" option).</summary>
    public int Velocity { get; set; } = NotePath.DefaultVelocity;

    /// <summary>The letters on the keys are drawn at <paramref name="fontSize"/> pixels (after a window size change).</summary>
    public void SetLetterSize(int fontSize)
    {
        foreach (var letter in letters1.Concat(letters2))
        {
            letter.GetComponent<TextLabel>()!.FontSize = fontSize;
        }
    }

    /// <summary>How many note keys are held down.</summary>
    public int HeldCount => heldCount;

    /// <summary>The key index of the C that keyboard <paramref name="keyboard"/>'s row starts at; -1 before the first view.</summary>
    public int RowStart(int keyboard) => rowStart[keyboard - 1];

    /// <summary>The computer key that plays semitone <paramref name="semitone"/> of keyboard <paramref name="keyboard"/>'s row, if any.</summary>
    public static KeyCode KeyFor(int keyboard, int semitone)
    {
        var row = keyboard == 1 ? Row1 : Row2;
        return (uint)semitone < row.Length ? row[semitone] : KeyCode.None;
    }

    /// <summary>The keyboard and semitone above the row's C that <paramref name="key"/> plays; false for a key that is no note.</summary>
    public static bool TryNoteOf(KeyCode key, out int keyboard, out int semitone)
    {
        var (kb, st) = (uint)key < (uint)Notes.Length ? Notes[(int)key] : default;
        keyboard = kb;
        semitone = st;
        return kb != 0;
    }

    /// <summary>
    /// Starts keyboard <paramref name="keyboard"/>'s row at key index <paramref name="firstC"/> and shows or
    /// hides its letters on the keys. Cheap when nothing changed, so it can run every frame.
    /// </summary>
    public void FollowView(int keyboard, int firstC, bool showLetters)
    {
        int i = keyboard - 1;
        if (rowStart[i] == firstC && lettersShown[i] == showLetters)
        {
            return;
        }

        var letters = keyboard == 1 ? letters1 : letters2;
        var texts = keyboard == 1 ? Letters1 : Letters2;
        for (int k = 0; k < letters.Length; k++)
        {
            int semitone = k - firstC;
            letters[k].GetComponent<TextLabel>()!.Text = showLetters && semitone >= 0 && semitone < texts.Length ? texts[semitone] : "";
        }

        rowStart[i] = firstC;
        lettersShown[i] = showLetters;
    }

    /// <summary>A computer key went down: a note key strikes its note, Space puts the pedal down.</summary>
    /// <returns>True when the key is a note key or Space (held already or not), so it means nothing else.</returns>
    public bool KeyDown(KeyCode key)
    {
        if (key == KeyCode.Space)
        {
            if (!spaceHeld)
            {
                spaceHeld = true;
                path.PedalDown(NoteSource.ComputerKeys);
            }

            return true;
        }

        if (!TryNoteOf(key, out int keyboard, out int semitone))
        {
            return false;
        }

        if (struck[(int)key] >= 0 || rowStart[keyboard - 1] < 0)
        {
            return true;
        }

        int note = rowStart[keyboard - 1] + semitone;
        if (note >= NotePath.KeyCount || path.IsHeldBy(keyboard, note, NoteSource.ComputerKeys))
        {
            return true;
        }

        struck[(int)key] = (short)(((keyboard - 1) * NotePath.KeyCount) + note);
        heldCount++;
        path.NoteOn(keyboard, note, Velocity, NoteSource.ComputerKeys);
        return true;
    }

    /// <summary>A computer key came up: a held note key lets its note go, Space lets the pedal up.</summary>
    public void KeyUp(KeyCode key)
    {
        if (key == KeyCode.Space)
        {
            if (spaceHeld)
            {
                spaceHeld = false;
                path.PedalUp(NoteSource.ComputerKeys);
            }

            return;
        }

        if ((uint)key >= (uint)struck.Length || struck[(int)key] < 0)
        {
            return;
        }

        int slot = struck[(int)key];
        struck[(int)key] = -1;
        heldCount--;
        path.NoteOff((slot / NotePath.KeyCount) + 1, slot % NotePath.KeyCount, NoteSource.ComputerKeys);
    }

    /// <summary>Lets every held key and the pedal go (the window lost the focus, the piano left the screen).</summary>
    public void ReleaseAll()
    {
        if (heldCount == 0 && !spaceHeld)
        {
            return;
        }

        for (int k = 0; k < struck.Length; k++)
        {
            if (struck[k] >= 0)
            {
                KeyUp((KeyCode)k);
            }
        }

        KeyUp(KeyCode.Space);
    }

    private static (byte, byte)[] BuildNotes()
    {
        var notes = new (byte, byte)[(int)KeyCode.Count];
        for (int s = 0; s < Row1.Length; s++)
        {
            notes[(int)Row1[s]] = (1, (byte)s);
        }

        for (int s = 0; s < Row2.Length; s++)
        {
            notes[(int)Row2[s]] = (2, (byte)s);
        }

        return notes;
    }
}
