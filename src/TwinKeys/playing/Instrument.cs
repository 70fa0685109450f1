using System.Globalization;

namespace TwinKeys.Playing;

/// <summary>
/// What a keyboard sounds: the built-in grand piano, or a preset of a SoundFont, named by the font's file
/// name, its bank and program, and the preset's own name.
/// </summary>
/// <param name="Font">The font's file name ("FluidR3_GM.sf2"); null for the built-in piano.</param>
/// <param name="Bank">The preset's bank, 0 to 127.</param>
/// <param name="Program">The preset's program, 0 to 127.</param>
/// <param name="Name">The preset's name as the font gives it ("Church Organ").</param>
public sealed record Instrument(string? Font, int Bank, int Program, string Name)
{
    /// <summary>The word the built-in piano is shown and stored as.</summary>
    public const string PianoWord = App.Settings.Stored.GrandPianoWord;

    /// <summary>The built-in grand piano, every keyboard's instrument until another is chosen.</summary>
    public static readonly Instrument GrandPiano = new(null, 0, 0, PianoWord);

    public bool IsPiano => Font == null;

    /// <summary>What the options show: "Grand piano", or the font's name and the preset's ("FluidR3_GM: Church Organ").</summary>
    public string Title => IsPiano ? PianoWord : $"{Path.GetFileNameWithoutExtension(Font)}: {Name}";

    /// <summary>
    /// What the settings store: <see cref="PianoWord"/>, or the font's file name, bank and program separated
    /// by colons ("FluidR3_GM.sf2:0:19").
    /// </summary>
    public string Stored => IsPiano ? PianoWord : string.Create(CultureInfo.InvariantCulture, $"{Font}:{Bank}:{Program}");

    /// <summary>
    /// The font file name, bank and program a stored word names; false for the built-in piano's word and for
    /// anything that is no instrument (the piano, then).
    /// </summary>
    public static bool TryParseStored(string? word, out string font, out int bank, out int program)
    {
        font = "";
        bank = program = 0;
        if (string.IsNullOrEmpty(word) || word == PianoWord)
        {
            return false;
        }

        // The file name may hold colons itself: the last two fields are the numbers.
        int last = word.LastIndexOf(':');
        int middle = last > 0 ? word.LastIndexOf(':', last - 1) : -1;
        if (middle <= 0
            || !int.TryParse(word.AsSpan(middle + 1, last - middle - 1), NumberStyles.None, CultureInfo.InvariantCulture, out bank)
            || !int.TryParse(word.AsSpan(last + 1), NumberStyles.None, CultureInfo.InvariantCulture, out program)
            || bank > 127 || program > 127)
        {
            return false;
        }

        font = word[..middle];
        return true;
    }
}
