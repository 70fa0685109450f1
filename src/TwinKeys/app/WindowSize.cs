namespace TwinKeys.App;

/// <summary>
/// The window sizes the app takes: at least <see cref="MinWidth"/> by <see cref="MinHeight"/> pixels, the
/// smallest window the layout is made for (its text is 10 pixels there), and no more than the screen shows.
/// The options are checked against it at start-up, a stored window and a resized one are brought within it,
/// so the pictures made for the window's size stay bounded by the screen.
/// </summary>
public static class WindowSize
{
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    /// <summary>The largest size taken without a screen to measure (no display, or one that gave no size).</summary>
    public const int MaxWithoutScreen = 16384;

    /// <summary>The largest width and height on a screen of the given size (0 or less: unknown).</summary>
    public static (int Width, int Height) Largest(int screenWidth, int screenHeight) =>
        (screenWidth > 0 ? Math.Max(MinWidth, screenWidth) : MaxWithoutScreen, screenHeight > 0 ? Math.Max(MinHeight, screenHeight) : MaxWithoutScreen);

    /// <summary>A size brought within the smallest and <see cref="Largest"/> of the screen, each way on its own.</summary>
    public static (int Width, int Height) Cap(int width, int height, int screenWidth, int screenHeight)
    {
        var (maxW, maxH) = Largest(screenWidth, screenHeight);
        return (Math.Clamp(width, MinWidth, maxW), Math.Clamp(height, MinHeight, maxH));
    }

    /// <summary>
    /// Null when the screen shows a window of the asked size; else the one-line error, naming the option
    /// and the screen's size.
    /// </summary>
    public static string? Problem(int width, int height, int screenWidth, int screenHeight)
    {
        var (maxW, maxH) = Largest(screenWidth, screenHeight);
        if (width > maxW)
        {
            return $"twinkeys: --width needs a whole number of pixels from {MinWidth} to {maxW} (the screen is {screenWidth} x {screenHeight}), got '{width}'";
        }

        return height > maxH
            ? $"twinkeys: --height needs a whole number of pixels from {MinHeight} to {maxH} (the screen is {screenWidth} x {screenHeight}), got '{height}'"
            : null;
    }
}
