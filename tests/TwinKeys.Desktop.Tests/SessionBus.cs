using System.Diagnostics;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// A D-Bus session bus of the test's own: a dbus-daemon whose configuration starts no service on demand, so
/// the portal a test puts on it (<see cref="StartPortal"/>) is the only one the app can reach, and a bus
/// without one has no portal at all.
/// </summary>
internal sealed class SessionBus : IDisposable
{
    private const string Config = """
        <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-BUS Bus Configuration 1.0//EN"
         "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
        <busconfig>
          <type>session</type>
          <listen>unix:dir={0}</listen>
          <auth>EXTERNAL</auth>
          <policy context="default">
            <allow send_destination="*" eavesdrop="true"/>
            <allow eavesdrop="true"/>
            <allow own="*"/>
          </policy>
        </busconfig>
        """;

    private readonly Process daemon;
    private readonly string folder;
    private readonly List<Process> services = [];

    private SessionBus(Process daemon, string folder, string address)
    {
        this.daemon = daemon;
        this.folder = folder;
        Address = address;
    }

    /// <summary>The bus's address, for DBUS_SESSION_BUS_ADDRESS.</summary>
    public string Address { get; }

    public static SessionBus Start()
    {
        string folder = Directory.CreateTempSubdirectory("twinkeys-bus-").FullName;
        string config = Path.Combine(folder, "session.conf");
        File.WriteAllText(config, string.Format(System.Globalization.CultureInfo.InvariantCulture, Config, folder));
        var start = new ProcessStartInfo("dbus-daemon", ["--nofork", "--nopidfile", $"--config-file={config}", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var daemon = Process.Start(start)!;
        string? address = daemon.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrEmpty(address), "dbus-daemon gave no address (is dbus-daemon installed? run .ci/run)");
        return new SessionBus(daemon, folder, address!);
    }

    /// <summary>
    /// Starts fake_portal.py on this bus with <paramref name="arguments"/> (its answer), writing the calls it
    /// gets to <paramref name="log"/>, and waits until it owns the portal's name.
    /// </summary>
    public void StartPortal(string log, params string[] arguments)
    {
        string script = Path.Combine(AppContext.BaseDirectory, "fake_portal.py");
        var start = new ProcessStartInfo("/usr/bin/python3", [script, log, .. arguments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        var portal = Process.Start(start)!;
        services.Add(portal);
        var ready = portal.StandardOutput.ReadLineAsync();
        Assert.True(ready.Wait(10000) && ready.Result == "ready",
            $"the fake portal did not start (python3-dbus and python3-gi installed?): {(portal.HasExited ? portal.StandardError.ReadToEnd() : "no answer")}");
    }

    public void Dispose()
    {
        foreach (Process service in services)
        {
            service.Kill();
            service.WaitForExit(5000);
            service.Dispose();
        }

        daemon.Kill();
        daemon.WaitForExit(5000);
        daemon.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
