namespace TwinKeys.App;

/// <summary>The command line and environment of one run.</summary>
public sealed record AppOptions
{
    public const int MinSize = 320;
    public const int MaxSize = 16384;

    /// <summary>The ad unit the built-in house advert service serves; the default when nothing is configured.</summary>
    public const string DefaultAdUnit = "twinkeys-house-interstitial";

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool FullScreen { get; init; }
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }

    /// <summary>Audio device latency asked of the sound server, in milliseconds.</summary>
    public int AudioLatencyMs { get; init; } = 16;

    public string AdUnit { get; init; } = DefaultAdUnit;
    public bool NoAds { get; init; }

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
          --width W            window width in pixels (default 1280)
          --height H           window height in pixels (default 720)
          --fullscreen         fill the screen
          --audio-latency MS   sound buffered ahead in milliseconds, 5 to 200 (default 16)
          --ad-unit ID         interstitial ad unit (default: $TWINKEYS_AD_UNIT, else the house adverts)
          --no-ads             never show adverts
          --help               show this help and exit
          --version            show the version and exit

        Settings are kept in $XDG_CONFIG_HOME/twinkeys/settings.json (or ~/.config/twinkeys/settings.json).
        """;

    /// <summary>Reads the options; a bad one gives a one-line error that names it.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var o = new AppOptions();
        string? envUnit = environment("TWINKEYS_AD_UNIT");
        if (envUnit != null)
        {
            if (!IsValidAdUnit(envUnit))
            {
                return (null, "twinkeys: TWINKEYS_AD_UNIT must be 1 to 200 letters, digits or . _ - / : characters");
            }

            o = o with { AdUnit = envUnit };
        }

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
                        return (null, error);
                    }

                    o = a == "--width" ? o with { Width = n } : o with { Height = n };
                    break;
                }

                case "--audio-latency":
                {
                    if (WholeNumber(a, Value(), 5, 200, "a whole number of milliseconds from 5 to 200", out int n) is { } error)
                    {
                        return (null, error);
                    }

                    o = o with { AudioLatencyMs = n };
                    break;
                }

                case "--ad-unit":
                {
                    string? v = Value();
                    if (v == null || !IsValidAdUnit(v))
                    {
                        return (null, "twinkeys: --ad-unit needs 1 to 200 letters, digits or . _ - / : characters");
                    }

                    o = o with { AdUnit = v };
                    break;
                }

                case "--quit-after-frames":
                {
                    if (WholeNumber(a, Value(), 1, int.MaxValue, "a positive whole number", out int n) is { } error)
                    {
                        return (null, error);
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
                    return (null, $"twinkeys: unknown option '{args[i]}' (see --help)");
            }
        }

        return (o, null);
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
