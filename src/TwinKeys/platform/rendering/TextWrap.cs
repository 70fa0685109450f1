namespace TwinKeys.Platform.Rendering;

/// <summary>
/// Word wrapping shared by the GUI (to size wrapped labels) and the backend (to draw them), so both break
/// lines at the same places: greedy, at spaces, "\n" always breaks, a word wider than the line stays whole.
/// </summary>
public static class TextWrap
{
    /// <summary>Appends the lines of <paramref name="text"/> wrapped to <paramref name="maxWidth"/> to <paramref name="lines"/>.</summary>
    public static void BreakLines(string text, float maxWidth, ITextMeasurer measurer, Font? font, int fontSize, List<string> lines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        ArgumentNullException.ThrowIfNull(lines);
        int p0 = 0;
        while (true)
        {
            int p1 = text.IndexOf('\n', p0);
            if (p1 < 0)
            {
                p1 = text.Length;
            }

            BreakParagraph(text, p0, p1, maxWidth, measurer, font, fontSize, lines);
            if (p1 >= text.Length)
            {
                return;
            }

            p0 = p1 + 1;
        }
    }

    /// <summary>How many lines <paramref name="text"/> takes when wrapped to <paramref name="maxWidth"/>.</summary>
    public static int CountLines(string text, float maxWidth, ITextMeasurer measurer, Font? font, int fontSize)
    {
        var lines = new List<string>();
        BreakLines(text, maxWidth, measurer, font, fontSize, lines);
        return lines.Count;
    }

    private static void BreakParagraph(string text, int p0, int p1, float maxWidth, ITextMeasurer measurer, Font? font, int fontSize, List<string> lines)
    {
        int lineStart = p0;
        int fitEnd = -1; // end of the longest run of whole words from lineStart that fits
        int pos = p0;
        while (pos <= p1)
        {
            int end = text.IndexOf(' ', pos, p1 - pos);
            if (end < 0)
            {
                end = p1;
            }

            bool fits = measurer.Measure(text[lineStart..end], font, fontSize).X <= maxWidth;
            if (fits || fitEnd < 0)
            {
                fitEnd = end;
                pos = end + 1;
                continue;
            }

            lines.Add(text[lineStart..fitEnd]);
            lineStart = fitEnd + 1;
            fitEnd = -1;
            pos = lineStart; // the word that did not fit starts the next line
        }

        lines.Add(text[lineStart..Math.Max(lineStart, fitEnd)]);
    }
}
