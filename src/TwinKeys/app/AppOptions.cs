using TwinKeys.Platform;

namespace TwinKeys.App;

/// <summary>The command line and environment of one run.</summary>
public sealed record AppOptions
{
    public const int MinWidth = WindowSize.MinWidth;
    public const int MinHeight = WindowSize.MinHeight;

    /// <summary>The largest size the command line takes; the screen's own size limits it further (<see cref="WindowSize"/>).</summary>
    public const int MaxSize = WindowSize.MaxWithoutScreen;

    /// <summary>The ad unit the built-in house advert service serves; the default when nothing is configured.</summary>
    public const string DefaultAdUnit = "twinkeys-house-interstitial";

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool FullScreen { get; init; }

    /// <summary>Whether the command line gave <c>--width</c> or <c>--height</c>, even at the default value.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>
    /// Whether the command line says how the window opens (a size or full screen): the stored window
    /// geometry is then not used.
    /// </summary>
    public bool WindowGiven => SizeGiven || FullScreen;
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }

    /// <summary>
    /// Where SoundFonts are looked for, in order: the system's folders, the user's own folder
    /// (<c>$XDG_DATA_HOME/twinkeys/soundfonts</c>, else <c>~/.local/share/twinkeys/soundfonts</c>), then the files
    /// given with <c>--soundfont</c>.
    /// </summary>
    public IReadOnlyList<string> SoundFontPlaces(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? data = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
        {
            string? home = environment("HOME");
            data = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share");
        }

        return ["/usr/share/sounds/sf2", "/usr/share/soundfonts", .. data == null ? Array.Empty<string>() : [Path.Combine(data, "twinkeys", "soundfonts")],
            .. SoundFonts];
    }

    /// <summary>Audio device latency asked of the sound server, in milliseconds.</summary>
    public int AudioLatencyMs { get; init; } = 8;

    public string AdUnit { get; init; } = DefaultAdUnit;

    /// <summary>The MIDI route asked for: "jack", "alsa", "winmm", "off", or null to take the first that runs.</summary>
    public string? Midi { get; init; }

    /// <summary>Connect MIDI in only to ports whose name contains this; null connects every hardware port.</summary>
    public string? MidiConnect { get; init; }

    /// <summary>Windows: send MIDI out to the output devices whose name contains this; null sends it nowhere.</summary>
    public string? MidiOut { get; init; }

    /// <summary>A MIDI file to play on the two keyboards once the window is up (<c>--play FILE</c>, or the file given plain).</summary>
    public string? PlayFile { get; init; }

    /// <summary>SoundFonts given with <c>--soundfont</c>, in order, looked for after the usual folders.</summary>
    public IReadOnlyList<string> SoundFonts { get; init; } = [];

    public bool NoAds { get; init; }

    /// <summary>
    /// The sound route asked for (<c>--audio</c>, else <c>TWINKEYS_AUDIO</c>): "jack", "pulseaudio" or "raylib";
    /// null takes the usual order (PulseAudio, else Raylib's audio device).
    /// </summary>
    public string? Audio { get; init; }

    /// <summary>Sound through Raylib's audio device even where PulseAudio's client library is installed (<c>TWINKEYS_AUDIO=raylib</c>).</summary>
    public bool RaylibAudio => Audio == "raylib";

    /// <summary>Sound through a JACK server, as a JACK client of its own (<c>--audio jack</c>).</summary>
    public bool JackAudio => Audio == "jack";

    /// <summary>
    /// One line for each environment value that is not used (a bad one, where the default is taken instead):
    /// for the start of a window, not for <c>--help</c> or <c>--version</c>.
    /// </summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    /// <summary>
    /// Test-only (<c>--stress-settings</c>, not listed in <see cref="Usage"/>): the desktop host adds its <c>SettingsStress</c>,
    /// which steps the settings every frame so the settings file is rewritten every frame, for the
    /// crash-safety harness.
    /// </summary>
    public bool StressSettings { get; init; }

    /// <summary>Test-only (<c>--quit-after-frames N</c>, not listed in <see cref="Usage"/>): quit after this many frames (0 = run until closed).</summary>
    public int QuitAfterFrames { get; init; }

    /// <summary>One option of the command line.</summary>
    /// <param name="Name">The option, "--" and its name.</param>
    /// <param name="Value">What its value is called in the help ("W", "MS"); null for a switch, which takes none.</param>
    /// <param name="Help">Its line in <see cref="Usage"/>; null keeps it out of the help (the test harnesses' options).</param>
    /// <param name="Apply">The options with this one's value taken, or the one-line error that names it.</param>
    /// <param name="Alias">A short form, if any.</param>
    private sealed record Option(string Name, string? Value, string? Help, Func<AppOptions, string?, (AppOptions? Options, string? Error)> Apply,
        string? Alias = null);

    /// <summary>Every option of <paramref name="system"/>, in the order the help lists them: the MIDI ones are each system's own.</summary>
    private static Option[] TableFor(SystemKind system) =>
    [
        new("--width", "W", $"window width in pixels, {MinWidth} to the screen's (default {DefaultWidth})",
            (o, v) => Number("--width", v, MinWidth, MaxSize, $"a whole number of pixels from {MinWidth} to {MaxSize}", n => o with { Width = n, SizeGiven = true })),
        new("--height", "H", $"window height in pixels, {MinHeight} to the screen's (default {DefaultHeight})",
            (o, v) => Number("--height", v, MinHeight, MaxSize, $"a whole number of pixels from {MinHeight} to {MaxSize}", n => o with { Height = n, SizeGiven = true })),
        new("--fullscreen", null, "fill the screen", (o, _) => (o with { FullScreen = true }, null)),
        new("--audio", "ROUTE", "sound through jack, pulseaudio or raylib (default: PulseAudio, else raylib)",
            (o, v) => v != null && AudioRoute(v, out string? route)
                ? (o with { Audio = route }, null)
                : (null, $"twinkeys: --audio needs jack, pulseaudio, raylib or auto, got '{v ?? ""}'")),
        new("--audio-latency", "MS", "the least sound buffered ahead in milliseconds, 2 to 200 (default 8)",
            (o, v) => Number("--audio-latency", v, 2, 200, "a whole number of milliseconds from 2 to 200", n => o with { AudioLatencyMs = n })),
        new("--ad-unit", "ID", "interstitial ad unit (default: $TWINKEYS_AD_UNIT, else the house adverts)",
            (o, v) => v != null && IsValidAdUnit(v)
                ? (o with { AdUnit = v }, null)
                : (null, "twinkeys: --ad-unit needs 1 to 200 letters, digits or . _ - / : characters")),
        new("--no-ads", null, "never show adverts", (o, _) => (o with { NoAds = true }, null)),
        .. MidiOptions(system),
        new("--play", "FILE.mid", "play a MIDI file on the two keyboards",
            (o, v) => string.IsNullOrEmpty(v) || v.Contains('\0', StringComparison.Ordinal)
                ? (null, "twinkeys: --play needs the path of a MIDI file")
                : (o with { PlayFile = v }, null)),
        new("--soundfont", "FILE.sf2", "add a SoundFont's instruments (may be given more than once)",
            (o, v) => string.IsNullOrEmpty(v) || v.Contains('\0', StringComparison.Ordinal)
                ? (null, "twinkeys: --soundfont needs the path of a SoundFont file")
                : (o with { SoundFonts = [.. o.SoundFonts, v] }, null)),
        new("--help", null, "show this help and exit", (o, _) => (o with { ShowHelp = true }, null), Alias: "-h"),
        new("--version", null, "show the version and exit", (o, _) => (o with { ShowVersion = true }, null)),
        new("--quit-after-frames", "N", null,
            (o, v) => Number("--quit-after-frames", v, 1, int.MaxValue, "a positive whole number", n => o with { QuitAfterFrames = n })),
        new("--stress-settings", null, null, (o, _) => (o with { StressSettings = true }, null)),
    ];

    /// <summary>The MIDI options of <paramref name="system"/>: its routes, and which devices or ports to connect.</summary>
    private static Option[] MidiOptions(SystemKind system) => system switch
    {
        SystemKind.Windows =>
        [
            Route(system, "MIDI through winmm (the Windows MIDI devices) or off (default: winmm)"),
            Text("--midi-connect", "play MIDI only from devices whose name contains TEXT (default: every device)", "device", (o, v) => o with { MidiConnect = v }),
            Text("--midi-out", "send MIDI out to the devices whose name contains TEXT (default: none)", "device", (o, v) => o with { MidiOut = v }),
        ],
        SystemKind.MacOS => [Route(system, "MIDI is not available on macOS yet", "off")],
        _ =>
        [
            Route(system, "MIDI through jack, alsa or off (default: JACK when a server runs, else ALSA)"),
            Text("--midi-connect", "connect MIDI in only to ports whose name contains TEXT", "port", (o, v) => o with { MidiConnect = v }),
        ],
    };

    /// <summary>The values <c>--midi</c> takes on <paramref name="system"/>.</summary>
    public static IReadOnlyList<string> MidiRoutesOf(SystemKind system) => system switch
    {
        SystemKind.Windows => ["winmm", "off"],
        SystemKind.MacOS => ["off"],
        _ => ["jack", "alsa", "off"],
    };

    private static Option Route(SystemKind system, string help, string value = "ROUTE")
    {
        var routes = MidiRoutesOf(system);
        string needs = routes.Count == 1 ? routes[0] : $"{string.Join(", ", routes.Take(routes.Count - 1))} or {routes[^1]}";
        return new("--midi", value, help,
            (o, v) => v != null && routes.Contains(v) ? (o with { Midi = v }, null) : (null, $"twinkeys: --midi needs {needs}, got '{v ?? ""}'"));
    }

    private static Option Text(string name, string help, string what, Func<AppOptions, string, AppOptions> take) =>
        new(name, "TEXT", help,
            (o, v) => string.IsNullOrEmpty(v) || v.Length > 200 || v.Any(char.IsControl)
                ? (null, $"twinkeys: {name} needs 1 to 200 characters of a {what} name")
                : (take(o, v), null));

    /// <summary>What <c>--help</c> prints on this system.</summary>
    public static string Usage => UsageFor(SystemKinds.Current);

    /// <summary>
    /// What <c>--help</c> prints on <paramref name="system"/>: the options of its table that have a help line,
    /// in its order, and where it keeps the user's files.
    /// </summary>
    public static string UsageFor(SystemKind system)
    {
        string places = system switch
        {
            SystemKind.Windows => """
                Settings are kept in %APPDATA%\twinkeys\settings.json, journals of takes in %LOCALAPPDATA%\twinkeys.
                Takes are saved in the Music folder's TwinKeys folder: Ctrl+R records, Ctrl+P plays, Ctrl+S saves;
                """,
            SystemKind.MacOS => """
                Settings are kept in ~/Library/Application Support/TwinKeys/settings.json.
                Takes are saved in ~/Music/TwinKeys: Ctrl+R records, Ctrl+P plays, Ctrl+S saves;
                """,
            _ => """
                Settings are kept in $XDG_CONFIG_HOME/twinkeys/settings.json (or ~/.config/twinkeys/settings.json).
                SoundFonts are found in /usr/share/sounds/sf2, /usr/share/soundfonts and $XDG_DATA_HOME/twinkeys/soundfonts.
                Takes are saved in $XDG_MUSIC_DIR/TwinKeys (or ~/Music/TwinKeys): Ctrl+R records, Ctrl+P plays, Ctrl+S saves;
                """,
        };
        return $"""
            Usage: twinkeys [options] [FILE.mid]

            A two-keyboard virtual piano. A MIDI file given plays on the two keyboards.

            Options:
            {string.Join("\n", TableFor(system).Where(o => o.Help != null).Select(o => "  " + (o.Value == null ? o.Name : $"{o.Name} {o.Value}").PadRight(21) + o.Help))}

            {places}
            Ctrl+O opens a MIDI file to play.
            """;
    }

    /// <summary>
    /// Reads the options; a bad one gives a one-line error that names it. The environment only gives
    /// defaults: an option on the command line overrides it, and a bad value there is a warning, never a
    /// reason not to start.
    /// </summary>
    /// <param name="args">The command line.</param>
    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="system">The system whose MIDI options the command line may name; this one by default.</param>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args, Func<string, string?> environment, SystemKind? system = null)
    {
        var (o, error, given) = ParseArguments(args, TableFor(system ?? SystemKinds.Current));
        if (o == null)
        {
            return (null, error);
        }

        var warnings = new List<string>();
        string? envUnit = environment("TWINKEYS_AD_UNIT");
        if (envUnit != null && !given.Contains("--ad-unit") && !o.NoAds)
        {
            if (IsValidAdUnit(envUnit))
            {
                o = o with { AdUnit = envUnit };
            }
            else
            {
                warnings.Add("twinkeys: TWINKEYS_AD_UNIT must be 1 to 200 letters, digits or . _ - / : characters; using the house adverts");
            }
        }

        string? audio = environment("TWINKEYS_AUDIO");
        if (audio is not null && AudioRoute(audio, out string? route))
        {
            o = given.Contains("--audio") ? o : o with { Audio = route };
        }
        else if (!string.IsNullOrEmpty(audio))
        {
            warnings.Add("twinkeys: TWINKEYS_AUDIO can only be 'jack', 'pulseaudio', 'raylib' or 'auto'; using the usual sound route");
        }

        return (warnings.Count > 0 ? o with { Warnings = warnings } : o, null);
    }

    /// <summary>
    /// The command line alone; <c>Given</c> names the options it gave (<c>--ad-unit</c> and <c>--audio</c> override
    /// the environment). An option takes its value from the next argument, or after "=" in its own; a switch
    /// takes none, and a switch given one is an unknown option.
    /// </summary>
    private static (AppOptions? Options, string? Error, HashSet<string> Given) ParseArguments(IReadOnlyList<string> args, Option[] table)
    {
        var o = new AppOptions();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];

            // A plain argument is a MIDI file to play, as with --play: a launcher opens a file so.
            if (name.Length > 0 && name[0] != '-')
            {
                if (o.PlayFile != null)
                {
                    return (null, $"twinkeys: one MIDI file plays at a time; '{name}' is one too many (see --help)", given);
                }

                o = o with { PlayFile = name };
                continue;
            }

            string? inlineValue = null;
            int eq = name.IndexOf('=', StringComparison.Ordinal);
            if (name.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inlineValue = name[(eq + 1)..];
                name = name[..eq];
            }

            var option = Array.Find(table, t => t.Name == name || t.Alias == name);
            if (option == null || (option.Value == null && inlineValue != null))
            {
                return (null, $"twinkeys: unknown option '{args[i]}' (see --help)", given);
            }

            string? value = option.Value == null ? null : inlineValue ?? (i + 1 < args.Count ? args[++i] : null);
            var (next, error) = option.Apply(o, value);
            if (next == null)
            {
                return (null, error, given);
            }

            o = next;
            given.Add(option.Name);
        }

        return (o, null, given);
    }

    /// <summary>Reads a sound route's name: "auto" is the usual order (null).</summary>
    private static bool AudioRoute(string name, out string? route)
    {
        route = name is "jack" or "pulseaudio" or "raylib" ? name : null;
        return route != null || name == "auto";
    }

    /// <summary>
    /// Reads <paramref name="value"/> as plain digits within <paramref name="min"/> .. <paramref name="max"/>
    /// and gives the options <paramref name="take"/> makes of it, or the error line naming
    /// <paramref name="option"/> and what it needs.
    /// </summary>
    private static (AppOptions? Options, string? Error) Number(string option, string? value, int min, int max, string needs, Func<int, AppOptions> take)
    {
        if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            && n >= min && n <= max)
        {
            return (take(n), null);
        }

        return (null, $"twinkeys: {option} needs {needs}, got '{value ?? ""}'");
    }

    private static bool IsValidAdUnit(string v) =>
        v.Length is > 0 and <= 200 && v.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-' or '/' or ':');
}
