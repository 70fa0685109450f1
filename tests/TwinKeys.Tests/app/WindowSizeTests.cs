/*
 * Checks the two ways WindowSize treats a size that does not fit: Cap changes it silently, Problem
 * returns an error text, or null when the size is fine.
 */
using TwinKeys.App;

namespace TwinKeys.Tests.App;

public sealed class WindowSizeTests
{
    /// <summary>
    /// Each side is capped by itself, so 3840 x 600 becomes 1920 x 600 and the shape is not kept.
    /// The minimum of 640 x 360 wins over a smaller screen, and a screen of 0 x 0 leaves 16384 as
    /// the only upper limit.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(16384, 16384, 1920, 1080, 1920, 1080)]
    [InlineData(3840, 600, 1920, 1080, 1920, 600)]
    [InlineData(100, 100, 1920, 1080, 640, 360)]
    [InlineData(400, 1000, 1920, 1080, 640, 1000)]
    [InlineData(7680, 4320, 7680, 4320, 7680, 4320)]
    [InlineData(5000, 5000, 0, 0, 5000, 5000)]
    [InlineData(20000, 20000, 0, 0, 16384, 16384)]
    [InlineData(1000, 1000, 200, 150, 640, 360)]
    public void CapBringsASizeWithinTheScreen(int width, int height, int screenW, int screenH, int cappedW, int cappedH) =>
        Assert.Equal((cappedW, cappedH), WindowSize.Cap(width, height, screenW, screenH));

    [Theory]
    [InlineData(1920, 1080, 1920, 1080, null)]
    [InlineData(16384, 720, 1920, 1080, "--width needs a whole number of pixels from 640 to 1920 (the screen is 1920 x 1080), got '16384'")]
    [InlineData(1280, 1081, 1920, 1080, "--height needs a whole number of pixels from 360 to 1080 (the screen is 1920 x 1080), got '1081'")]
    [InlineData(16384, 16384, 0, 0, null)]
    public void AnAskedSizeLargerThanTheScreenIsAnErrorNamingTheScreen(int width, int height, int screenW, int screenH, string? error)
    {
        string? problem = WindowSize.Problem(width, height, screenW, screenH);
        // Cuts the program's prefix off by its length; a null problem stays null.
        Assert.Equal(error, problem?["twinkeys: ".Length..]);
    }
}
