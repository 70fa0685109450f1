namespace TwinKeys.App;

/// <summary>The command line and environment of one run.</summary>
public sealed record AppOptions
{
    public const int MinSize = WindowSize.Min;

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

    /// <summary>Audio device latency asked of the sound server, in milliseconds.</summary>
    public int AudioLatencyMs { get; init; } = 8;

    public string AdUnit { get; init; } = DefaultAdUnit;

    /// <summary>The MIDI route asked for: "jack", "alsa", "off", or null to take the first that runs.</summary>
    public string? Midi { get; init; }

    /// <summary>Connect MIDI in only to ports whose name contains this; null connects every hardware port.</summary>
    public string? MidiConnect { get; init; }
    /// <summary>A MIDI file to play on the two keyboards once the window is up (<c>--play FILE</c>).</summary>
    public string? PlayFile { get; init; }
    public bool NoAds { get; init; }

    /// <summary>Sound through Raylib's audio device even where PulseAudio's client library is installed (<c>TWINKEYS_AUDIO=raylib</c>).</summary>
    public bool RaylibAudio { get; init; }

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

    public const string Usage = """
        Usage: twinkeys [options]

        A two-keyboard virtual piano.

        Options:
          --width W            window width in pixels, at most the screen's (default 1280)
          --height H           window height in pixels, at most the screen's (default 720)
          --fullscreen         fill the screen
          --audio-latency MS   sound buffered ahead in milliseconds, 2 to 200 (default 8)
          --ad-unit ID         interstitial ad unit (default: $TWINKEYS_AD_UNIT, else the house adverts)
          --no-ads             never show adverts
          --midi ROUTE         MIDI through jack, alsa or off (default: JACK when a server runs, else ALSA)
          --midi-connect TEXT  connect MIDI in only to ports whose name contains TEXT
          --play FILE.mid      play a MIDI file on the two keyboards
          --help               show this help and exit
          --version            show the version and exit

        Settings are kept in $XDG_CONFIG_HOME/twinkeys/settings.json (or ~/.config/twinkeys/settings.json).
        Takes are saved in $XDG_MUSIC_DIR/TwinKeys (or ~/Music/TwinKeys): Ctrl+R records, Ctrl+P plays, Ctrl+S saves.
        """;

    /// <summary>
    /// Reads the options; a bad one gives a one-line error that names it. The environment only gives
    /// defaults: an option on the command line overrides it, and a bad value there is a warning, never a
    /// reason not to start.
    /// </summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var (o, error, adUnitGiven) = ParseArguments(args);
        if (o == null)
        {
            return (null, error);
        }

        var warnings = new List<string>();
        string? envUnit = environment("TWINKEYS_AD_UNIT");
        if (envUnit != null && !adUnitGiven && !o.NoAds)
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
        if (audio == "raylib")
        {
            o = o with { RaylibAudio = true };
        }
        else if (!string.IsNullOrEmpty(audio))
        {
            warnings.Add("twinkeys: TWINKEYS_AUDIO can only be 'raylib'; using the usual sound route");
        }

        return (warnings.Count > 0 ? o with { Warnings = warnings } : o, null);
    }

    /// <summary>The command line alone; <c>AdUnitGiven</c> says whether <c>--ad-unit</c> was there, which overrides the environment.</summary>
    private static (AppOptions? Options, string? Error, bool AdUnitGiven) ParseArguments(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        bool adUnitGiven = false;

        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inlineValue = null;
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inlineValue = a[(eq + 1)..];
                a = a[..eq];
            }

            string? Value()
            {
                if (inlineValue != null)
                {
                    return inlineValue;
                }

                return i + 1 < args.Count ? args[++i] : null;
            }

            switch (a)
            {
                case "--width":
                case "--height":
                {
                    if (WholeNumber(a, Value(), MinSize, MaxSize, $"a whole number of pixels from {MinSize} to {MaxSize}", out int n) is { } error)
                    {
                        return (null, error, false);
                    }

                    o = a == "--width" ? o with { Width = n, SizeGiven = true } : o with { Height = n, SizeGiven = true };
                    break;
                }

                case "--audio-latency":
                {
                    if (WholeNumber(a, Value(), 2, 200, "a whole number of milliseconds from 2 to 200", out int n) is { } error)
                    {
                        return (null, error, false);
                    }

                    o = o with { AudioLatencyMs = n };
                    break;
                }

                case "--ad-unit":
                {
                    string? v = Value();
                    if (v == null || !IsValidAdUnit(v))
                    {
                        return (null, "twinkeys: --ad-unit needs 1 to 200 letters, digits or . _ - / : characters", false);
                    }

                    o = o with { AdUnit = v };
                    adUnitGiven = true;
                    break;
                }

                case "--midi":
                {
                    string? v = Value();
                    if (v is not ("jack" or "alsa" or "off"))
                    {
                        return (null, $"twinkeys: --midi needs jack, alsa or off, got '{v ?? ""}'", false);
                    }

                    o = o with { Midi = v };
                    break;
                }

                case "--midi-connect":
                {
                    string? v = Value();
                    if (string.IsNullOrEmpty(v) || v.Length > 200 || v.Any(char.IsControl))
                    {
                        return (null, "twinkeys: --midi-connect needs 1 to 200 characters of a port name", false);
                    }

                    o = o with { MidiConnect = v };
                    break;
                }

                case "--play":
                {
                    string? v = Value();
                    if (string.IsNullOrEmpty(v) || v.Contains('\0', StringComparison.Ordinal))
                    {
                        return (null, "twinkeys: --play needs the path of a MIDI file", false);
                    }

                    o = o with { PlayFile = v };
                    break;
                }

                case "--quit-after-frames":
                {
                    if (WholeNumber(a, Value(), 1, int.MaxValue, "a positive whole number", out int n) is { } error)
                    {
                        return (null, error, false);
                    }

                    o = o with { QuitAfterFrames = n };
                    break;
                }

                case "--fullscreen" when inlineValue == null:
                    o = o with { FullScreen = true };
                    break;
                case "--no-ads" when inlineValue == null:
                    o = o with { NoAds = true };
                    break;
                case "--stress-settings" when inlineValue == null:
                    o = o with { StressSettings = true };
                    break;
                case "--help" or "-h" when inlineValue == null:
                    o = o with { ShowHelp = true };
                    break;
                case "--version" when inlineValue == null:
                    o = o with { ShowVersion = true };
                    break;
                default:
                    return (null, $"twinkeys: unknown option '{args[i]}' (see --help)", false);
            }
        }

        return (o, null, adUnitGiven);
    }

    /// <summary>
    /// Reads <paramref name="value"/> as plain digits within <paramref name="min"/> .. <paramref name="max"/>;
    /// returns null, or the error line naming <paramref name="option"/> and what it needs.
    /// </summary>
    private static string? WholeNumber(string option, string? value, int min, int max, string needs, out int n)
    {
        if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n)
            && n >= min && n <= max)
        {
            return null;
        }

        return $"twinkeys: {option} needs {needs}, got '{value ?? ""}'";
    }

    private static bool IsValidAdUnit(string v) =>
        v.Length is > 0 and <= 200 && v.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-' or '/' or ':');
}
