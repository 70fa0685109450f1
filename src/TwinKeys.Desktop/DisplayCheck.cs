using static TwinKeys.Desktop.Native.X11;

namespace TwinKeys.Desktop;

/// <summary>
/// Checks that a window can be opened before raylib tries: when its window system fails to start, raylib
/// goes on and crashes, so a missing display must be caught first and reported in one line.
/// </summary>
/// <remarks>Implements: X11 (Linux, FreeBSD). Not: Wayland without XWayland; elsewhere the check passes and
/// raylib reports its own failure.</remarks>
internal static class DisplayCheck
{
    /// <summary>
    /// Null when a display is available, else the reason in a few words; <paramref name="width"/> and
    /// <paramref name="height"/> are the size of its default screen in pixels (0 when unknown).
    /// </summary>
    public static string? Problem(out int width, out int height)
    {
        (width, height) = (0, 0);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no X display (DISPLAY is not set)";
        }

        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                return $"cannot connect to the X display '{display}'";
            }

            int screen = XDefaultScreen(d);
            (width, height) = (XDisplayWidth(d, screen), XDisplayHeight(d, screen));
            _ = XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 the check cannot run; let the window system report for itself.
            return null;
        }
    }
}
