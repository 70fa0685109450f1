using System.Globalization;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// A screen whose content scale is 2 (Xft.dpi 192, as desktops set it for HiDPI monitors), on an X server
/// of the test's own: the default window opens twice as large and is drawn whole at that pixel size, from
/// its first frame, without any input to wake it.
/// </summary>
public sealed class HiDpiTests
{
    [DisplayFact]
    public void OnAScreenScaledTwiceTheDefaultWindowIsTwiceAsLargeAndDrawnWhole()
    {
        using var screen = XServer.Start(3840, 2160, dpi: 192);
        var env = new Dictionary<string, string>(TraceWatch.Traced) { ["DISPLAY"] = screen.Display };
        using var app = DesktopProcess.Start("--no-ads", env: env);
        app.AwaitStderr("trace: first frame presented", 30000);

        string window = app.WaitForWindow(screen.Display);
        app.Await(() => screen.Run("xdotool", $"getwindowgeometry {window}").Stdout.Contains("Geometry: 2560x1440", StringComparison.Ordinal),
            "the window at 2560x1440");

        // The app goes idle after its first frames; what it drew last is what stays on screen.
        string shot = TraceWatch.Screenshot(window, "hidpi-2560x1440", screen.Display);
        foreach (var (name, crop) in new[] { ("top left", "1280x720+0+0"), ("bottom right", "1280x720+1280+720") })
        {
            var (c, output, e) = DesktopProcess.Run("convert", $"\"{shot}[{crop}]\" -colorspace Gray -format %[fx:standard_deviation] info:");
            Assert.True(c == 0, $"convert failed: {e}");
            double spread = double.Parse(output.Trim(), CultureInfo.InvariantCulture);
            Assert.True(spread > 0.1, $"the {name} quarter of the window is blank (deviation {spread}): the first frames were drawn for the old size; app said: {app.Stderr}");
        }
    }
}
