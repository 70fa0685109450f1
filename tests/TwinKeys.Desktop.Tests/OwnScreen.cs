using System.Diagnostics;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// An Xvfb of the test's own, of a size (and content scale) the test chooses, kept from resetting so a
/// resource set on it stays. The server picks a free display number itself and says which.
/// </summary>
internal sealed class OwnScreen : IDisposable
{
    private readonly Process server;

    private OwnScreen(Process server, string display) => (this.server, Display) = (server, display);

    public string Display { get; }

    /// <summary>The environment a process started on this screen needs.</summary>
    public Dictionary<string, string> Environment => new() { ["DISPLAY"] = Display };

    /// <summary>Starts a screen of <paramref name="width"/> x <paramref name="height"/> pixels; with <paramref name="dpi"/>, Xft.dpi set to it.</summary>
    public static OwnScreen Start(int width, int height, int? dpi = null)
    {
        var psi = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var number = process.StandardOutput.ReadLineAsync();
        if (!number.Wait(10000) || string.IsNullOrWhiteSpace(number.Result))
        {
            process.Kill();
            throw new InvalidOperationException("Xvfb did not say which display it opened");
        }

        var screen = new OwnScreen(process, $":{number.Result.Trim()}");
        DesktopProcess.WaitUntil(() => screen.Run("xdpyinfo", "").ExitCode == 0);
        if (dpi is { } d)
        {
            // What xrdb would set; without -noreset the server would forget it when this client leaves.
            var (code, _, err) = screen.Run("xprop", $"-root -f RESOURCE_MANAGER 8s -set RESOURCE_MANAGER \"Xft.dpi:\t{d}\n\"");
            Assert.True(code == 0, $"xprop failed: {err}");
        }

        return screen;
    }

    public (int ExitCode, string Stdout, string Stderr) Run(string file, string args) =>
        DesktopProcess.Run(file, args, 10000, Environment);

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
