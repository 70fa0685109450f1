using System.Numerics;
using Raylib_cs;
using TwinKeys.App;
using TwinKeys.App.Art;
using Rect = TwinKeys.Platform.Rect;

namespace TwinKeys.Desktop;

/// <summary>
/// The window: opening it, its size limits, full screen, and its geometry as stored with the settings.
/// Full screen is borderless over the whole monitor, without changing the video mode, so leaving it
/// gives back the window's size and place.
/// </summary>
/// <remarks>Implements: one window on X11 through raylib (GLFW), a default size scaled for HiDPI screens. Not: choosing a monitor, following a change of content scale while running.</remarks>
internal static class DesktopWindow
{
    /// <summary>The smallest window the layout is made for (<see cref="WindowSize"/>).</summary>
    public const int MinWidth = WindowSize.MinWidth, MinHeight = WindowSize.MinHeight;

    /// <summary>Opens the window titled "TwinKeys" at the asked size, full screen with --fullscreen; false when none opened.</summary>
    public static bool Open(AppOptions options)
    {
        Rendering.SoftwareRendererThreads.Limit();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "TwinKeys");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon();
        LimitResizing();
        if (options.FullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        return true;
    }

    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Whether the window is a plain window: not full screen, not maximised.</summary>
    public static bool IsPlain => !IsFullScreen && !Raylib.IsWindowMaximized();

    /// <summary>Goes to full screen or leaves it, back to the size and place the window had before.</summary>
    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>The size of the monitor the window is on, in pixels; zeros when unknown.</summary>
    public static (int Width, int Height) MonitorSize()
    {
        int monitor = Raylib.GetCurrentMonitor();
        return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>The plain window's size and place now, with the state given.</summary>
    public static WindowGeometry Plain()
    {
        Vector2 at = Raylib.GetWindowPosition();
        return new WindowGeometry(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y, false, false);
    }

    /// <summary>
    /// On a monitor whose content scale is above 1 (a HiDPI screen), the default window is made that much
    /// larger, so the app has the size it has on other screens. It is drawn at the screen's full pixel
    /// density either way: X11 window sizes are device pixels, and every picture and text is made for the
    /// pixel size it is shown at.
    /// </summary>
    public static void ScaleDefaultSize()
    {
        Vector2 dpi = Raylib.GetWindowScaleDPI();
        float scale = MathF.Max(dpi.X, dpi.Y);
        if (scale <= 1.01f)
        {
            return;
        }

        var (maxW, maxH) = MonitorSize();
        int w = (int)MathF.Round(Raylib.GetScreenWidth() * scale), h = (int)MathF.Round(Raylib.GetScreenHeight() * scale);
        if (maxW > 0 && maxH > 0)
        {
            float fit = MathF.Min(1, MathF.Min(maxW / (float)w, maxH / (float)h));
            (w, h) = ((int)(w * fit), (int)(h * fit));
        }

        Raylib.SetWindowSize(w, h);
    }

    /// <summary>Puts the window as stored, brought back onto the screen first.</summary>
    public static void Restore(WindowGeometry stored)
    {
        var monitors = new List<Rect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            monitors.Add(new Rect(p.X, p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        var g = stored.OnScreen(monitors, MinWidth, MinHeight);
        if (g.Width != Raylib.GetScreenWidth() || g.Height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(g.Width, g.Height);
        }

        if (g.X is { } x && g.Y is { } y)
        {
            Raylib.SetWindowPosition(x, y);
        }

        if (g.FullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        else if (g.Maximized)
        {
            Raylib.MaximizeWindow();
        }
    }

    /// <summary>The app's icon for the title bar and the task switcher, drawn at the sizes they use.</summary>
    private static unsafe void SetIcon()
    {
        byte[][] pixels = [.. IconSizes.Select(s => AppIcon.Draw(s).Pixels)];
        fixed (byte* small = pixels[0], medium = pixels[1], large = pixels[2])
        {
            byte*[] data = [small, medium, large];
            Image* images = stackalloc Image[IconSizes.Length];
            for (int i = 0; i < IconSizes.Length; i++)
            {
                images[i] = new Image { Data = data[i], Width = IconSizes[i], Height = IconSizes[i], Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }

            // The window system copies the pixels.
            Raylib.SetWindowIcons(images, IconSizes.Length);
        }
    }

    private static readonly int[] IconSizes = [32, 48, 128];

    /// <summary>
    /// The window manager may resize the window down to <see cref="MinWidth"/> x <see cref="MinHeight"/>
    /// (or the size it was opened at on a screen smaller still) and up to what the monitor shows, so the
    /// pictures made for its size stay bounded.
    /// </summary>
    private static void LimitResizing()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.SetWindowMinSize(Math.Min(MinWidth, w), Math.Min(MinHeight, h));
        var (maxW, maxH) = MonitorSize();
        if (maxW > 0 && maxH > 0)
        {
            Raylib.SetWindowMaxSize(Math.Max(maxW, w), Math.Max(maxH, h));
        }
    }
}
