using TwinKeys.Platform;
using TwinKeys.Platform.Rendering;

namespace TwinKeys.Recording;

/// <summary>
/// Where a take's notice goes and at what size, so that all of it shows: of the places offered, in their
/// order, the first whose width holds the wrapped text within its height at the given size; failing that,
/// the same at smaller sizes, never below <see cref="MinFontSize"/>; and where even that does not hold it,
/// the last place, grown downward until every line fits.
/// </summary>
public static class NoticeBox
{
    /// <summary>The smallest text a notice is drawn in, in pixels: the smallest the app draws anything.</summary>
    public const int MinFontSize = 10;

    /// <summary>The box and the text size for <paramref name="text"/> in one of <paramref name="places"/>.</summary>
    /// <param name="padding">Room kept between the box's edges and the text, in pixels.</param>
    public static (Rect Box, Rect Text, int FontSize) Fit(string text, ReadOnlySpan<Rect> places, float padding, int fontSize,
        ITextMeasurer measurer, Font? font)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        if (places.IsEmpty)
        {
            throw new ArgumentException("a notice needs a place", nameof(places));
        }

        var lines = new List<string>();
        for (int size = Math.Max(fontSize, MinFontSize); size >= MinFontSize; size--)
        {
            foreach (Rect place in places)
            {
                if (Needed(text, place, padding, size, measurer, font, lines) is { } needed && needed <= place.Height)
                {
                    return Placed(place, place.Height, padding, size);
                }
            }
        }

        Rect last = places[^1];
        float height = Needed(text, last, padding, MinFontSize, measurer, font, lines) ?? HeightOf(lines, padding, MinFontSize, measurer, font);
        return Placed(last, Math.Max(last.Height, height), padding, MinFontSize);
    }

    /// <summary>The height the wrapped text takes in <paramref name="place"/>'s width; null when a word is wider than the line.</summary>
    private static float? Needed(string text, Rect place, float padding, int size, ITextMeasurer measurer, Font? font, List<string> lines)
    {
        float width = Math.Max(1, place.Width - (2 * padding));
        lines.Clear();
        TextWrap.BreakLines(text, width, measurer, font, size, lines);
        bool fitsAcross = lines.TrueForAll(line => measurer.Measure(line, font, size).X <= width);
        return fitsAcross ? HeightOf(lines, padding, size, measurer, font) : null;
    }

    private static float HeightOf(List<string> lines, float padding, int size, ITextMeasurer measurer, Font? font) =>
        (lines.Count * measurer.Measure("Ag", font, size).Y) + (2 * padding);

    private static (Rect Box, Rect Text, int FontSize) Placed(Rect place, float height, float padding, int size)
    {
        var box = new Rect(place.X, place.Y, place.Width, height);
        return (box, new Rect(box.X + padding, box.Y + padding, box.Width - (2 * padding), box.Height - (2 * padding)), size);
    }
}
