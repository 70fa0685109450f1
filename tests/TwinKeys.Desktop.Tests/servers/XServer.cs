using System.Globalization;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// An Xvfb of the tests' own. It takes the first free display number itself and says which (-displayfd),
/// so no number is guessed and two runs never meet on one display; it keeps its state when its last
/// client leaves (-noreset), so an app connecting between two tests is not refused and a resource set on
/// it stays.
/// </summary>
internal sealed class XServer : IDisposable
{
    private readonly TiedProcess server;

    private XServer(TiedProcess server, string display) => (this.server, Display) = (server, display);

    /// <summary>The display's name, ":N".</summary>
    public string Display { get; }

    /// <summary>The environment a process started on this display needs.</summary>
    public Dictionary<string, string> Environment => new() { ["DISPLAY"] = Display };

    /// <summary>
    /// Starts a server with one screen of <paramref name="width"/> x <paramref name="height"/> at 24 bits;
    /// with <paramref name="dpi"/>, its Xft.dpi resource set to it (the content scale a desktop sets).
    /// </summary>
    public static XServer Start(int width = 1920, int height = 1080, int? dpi = null)
    {
        TestServers.Require("Xvfb", "xvfb");
        var server = TiedProcess.Start("Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset"]);
        string? number = server.AwaitLine(l => int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out _), 30000);
        if (number == null)
        {
            server.Stop();
            throw new InvalidOperationException($"Xvfb did not start: {server.Output}");
        }

        var x = new XServer(server, ":" + number);
        if (dpi is { } d)
        {
            // What xrdb would set.
            var (code, _, err) = x.Run("xprop", $"-root -f RESOURCE_MANAGER 8s -set RESOURCE_MANAGER \"Xft.dpi:\t{d}\n\"");
            Assert.True(code == 0, $"xprop failed: {err}");
        }

        return x;
    }

    /// <summary>Runs an X client on this display to its end.</summary>
    public (int ExitCode, string Stdout, string Stderr) Run(string file, string args, int timeoutMs = 10000) =>
        DesktopProcess.Run(file, args, timeoutMs, Environment);

    public void Dispose() => server.Dispose();
}
