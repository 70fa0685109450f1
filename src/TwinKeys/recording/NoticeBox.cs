using TwinKeys.Platform;
using TwinKeys.Platform.Rendering;

namespace TwinKeys.Recording;

/// <summary>
/// Where a take's notice goes and at what size, so that all of it shows: the text wraps at the box's width,
/// the box grows upward from its foot to hold every line, and only when even the tallest box would not hold
/// them (or one word is wider than the box) does the text get smaller, never below a size that can be read.
/// </summary>
public static class NoticeBox
{
    /// <summary>The smallest text a notice is drawn in, in pixels.</summary>
    public const int MinFontSize = 9;

    /// <summary>
    /// The box and the text size for <paramref name="text"/>: at least <paramref name="least"/>, as wide as it,
    /// its foot where its foot is, its top no higher than <paramref name="highestTop"/>.
    /// </summary>
    /// <param name="padding">Room kept between the box's edges and the text, in pixels.</param>
    public static (Rect Box, Rect Text, int FontSize) Fit(string text, Rect least, float highestTop, float padding, int fontSize,
        ITextMeasurer measurer, Font? font)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        float width = Math.Max(1, least.Width - (2 * padding));
        float foot = least.Y + least.Height;
        float tallest = Math.Max(least.Height, foot - highestTop);
        var lines = new List<string>();
        int size = Math.Max(fontSize, MinFontSize);
        while (true)
        {
            lines.Clear();
            TextWrap.BreakLines(text, width, measurer, font, size, lines);
            float lineHeight = measurer.Measure("Ag", font, size).Y;
            float needed = (lines.Count * lineHeight) + (2 * padding);
            bool fitsAcross = lines.TrueForAll(line => measurer.Measure(line, font, size).X <= width);
            if ((needed <= tallest && fitsAcross) || size <= MinFontSize)
            {
                float height = Math.Clamp(needed, least.Height, tallest);
                var box = new Rect(least.X, foot - height, least.Width, height);
                return (box, new Rect(box.X + padding, box.Y + padding, box.Width - (2 * padding), box.Height - (2 * padding)), size);
            }

            size--;
        }
    }
}
