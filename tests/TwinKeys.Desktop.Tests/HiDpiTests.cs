using System.Diagnostics;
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

    /// <summary>An Xvfb of the test's own, kept from resetting so the resource set on it stays.</summary>
    private sealed class OwnScreen : IDisposable
    {
        private readonly Process server;

        private OwnScreen(Process server, string display) => (this.server, Display) = (server, display);

        public string Display { get; }

        public static OwnScreen Start(int width, int height, int dpi)
        {
            int number = Enumerable.Range(170, 60).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
            var psi = new ProcessStartInfo("Xvfb", $":{number} -screen 0 {width}x{height}x24 -nolisten tcp -noreset")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var screen = new OwnScreen(Process.Start(psi)!, $":{number}");
            DesktopProcess.WaitUntil(() => screen.Run("xdpyinfo", "").ExitCode == 0);

            // What xrdb would set; without -noreset the server would forget it when this client leaves.
            var (code, _, err) = screen.Run("xprop", $"-root -f RESOURCE_MANAGER 8s -set RESOURCE_MANAGER \"Xft.dpi:\t{dpi}\n\"");
            Assert.True(code == 0, $"xprop failed: {err}");
            return screen;
        }

        public (int ExitCode, string Stdout, string Stderr) Run(string file, string args) =>
            DesktopProcess.Run(file, args, 10000, new Dictionary<string, string> { ["DISPLAY"] = Display });

        public void Dispose()
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }

            server.Dispose();
        }
    }
}
