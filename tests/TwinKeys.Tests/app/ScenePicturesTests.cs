using TwinKeys.App;

namespace TwinKeys.Tests.App;

public class ScenePicturesTests
{
    /// <summary>Tests run with plain pictures; their counts must be those of the drawn ones, which the ranges of stored settings follow.</summary>
    [Fact]
    public void PlainPicturesHaveTheCountsOfTheDrawnOnes()
    {
        var drawn = ScenePictures.ForScreen(320, 240);
        var plain = ScenePictures.Plain();
        Assert.Equal(drawn.KeyPictures.Length, plain.KeyPictures.Length);
        Assert.Equal(drawn.Backgrounds.Length, plain.Backgrounds.Length);
        Assert.True(drawn.Icons.Length >= 9 && plain.Icons.Length >= 9);
        Assert.All(drawn.Icons, i => Assert.Equal((32, 24), (i.Width, i.Height)));
    }

    /// <summary>
    /// The pictures made for a window hold memory that grows far slower than its pixels: a window of 36
    /// times the pixels of 1280 x 720 (7680 x 4320) holds less than five times its pictures, and no more
    /// than one of 9 times (3840 x 2160).
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 2.5)]
    [InlineData(3840, 2160, 4.5)]
    [InlineData(7680, 4320, 4.5)]
    [InlineData(7680, 1080, 4.5)]
    public void PicturesForALargeWindowTakeBoundedMemory(int width, int height, double timesThoseOf1280x720)
    {
        // Every picture counted as shown: the ones drawn when first shown at their full size too.
        static long Bytes(ScenePictures p) =>
            new[] { p.KeyPictures, p.Backgrounds, p.Icons, [p.MiniPiano, p.LeftMask, p.RightMask, p.Effect, p.RowBar!] }
                .SelectMany(t => t).Sum(t => 4L * t.Width * t.Height);

        long small = Bytes(ScenePictures.ForScreen(1280, 720));
        long large = Bytes(ScenePictures.ForScreen(width, height));
        Assert.True(large <= small * timesThoseOf1280x720, $"{large / 1048576.0:F1} MiB against {small / 1048576.0:F1} MiB at 1280 x 720");
    }

    [Fact]
    public void OnlyTheDefaultBackgroundIsDrawnBeforeItIsShown()
    {
        var pictures = ScenePictures.ForScreen(1280, 720);
        Assert.Equal([false, false, true, false], pictures.Backgrounds.Select(b => b.PixelsMade));
        Assert.Equal(4 * 1280 * 720, pictures.Backgrounds[0].Pixels.Length);
        Assert.True(pictures.Backgrounds[0].PixelsMade);
    }
}
