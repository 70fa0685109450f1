/*
 * Checks the generated pictures by measuring their pixels instead of comparing them with stored
 * images: size, transparency, luminance, centring and the number of keys along a row. Pixel turns
 * four bytes of a texture into a Color and Luminance weighs that colour; MeanLuminance and Runs
 * build on both, so a change to the byte layout affects all of them.
 */
using TwinKeys.App.Art;
using TwinKeys.Platform;

namespace TwinKeys.Tests.App.Art;

public class SceneArtTests
{
    /// <summary>
    /// Static because xUnit makes a new instance for each test; the pictures are drawn on first use
    /// and then shared, so tests must not alter them.
    /// </summary>
    private static readonly Lazy<Texture[]> Keys = new(SceneArt.KeyPictures);

    [Fact]
    public void KeyPicturesAreAFullSetOfKeySizedFaces()
    {
        Assert.True(Keys.Value.Length >= 9);
        Assert.All(Keys.Value, k => Assert.Equal((64, 256), (k.Width, k.Height)));
        Assert.Equal(Keys.Value.Length, Keys.Value.Select(k => k.Name).Distinct().Count());
    }

    [Theory]
    [InlineData(SceneArt.DefaultWhiteKey1, 0.7, 1.0)]
    [InlineData(SceneArt.DefaultWhiteKey2, 0.7, 1.0)]
    [InlineData(SceneArt.DefaultBlackKey1, 0.0, 0.05)]
    [InlineData(SceneArt.DefaultBlackKey2, 0.0, 0.05)]
    public void DefaultKeysAreLightOrDark(int index, double min, double max)
    {
        // The area leaves out 8 columns at each side and both ends of the face, so the rim does
        // not shift the mean.
        double luma = MeanLuminance(Keys.Value[index], 8, 56, 20, 220);
        Assert.InRange(luma, min, max);
    }

    // Labels sit on the lower part of a key; on the coloured faces both black and white text must read.
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(10)]
    public void ColouredKeysReadUnderBlackAndWhiteLabels(int index)
    {
        // Contrast is (lighter + 0.05) / (darker + 0.05). A ratio of 3 against black needs a
        // luminance of at least 0.10 and against white at most 0.30; a face of 0.2 passes with 5.0
        // and 4.2.
        double luma = MeanLuminance(Keys.Value[index], 12, 52, 150, 230);
        Assert.True((luma + 0.05) / 0.05 >= 3, $"black text contrast on {Keys.Value[index].Name}");
        Assert.True(1.05 / (luma + 0.05) >= 3, $"white text contrast on {Keys.Value[index].Name}");
    }

    // A picture's own side edges fade (and on light faces darken), so neighbouring keys show a thin gap.
    [Theory]
    [MemberData(nameof(KeyIndices))]
    public void KeySidesSetKeysApart(int index)
    {
        Texture key = Keys.Value[index];
        for (int y = 40; y < 220; y += 30)
        {
            Assert.True(Pixel(key, 0, y).A < 0.5f, $"{key.Name} left edge at row {y}");
            Assert.True(Pixel(key, 63, y).A < 0.5f, $"{key.Name} right edge at row {y}");
            Assert.True(Pixel(key, 32, y).A > 0.99f, $"{key.Name} middle at row {y}");
            // Faces darker than 0.3 pass without a darker rim; a lighter face must be darker at
            // column 1 than in its middle.
            double middle = Luminance(Pixel(key, 32, y));
            Assert.True(middle < 0.3 || Luminance(Pixel(key, 1, y)) < middle, $"{key.Name} rim at row {y}");
        }
    }

    /// <summary>
    /// Rows follow the number of pictures, so a new face is tested without an edit here.
    /// </summary>
    public static TheoryData<int> KeyIndices() => [.. Enumerable.Range(0, SceneArt.KeyPictures().Length)];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    public void BackgroundsFillTheWindowAndStayDarkEnoughForWhiteText(int width, int height)
    {
        Texture[] backgrounds = SceneArt.Backgrounds(width, height);

        Assert.True(backgrounds.Length >= 3);
        Assert.InRange(SceneArt.DefaultBackground, 0, backgrounds.Length - 1);
        foreach (Texture bg in backgrounds)
        {
            Assert.Equal((width, height), (bg.Width, bg.Height));
            // The fourth byte of a pixel is its alpha, so nothing behind a background can show
            // through.
            Assert.All(Enumerable.Range(0, width * height), i => Assert.Equal(255, bg.Pixels[i * 4 + 3]));
            double luma = MeanLuminance(bg, 0, width, 0, height);
            // A ratio of 7 under white text limits the mean luminance to 1.05 / 7 - 0.05 = 0.10.
            Assert.True(1.05 / (luma + 0.05) >= 7, $"{bg.Name}: mean luminance {luma:F3}");
        }
    }

    [Theory]
    [InlineData(128, 72)]
    [InlineData(115, 72)]
    [InlineData(80, 48)]
    public void IconsAreCentredButtonsOnATransparentField(int width, int height)
    {
        Texture[] icons = SceneArt.Icons(width, height);

        Assert.True(icons.Length >= 9);
        // Hashing the pixels reveals two icons with the same drawing even when their names differ.
        Assert.Equal(icons.Length, icons.Select(i => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(i.Pixels))).Distinct().Count());
        foreach (Texture icon in icons)
        {
            Assert.Equal((width, height), (icon.Width, icon.Height));
            foreach (var (x, y) in new[] { (0, 0), (width - 1, 0), (0, height - 1), (width - 1, height - 1) })
            {
                Assert.Equal(0, Pixel(icon, x, y).A);
            }

            // The button face (alpha-weighted) is centred on the field...
            double sum = 0, sx = 0, sy = 0;
            int white = 0;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    Color p = Pixel(icon, x, y);
                    sum += p.A;
                    // The 0.5 measures from pixel centres: a symmetric icon on a field 128 wide
                    // gives 64, not 63.5.
                    sx += p.A * (x + 0.5);
                    sy += p.A * (y + 0.5);
                    // Nearly opaque, nearly white pixels count as glyph; a 128 x 72 icon needs
                    // more than 153 of them.
                    white += p.A > 0.9f && p.R > 0.94f && p.G > 0.94f && p.B > 0.94f ? 1 : 0;
                }
            }

            // A double as the last argument is a tolerance in pixels, not a number of decimals.
            Assert.Equal(width / 2.0, sx / sum, 0.75);
            Assert.Equal(height / 2.0, sy / sum, 1.5); // the drop shadow sits slightly below

            // ...and carries a white glyph.
            Assert.True(white > width * height / 60, $"{icon.Name} has a glyph");
        }
    }

    [Theory]
    [InlineData(512, 58)]
    [InlineData(320, 38)]
    public void MiniPianoShowsAllKeysFromC0ToC9(int width, int height)
    {
        Texture mini = SceneArt.MiniPiano(width, height);

        Assert.Equal((width, height), (mini.Width, mini.Height));
        // C0 to C9 is nine octaves and a closing C: 9 * 7 + 1 = 64 white keys and 9 * 5 = 45 black
        // ones. The row at 92% of the height passes below the black keys, the one at 35% crosses
        // them.
        Assert.Equal(64, Runs(mini, (int)(height * 0.92), light: true, minLength: 2));
        Assert.Equal(45, Runs(mini, (int)(height * 0.35), light: false, minLength: 3));
    }

    [Fact]
    public void MasksAreTranslucentWithTheirBrightEdgeTowardTheVisibleRange()
    {
        Texture left = SceneArt.LeftMask(), right = SceneArt.RightMask();
        int y = left.Height / 2, last = left.Width - 1;

        foreach (Texture mask in new[] { left, right })
        {
            Assert.All(Enumerable.Range(0, mask.Width * mask.Height), i => Assert.InRange(mask.Pixels[i * 4 + 3], 60, 250));
        }

        Assert.True(Luminance(Pixel(left, last, y)) > 0.4 && Luminance(Pixel(left, 0, y)) < 0.05);
        Assert.True(Luminance(Pixel(right, 0, y)) > 0.4 && Luminance(Pixel(right, last, y)) < 0.05);
    }

    [Fact]
    public void EffectIsAGlowFadingToATransparentRim()
    {
        Texture fx = SceneArt.Effect(96);

        Assert.Equal((96, 96), (fx.Width, fx.Height));
        Assert.True(Pixel(fx, 48, 48).A > 0.95f && Luminance(Pixel(fx, 48, 48)) > 0.8);
        Assert.Equal(0, Pixel(fx, 0, 0).A);
        // Column 2 of the middle row lies just inside the rim, so the glow must have faded along
        // the sides and not just in the corners.
        Assert.True(Pixel(fx, 2, 48).A < 0.1f);
    }

    [Fact]
    public void RowBarIsATranslucentDarkBand()
    {
        Texture bar = SceneArt.RowBar(1280, 72);

        Assert.Equal((1280, 72), (bar.Width, bar.Height));
        Color middle = Pixel(bar, 640, 36);
        Assert.InRange(middle.A, 0.5f, 0.9f);
        Assert.True(Luminance(middle) < 0.05);
    }

    // Runs of light (or dark) pixels along a row, ignoring runs shorter than minLength.
    private static int Runs(Texture t, int y, bool light, int minLength)
    {
        int runs = 0, length = 0;
        // The loop runs one step past the last column, where match is false, so a run that touches
        // the right edge is still counted. The width test comes first to keep Pixel inside the
        // row.
        for (int x = 0; x <= t.Width; x++)
        {
            bool match = x < t.Width && (Luminance(Pixel(t, x, y)) > 0.4) == light;
            if (match)
            {
                length++;
                continue;
            }

            runs += length >= minLength ? 1 : 0;
            length = 0;
        }

        return runs;
    }

    /// <summary>
    /// Pixels lie row after row, four bytes each in the order R, G, B, A. In a texture 64 wide,
    /// pixel (32, 40) starts at byte (40 * 64 + 32) * 4 = 10368.
    /// </summary>
    private static Color Pixel(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return new Color(t.Pixels[i] / 255f, t.Pixels[i + 1] / 255f, t.Pixels[i + 2] / 255f, t.Pixels[i + 3] / 255f);
    }

    /// <summary>
    /// The ends x1 and y1 are exclusive, and the area must not be empty, or the result is NaN.
    /// Alpha is ignored, so a transparent pixel counts with its stored colour.
    /// </summary>
    private static double MeanLuminance(Texture t, int x0, int x1, int y0, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                sum += Luminance(Pixel(t, x, y));
            }
        }

        return sum / ((x1 - x0) * (y1 - y0));
    }

    // Relative luminance of an sRGB colour, as used for text contrast ratios.
    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve before the channels are weighted: 0.5 becomes about 0.21, so
        // averages are taken over linear light.
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }
}
