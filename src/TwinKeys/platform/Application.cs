namespace TwinKeys.Platform;

/// <summary>The application services: screen size, full-screen request, keep-running flag, quit, identity.</summary>
public sealed class Application
{
    public Application(int screenWidth, int screenHeight, bool isAndroid = false)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        IsAndroid = isAndroid;
    }

    /// <summary>The window's width in pixels: as it was opened, then as the backend last resized it.</summary>
    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Whether the platform identifies as Android (the desktop build does not).</summary>
    public bool IsAndroid { get; }

    /// <summary>Whether the app keeps running when it is in the background.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>The last full-screen request (width, height), if any; the backend decides how to honour it.</summary>
    public (int Width, int Height)? FullScreenRequest { get; private set; }

    public bool QuitRequested { get; private set; }

    public void RequestFullScreen(int width, int height) => FullScreenRequest = (width, height);

    /// <summary>
    /// The backend's window now measures <paramref name="width"/> by <paramref name="height"/> pixels; the
    /// engine tells every behaviour at the start of the next frame.
    /// </summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Asks the host to end the application after the current frame.</summary>
    public void Quit() => QuitRequested = true;
}
