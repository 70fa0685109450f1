using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// The servers of this test run, each started the first time a test needs it, named for this run alone,
/// and ended with the run however it ends (<see cref="TiedProcess"/>): an X display
/// (<see cref="Display"/>), a sound server with a null sink (<see cref="Sound"/>) and a JACK server
/// (<see cref="Jack"/>). This process, and so every app and tool a test starts, is pointed at them by
/// its environment (DISPLAY, PULSE_SERVER and PULSE_SINK, JACK_DEFAULT_SERVER): two runs on one machine
/// never meet, and a run on a desktop session leaves the user's display, default sink and JACK alone.
/// </summary>
/// <remarks>
/// Before any test runs, the session's own values are taken out of this process's environment, so that
/// nothing a test starts before the servers it needs can reach the session's. A test that needs a server
/// asks for it here, or goes through <see cref="DesktopProcess"/>, which starts the display and the sound
/// server first.
/// </remarks>
internal static class TestServers
{
    /// <summary>This run's name, in the names of its servers and sinks.</summary>
    public static readonly string Tag = $"twinkeys_{Environment.ProcessId}_{Random.Shared.Next():x8}";

    private static readonly string[] SessionVariables =
        ["DISPLAY", "WAYLAND_DISPLAY", "PULSE_SERVER", "PULSE_SINK", "PULSE_COOKIE", "XDG_CONFIG_HOME", "JACK_DEFAULT_SERVER"];

    private static readonly Dictionary<string, string?> Session = [];

    private static readonly Lazy<XServer> X = new(() =>
    {
        var x = XServer.Start();
        NativeEnvironment.Set("DISPLAY", x.Display);
        return x;
    });

    private static readonly Lazy<SoundServer> Pulse = new(() =>
    {
        var sound = SoundServer.Start(Session, Tag);
        foreach (var (name, value) in sound.Env)
        {
            NativeEnvironment.Set(name, value);
        }

        return sound;
    });

    private static readonly Lock JackLock = new();

    private static JackServer? jack;

    /// <summary>The run's X display, ":N", 1920 x 1080.</summary>
    public static string Display => X.Value.Display;

    /// <summary>The run's sound server and null sink.</summary>
    public static SoundServer Sound => Pulse.Value;

    /// <summary>
    /// The run's JACK server. A test may stop it (to see the app lose it); the next test that asks gets a
    /// new one. One at a time: JACK holds at most eight servers on a machine, for every user and run.
    /// </summary>
    public static JackServer Jack
    {
        get
        {
            lock (JackLock)
            {
                if (jack == null || jack.Stopped)
                {
                    jack = JackServer.Start();
                }

                return jack;
            }
        }
    }

    /// <summary>
    /// Starts the display and the sound server, both at once, unless they run already. Where one cannot be
    /// had (its program is not installed) outside CI, this leaves it: the tests that need it are skipped.
    /// </summary>
    public static void Ensure()
    {
        if (X.IsValueCreated && Pulse.IsValueCreated)
        {
            return;
        }

        Parallel.Invoke(
            () => { if (DesktopProcess.InCi || Command.Installed("Xvfb")) { _ = Display; } },
            () => { if (DesktopProcess.InCi || Command.Installed("pactl")) { _ = Sound; } });
    }

    /// <summary>Fails with what to install when <paramref name="program"/> is missing.</summary>
    public static void Require(string program, string package)
    {
        if (!Command.Installed(program))
        {
            throw new InvalidOperationException($"{program} is not installed (Debian package {package}; .ci/run installs what the tests need)");
        }
    }

    /// <summary>
    /// Takes the session's display, sound server and JACK server out of this process's environment (the
    /// C library's too, which the sound libraries read) before any test starts, and ends the run's servers
    /// when this process ends normally; tied.py ends them when it does not.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries",
        Justification = "The test assembly must isolate its process before any test, or any test runner, starts a child.")]
    internal static void TakeOverEnvironment()
    {
        foreach (string name in SessionVariables)
        {
            Session[name] = Environment.GetEnvironmentVariable(name);
        }

        NativeEnvironment.Set("DISPLAY", null);
        NativeEnvironment.Set("WAYLAND_DISPLAY", null);
        NativeEnvironment.Set("PULSE_SINK", null);
        // Until the run's sound server starts, a sound library finds none rather than the session's.
        NativeEnvironment.Set("PULSE_SERVER", $"unix:{Path.GetTempPath()}{Tag}-no-server-yet");
        NativeEnvironment.Set("JACK_DEFAULT_SERVER", $"{Tag}_none");
        NativeEnvironment.Set("JACK_NO_START_SERVER", "1");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TiedProcess.StopAll();
    }
}
