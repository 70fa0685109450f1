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
        using var screen = OwnScreen.Start(3840, 2160, dpi: 192);
        var env = new Dictionary<string, string>(TraceWatch.Traced) { ["DISPLAY"] = screen.Display };
        using var app = DesktopProcess.Start("--no-ads", env: env);
        app.AwaitStderr("trace: first frame presented", 30000);

        string window = "";
        app.Await(() => (window = screen.Run("xdotool", "search --all --onlyvisible --name ^TwinKeys$").Stdout.Trim()).Length > 0, "the window");
        window = window.Split('\n')[0];
        app.Await(() => screen.Run("xdotool", $"getwindowgeometry {window}").Stdout.Contains("Geometry: 2560x1440", StringComparison.Ordinal),
            "the window at 2560x1440");

        // The app goes idle after its first frames; what it drew last is what stays on screen.
        Thread.Sleep(1500);
        string shot = Path.Combine(TraceWatch.ShotFolder, "hidpi-2560x1440.png");
        var (code, _, err) = screen.Run("import", $"-window {window} \"{shot}\"");
        Assert.True(code == 0, $"import failed: {err}");
        foreach (var (name, crop) in new[] { ("top left", "1280x720+0+0"), ("bottom right", "1280x720+1280+720") })
        {
            var (c, output, e) = DesktopProcess.Run("convert", $"\"{shot}[{crop}]\" -colorspace Gray -format %[fx:standard_deviation] info:");
            Assert.True(c == 0, $"convert failed: {e}");
            double spread = double.Parse(output.Trim(), CultureInfo.InvariantCulture);
            Assert.True(spread > 0.1, $"the {name} quarter of the window is blank (deviation {spread}): the first frames were drawn for the old size; app said: {app.Stderr}");
        }
    }
}
