namespace TwinKeys.Desktop.Tests;

/// <summary>
/// The test run's PulseAudio server and null sink. Where a server already answers (a desktop session's
/// PulseAudio or PipeWire, or one CI started) the run loads a null sink of its own there and leaves
/// everything else as it was, the default sink too; where none answers it starts a private server
/// (<see cref="PrivatePulseServer"/>) that ends with the run.
/// </summary>
internal sealed class SoundServer
{
    private SoundServer(string server, NullSink sink, string? cookie, bool isPrivate) =>
        (Server, Sink, Cookie, Private) = (server, sink, cookie, isPrivate);

    /// <summary>The address apps are given in PULSE_SERVER.</summary>
    public string Server { get; }

    /// <summary>The run's null sink: every app of the run plays into it unless its test gives it another.</summary>
    public NullSink Sink { get; }

    /// <summary>The cookie file of a running server, for apps whose configuration folder is a test's own; null when none is needed.</summary>
    public string? Cookie { get; }

    /// <summary>Whether the server is the run's own.</summary>
    public bool Private { get; }

    /// <summary>
    /// Finds the server the session names (<paramref name="session"/>: its PULSE_SERVER, or the default
    /// socket when it names none), or else starts one of the run's own; either way loads the run's null sink,
    /// <paramref name="tag"/>.
    /// </summary>
    public static SoundServer Start(IReadOnlyDictionary<string, string?> session, string tag)
    {
        var (code, info, _) = Command.Run("pactl", "info", 10000, [new("PULSE_SERVER", session["PULSE_SERVER"])]);
        string? running = code == 0 ? Field(info, "Server String") : null;
        if (running != null)
        {
            string server = running.StartsWith('/') ? "unix:" + running : running;
            return new SoundServer(server, NullSink.LoadOn(server, tag), SessionCookie(session), isPrivate: false);
        }

        var own = new PrivatePulseServer();
        return new SoundServer(own.Address, NullSink.LoadOn(own.Address, tag), cookie: null, isPrivate: true);
    }

    /// <summary>The environment that points an app (or this process) at the server and the run's sink.</summary>
    public Dictionary<string, string> Env
    {
        get
        {
            var env = new Dictionary<string, string> { ["PULSE_SERVER"] = Server, ["PULSE_SINK"] = Sink.Name };
            if (Cookie != null)
            {
                env["PULSE_COOKIE"] = Cookie;
            }

            return env;
        }
    }

    /// <summary>The value of a "Name: value" line of pactl's output, or null.</summary>
    internal static string? Field(string output, string name) =>
        output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(name + ": ", StringComparison.Ordinal))?[(name.Length + 2)..];

    /// <summary>
    /// The session's cookie file, where libpulse finds it; the tests' apps look in their own configuration
    /// folder instead, so they are given this one by name (a server without cookies ignores it).
    /// </summary>
    private static string? SessionCookie(IReadOnlyDictionary<string, string?> session)
    {
        if (!string.IsNullOrEmpty(session["PULSE_COOKIE"]))
        {
            return null;
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string config = string.IsNullOrEmpty(session["XDG_CONFIG_HOME"]) ? Path.Combine(home, ".config") : session["XDG_CONFIG_HOME"]!;
        return new[] { Path.Combine(config, "pulse", "cookie"), Path.Combine(home, ".pulse-cookie") }.FirstOrDefault(File.Exists);
    }
}
