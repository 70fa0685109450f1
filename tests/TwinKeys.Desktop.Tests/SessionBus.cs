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

    private readonly TiedProcess daemon;
    private readonly string folder;
    private readonly List<TiedProcess> services = [];

    private SessionBus(TiedProcess daemon, string folder, string address)
    {
        this.daemon = daemon;
        this.folder = folder;
        Address = address;
    }

    /// <summary>The bus's address, for DBUS_SESSION_BUS_ADDRESS.</summary>
    public string Address { get; }

    /// <summary>Starts the bus, tied to the test process (<see cref="TiedProcess"/>): it never outlives the run.</summary>
    public static SessionBus Start()
    {
        TestServers.Require("dbus-daemon", "dbus-daemon");
        string folder = Directory.CreateTempSubdirectory("twinkeys-bus-").FullName;
        string config = Path.Combine(folder, "session.conf");
        File.WriteAllText(config, string.Format(System.Globalization.CultureInfo.InvariantCulture, Config, folder));
        var daemon = TiedProcess.Start("dbus-daemon", ["--nofork", "--nopidfile", $"--config-file={config}", "--print-address=1"]);
        string? address = daemon.AwaitLine(l => l.StartsWith("unix:", StringComparison.Ordinal), 10000);
        Assert.False(string.IsNullOrEmpty(address), $"dbus-daemon gave no address: {daemon.Output}");
        return new SessionBus(daemon, folder, address!);
    }

    /// <summary>
    /// Starts fake_portal.py on this bus with <paramref name="arguments"/> (its answer), writing the calls it
    /// gets to <paramref name="log"/>, and waits until it owns the portal's name.
    /// </summary>
    public void StartPortal(string log, params string[] arguments)
    {
        string script = Path.Combine(AppContext.BaseDirectory, "fake_portal.py");
        var portal = TiedProcess.Start("/usr/bin/python3", [script, log, .. arguments],
            new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = Address });
        services.Add(portal);
        Assert.True(portal.AwaitLine(l => l == "ready", 10000) != null,
            $"the fake portal did not start (python3-dbus and python3-gi installed?): {portal.Output}");
    }

    public void Dispose()
    {
        foreach (TiedProcess service in services)
        {
            service.Dispose();
        }

        daemon.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
