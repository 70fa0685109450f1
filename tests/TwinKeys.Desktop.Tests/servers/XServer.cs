using System.Globalization;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// An Xvfb of the tests' own. It takes the first free display number itself and says which (-displayfd),
/// so no number is guessed and two runs never meet on one display; it keeps its state when its last
/// client leaves (-noreset), so an app connecting between two tests is not refused.
/// </summary>
internal sealed class XServer : IDisposable
{
    private readonly TiedProcess server;

    private XServer(TiedProcess server, string display) => (this.server, Display) = (server, display);

    /// <summary>The display's name, ":N".</summary>
    public string Display { get; }

    /// <summary>Starts a server with one screen of <paramref name="width"/> x <paramref name="height"/> at 24 bits.</summary>
    public static XServer Start(int width = 1920, int height = 1080)
    {
        TestServers.Require("Xvfb", "xvfb");
        var server = TiedProcess.Start("Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset"]);
        string? number = server.AwaitLine(l => int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out _), 30000);
        if (number == null)
        {
            server.Stop();
            throw new InvalidOperationException($"Xvfb did not start: {server.Output}");
        }

        return new XServer(server, ":" + number);
    }

    /// <summary>Runs an X client on this display to its end.</summary>
    public (int ExitCode, string Stdout, string Stderr) Run(string file, string args, int timeoutMs = 10000) =>
        DesktopProcess.Run(file, args, timeoutMs, new Dictionary<string, string> { ["DISPLAY"] = Display });

    public void Dispose() => server.Dispose();
}
