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

    /// <summary>Screen width in pixels, as the window was opened.</summary>
    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    /// <summary>Whether the platform identifies as Android (the desktop build does not).</summary>
    public bool IsAndroid { get; }

    /// <summary>Whether the app keeps running when it is in the background.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>The last full-screen request (width, height), if any; the backend decides how to honour it.</summary>
    public (int Width, int Height)? FullScreenRequest { get; private set; }

    public bool QuitRequested { get; private set; }

    public void RequestFullScreen(int width, int height) => FullScreenRequest = (width, height);

    /// <summary>Asks the host to end the application after the current frame.</summary>
    public void Quit() => QuitRequested = true;
}
