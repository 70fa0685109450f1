/*
 * Checks the software canvas by drawing onto small images and reading the pixels back. The shape
 * tests use alpha as a measure of coverage, while the blend, gradient, mirror and blur tests
 * compare colours through AssertColor, which allows for rounding to bytes. Images start
 * transparent unless a test sets a pixel first, so the alpha left after a white fill is the
 * coverage itself. Expected values come from geometry or blend arithmetic, not from stored
 * pictures.
 */
using System.Numerics;
using TwinKeys.Platform;
using TwinKeys.Platform.Imaging;

namespace TwinKeys.Tests.Platform.Imaging;

public class CanvasTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>
    /// Areas are worked out from the same numbers the switch in the test draws with, so the two
    /// must change together. The ring has radius 14 and line width 5, hence radii 16.5 and 11.5.
    /// The rounded rectangle loses (4 - pi) * r * r at its corners, and the triangle has base 40
    /// and height 50 - 16.5 = 33.5.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "circle", MathF.PI * 13.3f * 13.3f },
        { "ring", MathF.PI * (16.5f * 16.5f - 11.5f * 11.5f) },
        { "rounded rect", 40.5f * 30.25f - (4 - MathF.PI) * 6 * 6 },
        { "triangle", 0.5f * 40 * 33.5f },
    };

    // Coverage anti-aliasing puts exactly the shape's area into the pixels, whatever falls across edges.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void CoveredAreaEqualsTheShapesArea(string shape, float area)
    {
        var image = new Image(64, 64);
        var c = new Canvas(image);
        switch (shape)
        {
            case "circle": c.FillCircle(31.3f, 30.7f, 13.3f, Color.White); break;
            case "ring": c.StrokeCircle(32.2f, 31.9f, 14, 5, Color.White); break;
            case "rounded rect": c.FillRoundedRect(10.25f, 12.5f, 40.5f, 30.25f, 6, Color.White); break;
            default: c.FillTriangle(new(5.5f, 50), new(45.5f, 50), new(20.2f, 16.5f), Color.White); break;
        }

        // Summing alpha / 255 gives the area in pixels, because a pixel that is 40% covered adds
        // 0.4. Counting the partial pixels as well rules out a hard-edged fill that merely happens
        // to have the right total.
        float covered = 0;
        int partial = 0;
        for (int i = 3; i < image.Pixels.Length; i += 4)
        {
            covered += image.Pixels[i] / 255f;
            partial += image.Pixels[i] is > 0 and < 255 ? 1 : 0;
        }

        Assert.Equal(area, covered, area * 0.01f);
        Assert.True(partial > 0, "edges are anti-aliased");
    }

    [Fact]
    public void AnEdgeThroughThePixelMiddleCoversHalfOfIt()
    {
        var image = new Image(8, 1);
        // The rectangle spans x = 2 to 5.5, so pixels 2 to 4 are full and pixel 5 is half covered:
        // 127.5, stored as 128.
        new Canvas(image).FillRect(2, 0, 3.5f, 1, Color.White);

        Assert.Equal([0, 0, 255, 255, 255, 128, 0, 0], Enumerable.Range(0, 8).Select(x => (int)image.Pixels[x * 4 + 3]));
    }

    [Fact]
    public void AFeatheredEdgeFadesSymmetricallyOverTheFeatherWidth()
    {
        var image = new Image(40, 1);
        // Only the left edge, at x = 20, matters here: the others lie at least ten pixels from the
        // image's single row, beyond the feather's reach. The ramp runs four pixels to each side,
        // from 16 to 24, so pixel 15 (centre 15.5) is still empty and pixel 24 (centre 24.5) is
        // already full.
        new Canvas(image).FillRoundedRect(20, -10, 100, 21, 0, Color.White, feather: 8);

        float[] alpha = [.. Enumerable.Range(0, 40).Select(x => image.Pixels[x * 4 + 3] / 255f)];
        Assert.Equal(0f, alpha[15]);
        Assert.Equal(1f, alpha[24]);
        Assert.Equal(1f, alpha[19] + alpha[20], 0.02f); // the ramp is symmetric about the edge at x = 20
        Assert.True(alpha[18] > 0.05f && alpha[21] < 0.95f, "the fade spreads over several pixels");
        // Alpha may only rise from left to right, which catches ripples that the spot checks above
        // would miss.
        for (int x = 1; x < 40; x++)
        {
            Assert.True(alpha[x] >= alpha[x - 1]);
        }
    }

    /// <summary>
    /// In the third case both alphas are 0.5, so the result's alpha is 0.5 + 0.5 * 0.5 = 0.75. Red
    /// is then 0.5 / 0.75 = 2/3 and blue 0.25 / 0.75 = 1/3. Add puts 0.5 * 1 on top of the red 0.25
    /// and keeps the alpha, while Erase scales the alpha by 1 - 0.5 and ignores the source colour.
    /// </summary>
    public static TheoryData<BlendMode, Color, Color, Color> Blends => new()
    {
        // mode, destination, source (50% over the whole pixel), expected
        { BlendMode.Normal, Blue, Red.WithAlpha(0.5f), new Color(0.5f, 0, 0.5f, 1) },
        { BlendMode.Normal, Color.Clear, Red.WithAlpha(0.5f), Red.WithAlpha(0.5f) }, // no dark fringe on transparent
        { BlendMode.Normal, Blue.WithAlpha(0.5f), Red.WithAlpha(0.5f), new Color(2 / 3f, 0, 1 / 3f, 0.75f) },
        { BlendMode.Add, new Color(0.25f, 0, 0.5f, 1), Red.WithAlpha(0.5f), new Color(0.75f, 0, 0.5f, 1) },
        { BlendMode.Erase, Blue, Red.WithAlpha(0.5f), Blue.WithAlpha(0.5f) },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void BlendModesCombineStraightAlphaPixels(BlendMode mode, Color destination, Color source, Color expected)
    {
        var image = new Image(1, 1);
        image.SetPixel(0, 0, destination);
        new Canvas(image) { Blend = mode }.FillRect(0, 0, 1, 1, source);

        AssertColor(expected, image.GetPixel(0, 0));
    }

    [Fact]
    public void GradientsFadeToTransparentWithoutDarkening()
    {
        var image = new Image(1, 11);
        // The gradient's ends sit on the centres of the first and last rows, 0.5 and 10.5, so row
        // 0 is exactly the start colour, row 5 the midpoint and row 10 the end.
        new Canvas(image).FillRect(0, 0, 1, 11, Paint.Vertical(0.5f, 10.5f, Color.White, Color.Clear));

        AssertColor(Color.White, image.GetPixel(0, 0));
        AssertColor(Color.White.WithAlpha(0.5f), image.GetPixel(0, 5));
        Assert.Equal(0, image.Pixels[10 * 4 + 3]);
    }

    [Fact]
    public void DrawingWithNegativeWidthMirrorsThePicture()
    {
        var source = new Image(2, 1);
        source.SetPixel(0, 0, Red);
        source.SetPixel(1, 0, Blue);
        var target = new Image(2, 1);

        // With x = 2 and width -2 the picture runs from 2 back to 0, so the source's left pixel
        // lands on the right.
        new Canvas(target).DrawImage(source, 2, 0, -2, 1, Color.White);

        AssertColor(Blue, target.GetPixel(0, 0));
        AssertColor(Red, target.GetPixel(1, 0));
    }

    [Fact]
    public void BlurSpreadsAlphaButKeepsTheColourOfWhatIsBlurred()
    {
        var image = new Image(21, 21);
        new Canvas(image).FillRect(8, 8, 5, 5, new Color(1, 0.5f, 0, 1));

        image.BoxBlur(2);

        float total = 0;
        for (int y = 0; y < 21; y++)
        {
            for (int x = 0; x < 21; x++)
            {
                Color p = image.GetPixel(x, y);
                total += p.A;
                // Almost transparent pixels are left out of the colour check but still count
                // towards the total.
                if (p.A > 0.02f)
                {
                    AssertColor(new Color(1, 0.5f, 0, p.A), p);
                }
            }
        }

        // The 5 x 5 square holds 25 pixels of alpha and lies eight pixels from the borders, so
        // blurring should move alpha around without losing any over the edge.
        Assert.Equal(25, total, 0.5f);
        // Column 5 is three pixels left of the square, so the spread has to go further than the
        // argument 2.
        Assert.True(image.GetPixel(5, 10).A > 0, "the blur reaches beyond the square");
    }

    private static void AssertColor(Color expected, Color actual)
    {
        // Lets a channel be one byte step off but not two; 0.5, for example, is stored as 128 /
        // 255 = 0.502.
        const float tolerance = 1.5f / 255f;
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
