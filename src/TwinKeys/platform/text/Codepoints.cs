using System.Text;

namespace TwinKeys.Platform.Text;

/// <summary>Glyph sets: the code points a font atlas must hold to draw given texts.</summary>
public static class Codepoints
{
    /// <summary>First and last printable ASCII code point (space to tilde).</summary>
    public const int FirstPrintableAscii = 0x20, LastPrintableAscii = 0x7E;

    /// <summary>
    /// Every code point of <paramref name="texts"/> together with printable ASCII, ascending and without
    /// repeats. Control characters such as line breaks are left out: they are layout, not glyphs. A code
    /// point outside the BMP counts once (a surrogate pair is one code point), an unpaired surrogate counts
    /// as U+FFFD.
    /// </summary>
    public static int[] Of(params string[] texts) => Of((IEnumerable<string>)texts);

    /// <inheritdoc cref="Of(string[])"/>
    public static int[] Of(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var set = new SortedSet<int>();
        for (var c = FirstPrintableAscii; c <= LastPrintableAscii; c++)
        {
            set.Add(c);
        }

        foreach (var text in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (!Rune.IsControl(rune))
                {
                    set.Add(rune.Value);
                }
            }
        }

        return [.. set];
    }
}
