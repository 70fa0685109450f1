/*
 * Pins down how the command line and the environment become AppOptions, and the exact wording of
 * errors, warnings and help. Parse takes the arguments, a function that looks up an environment
 * variable and, optionally, the system; it returns options or an error, never both in these cases.
 * Passing the lookup as a function keeps the real environment out of the tests. The tables of
 * cases feed the theories, while the remaining tests cover the environment, the help text and the
 * SoundFont search order.
 */
using TwinKeys.App;
using TwinKeys.Platform;

namespace TwinKeys.Tests.App;

/// <summary>
/// The error texts are compared whole, so rewording a message or moving a limit in AppOptions means
/// changing the rows here as well. The limits are tested from both sides: 640 is accepted as a
/// width and 639 refused, 16384 is accepted as a height and 16385 refused.
/// </summary>
public class AppOptionsTests
{
    /// <summary>
    /// The accepted rows state just what differs from this value, so an option that also disturbs
    /// another compared property fails its row.
    /// </summary>
    private static readonly AppOptions Defaults = new();

    /// <summary>Command lines that are read, and the options they give (each case one line; add new options here).</summary>
    public static TheoryData<string[], AppOptions> Accepted => new()
    {
        { [], Defaults },
        { ["--width", "640", "--height", "16384"], Defaults with { Width = 640, Height = 16384, SizeGiven = true } },
        { ["--width", "16384", "--height", "360"], Defaults with { Width = 16384, Height = 360, SizeGiven = true } },
        { ["--width", "1280", "--height", "720"], Defaults with { SizeGiven = true } },
        { ["--width=800", "--height=480"], Defaults with { Width = 800, Height = 480, SizeGiven = true } },
        { ["--audio-latency", "5"], Defaults with { AudioLatencyMs = 5 } },
        { ["--audio-latency=200"], Defaults with { AudioLatencyMs = 200 } },
        { ["--audio", "jack"], Defaults with { Audio = "jack" } },
        { ["--audio=pulseaudio"], Defaults with { Audio = "pulseaudio" } },
        { ["--audio", "raylib"], Defaults with { Audio = "raylib" } },
        { ["--audio", "jack", "--audio", "auto"], Defaults },
        { ["--quit-after-frames", "1"], Defaults with { QuitAfterFrames = 1 } },
        { ["--ad-unit", "house/a-1.b_c:2"], Defaults with { AdUnit = "house/a-1.b_c:2" } },
        { ["--fullscreen", "--no-ads", "--stress-settings"], Defaults with { FullScreen = true, NoAds = true, StressSettings = true } },
        { ["-h"], Defaults with { ShowHelp = true } },
        { ["--help", "--version"], Defaults with { ShowHelp = true, ShowVersion = true } },
        { ["--midi=alsa", "--midi-connect", "USB Keys", "--play", "a b.mid"], Defaults with { Midi = "alsa", MidiConnect = "USB Keys", PlayFile = "a b.mid" } },
        { ["song.mid"], Defaults with { PlayFile = "song.mid" } },
        { ["--width", "800", "/music/a song.midi", "--no-ads"], Defaults with { Width = 800, SizeGiven = true, PlayFile = "/music/a song.midi", NoAds = true } },
    };

    /// <summary>Command lines that are refused, and the one line that names the option.</summary>
    public static TheoryData<string[], string> Rejected => new()
    {
        { ["--width", "abc"], "twinkeys: --width needs a whole number of pixels from 640 to 16384, got 'abc'" },
        { ["--width", "639"], "twinkeys: --width needs a whole number of pixels from 640 to 16384, got '639'" },
        { ["--width", "400"], "twinkeys: --width needs a whole number of pixels from 640 to 16384, got '400'" },
        { ["--height", "359"], "twinkeys: --height needs a whole number of pixels from 360 to 16384, got '359'" },
        { ["--height", "16385"], "twinkeys: --height needs a whole number of pixels from 360 to 16384, got '16385'" },
        { ["--height", "+800"], "twinkeys: --height needs a whole number of pixels from 360 to 16384, got '+800'" },
        { ["--width"], "twinkeys: --width needs a whole number of pixels from 640 to 16384, got ''" },
        { ["--width="], "twinkeys: --width needs a whole number of pixels from 640 to 16384, got ''" },
        { ["--width", "99999999999"], "twinkeys: --width needs a whole number of pixels from 640 to 16384, got '99999999999'" },
        { ["--audio-latency", "1"], "twinkeys: --audio-latency needs a whole number of milliseconds from 2 to 200, got '1'" },
        { ["--audio-latency=201"], "twinkeys: --audio-latency needs a whole number of milliseconds from 2 to 200, got '201'" },
        { ["--audio", "alsa"], "twinkeys: --audio needs jack, pulseaudio, raylib or auto, got 'alsa'" },
        { ["--audio"], "twinkeys: --audio needs jack, pulseaudio, raylib or auto, got ''" },
        { ["--quit-after-frames", "0"], "twinkeys: --quit-after-frames needs a positive whole number, got '0'" },
        { ["--quit-after-frames", "-3"], "twinkeys: --quit-after-frames needs a positive whole number, got '-3'" },
        { ["--ad-unit", "a b"], "twinkeys: --ad-unit needs 1 to 200 letters, digits or . _ - / : characters" },
        { ["--ad-unit"], "twinkeys: --ad-unit needs 1 to 200 letters, digits or . _ - / : characters" },
        { ["--no-ads=1"], "twinkeys: unknown option '--no-ads=1' (see --help)" },
        { ["-h=1"], "twinkeys: unknown option '-h=1' (see --help)" },
        { ["--midi", "pulse"], "twinkeys: --midi needs jack, alsa or off, got 'pulse'" },
        { ["--play="], "twinkeys: --play needs the path of a MIDI file" },
        { ["--bogus"], "twinkeys: unknown option '--bogus' (see --help)" },
        { ["a.mid", "b.mid"], "twinkeys: one MIDI file plays at a time; 'b.mid' is one too many (see --help)" },
        { ["--play", "a.mid", "b.mid"], "twinkeys: one MIDI file plays at a time; 'b.mid' is one too many (see --help)" },
        { ["-x.mid"], "twinkeys: unknown option '-x.mid' (see --help)" },
    };

    /// <summary>A size on the command line wins over the stored window, even when it is the default size.</summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--width", "1280", "--height", "720" }, true)]
    [InlineData(new[] { "--height", "720" }, true)]
    [InlineData(new[] { "--fullscreen" }, true)]
    [InlineData(new[] { "--no-ads" }, false)]
    public void TheCommandLineSaysWhetherItGivesTheWindow(string[] args, bool given)
    {
        // Comparing the size with the default could not answer this, because 1280 by 720 is the
        // default; a separate flag has to record that a size was given. Full screen counts as
        // giving the window too, although it sets no size.
        Assert.Equal(given, AppOptions.Parse(args, _ => null).Options!.WindowGiven);
    }

    /// <summary>
    /// A value may follow its option as the next argument or after an equals sign, and a bare path
    /// means the same as --play. When --audio is repeated the last one wins, so "jack" and then
    /// "auto" ends at the defaults.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void GoodCommandLineGivesItsOptions(string[] args, AppOptions expected)
    {
        var (options, error) = AppOptions.Parse(args, _ => null);

        // Checked before the options, so that a refused line fails with the parser's own message
        // instead of a bare null.
        Assert.Null(error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// A missing value is reported as '' and a number too large for an integer gets the same
    /// message as one out of range. A sign is refused even where the number would fit, as '+800'
    /// shows. A switch that takes no value is an unknown option once it has one, as with
    /// --no-ads=1, and a file name that starts with a dash is read as an option.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rejected))]
    public void BadCommandLineGivesOneLineNamingTheOption(string[] args, string expected)
    {
        var (options, error) = AppOptions.Parse(args, _ => null);

        // No half-filled options come back with an error, so a caller cannot start the app on a
        // refused line by mistake.
        Assert.Null(options);
        Assert.Equal(expected, error);
    }

    [Theory]
    [InlineData("from-env", new string[0], "from-env")]
    [InlineData("from-env", new[] { "--ad-unit", "from-line" }, "from-line")]
    public void TheCommandLineAdUnitWinsOverTheEnvironment(string env, string[] args, string expected)
    {
        // The lookup answers for this one variable and gives null for others, so no second setting
        // can influence the result.
        var (options, _) = AppOptions.Parse(args, name => name == "TWINKEYS_AD_UNIT" ? env : null);

        Assert.Equal(expected, options!.AdUnit);
    }

    /// <summary>The help lists the options as the released app did (usage.txt is its text); the test harnesses' options stay out of it.</summary>
    [Fact]
    public void TheHelpListsTheOptionsAsReleased() =>
        Assert.Equal(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "usage.txt")), AppOptions.Usage);

    [Fact]
    public void BadAdUnitInTheEnvironmentIsOneWarningAndTheHouseAdverts()
    {
        // The space makes the value unusable. From the environment that costs one warning and the
        // default unit, while the same kind of value after --ad-unit refuses the whole command
        // line.
        var (options, error) = AppOptions.Parse([], name => name == "TWINKEYS_AD_UNIT" ? "no spaces" : null);

        Assert.Null(error);
        Assert.Equal(AppOptions.DefaultAdUnit, options!.AdUnit);
        Assert.Equal(["twinkeys: TWINKEYS_AD_UNIT must be 1 to 200 letters, digits or . _ - / : characters; using the house adverts"], options.Warnings);
    }

    /// <summary>The MIDI options each system has: its own routes, and the device options where they mean something.</summary>
    public static TheoryData<SystemKind, string[], string?> MidiOptionsBySystem => new()
    {
        { SystemKind.Unix, ["--midi", "jack", "--midi-connect", "Keystation"], null },
        { SystemKind.Unix, ["--midi", "winmm"], "twinkeys: --midi needs jack, alsa or off, got 'winmm'" },
        { SystemKind.Unix, ["--midi-out", "Synth"], "twinkeys: unknown option '--midi-out' (see --help)" },
        { SystemKind.Windows, ["--midi", "winmm", "--midi-connect", "Keystation", "--midi-out", "loopMIDI"], null },
        { SystemKind.Windows, ["--midi", "jack"], "twinkeys: --midi needs winmm or off, got 'jack'" },
        { SystemKind.Windows, ["--midi-out="], "twinkeys: --midi-out needs 1 to 200 characters of a device name" },
        { SystemKind.MacOS, ["--midi", "off"], null },
        { SystemKind.MacOS, ["--midi", "alsa"], "twinkeys: --midi needs off, got 'alsa'" },
        { SystemKind.MacOS, ["--midi-connect", "x"], "twinkeys: unknown option '--midi-connect' (see --help)" },
    };

    [Theory]
    [MemberData(nameof(MidiOptionsBySystem))]
    public void EachSystemTakesItsOwnMidiOptions(SystemKind system, string[] args, string? error)
    {
        // The system is passed in, so the rules of Unix, Windows and macOS can be tested on
        // whichever machine runs the tests. An option that a system lacks is reported as unknown,
        // whereas a route that it lacks gets a message listing the routes it has.
        var (options, said) = AppOptions.Parse(args, _ => null, system);

        Assert.Equal(error, said);
        // Ties the two results together: options are present exactly when there is no error.
        Assert.Equal(error == null, options != null);
    }

    [Fact]
    public void AWindowsMidiOutOptionNamesTheDevices()
    {
        // The space in the device name stays, since the text after the equals sign is taken whole.
        // Windows is named here because --midi-out is an unknown option on Unix.
        var (options, _) = AppOptions.Parse(["--midi-out=loopMIDI Port", "--midi-connect", "KeyLab"], _ => null, SystemKind.Windows);

        Assert.Equal(("loopMIDI Port", "KeyLab"), (options!.MidiOut, options.MidiConnect));
    }

    [Theory]
    [InlineData(SystemKind.Unix, "--midi ROUTE         MIDI through jack, alsa or off", "$XDG_CONFIG_HOME/twinkeys/settings.json")]
    [InlineData(SystemKind.Windows, "--midi-out TEXT      send MIDI out", "%APPDATA%\\twinkeys\\settings.json")]
    [InlineData(SystemKind.MacOS, "--midi off           MIDI is not available on macOS yet", "~/Library/Application Support/TwinKeys/settings.json")]
    public void TheHelpNamesTheSystemsMidiRoutesAndPlaces(SystemKind system, string midiLine, string settings)
    {
        string usage = AppOptions.UsageFor(system);

        // The line break and two spaces anchor the text to the start of a help line, so a mention
        // in the middle of a sentence does not count. Line endings are made uniform first, or the
        // match would depend on how the usage text was saved. The rest of the line after the given
        // text is left open.
        Assert.Contains("\n  " + midiLine.TrimStart(), usage.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains(settings, usage, StringComparison.Ordinal);
        // Playing a file is offered on all three systems, whatever their MIDI routes.
        Assert.Contains("\n  --play FILE.mid", usage.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    [Fact]
    public void SoundFontsGivenAreLookedForInTheirOrderAfterTheSystemsAndTheUsersFolders()
    {
        // Unlike --audio, a repeated --soundfont adds to a list, and both ways of giving the value
        // can be mixed. The bare path after them is still taken as the MIDI file.
        var (o, error) = AppOptions.Parse(["--soundfont", "/fonts/a.sf2", "--soundfont=b c.sf2", "song.mid"], _ => null);
        Assert.Null(error);
        Assert.Equal(["/fonts/a.sf2", "b c.sf2"], o!.SoundFonts);
        Assert.Equal("song.mid", o.PlayFile);

        // The lookup returns /data for XDG_DATA_HOME and /home/u for any other name. The order of
        // the list is part of the check: system folders, then the user's folder, then the fonts
        // from the command line as given.
        Assert.Equal(["/usr/share/sounds/sf2", "/usr/share/soundfonts", "/data/twinkeys/soundfonts", "/fonts/a.sf2", "b c.sf2"],
            o.SoundFontPlaces(name => name == "XDG_DATA_HOME" ? "/data" : "/home/u"));
        // A relative XDG_DATA_HOME is ignored, as the XDG rules require, and the user's folder
        // falls back to .local/share under the home directory.
        Assert.Equal(["/usr/share/sounds/sf2", "/usr/share/soundfonts", "/home/u/.local/share/twinkeys/soundfonts", "/fonts/a.sf2", "b c.sf2"],
            o.SoundFontPlaces(name => name == "XDG_DATA_HOME" ? "relative/data" : "/home/u"));
        // With no path after it, the option is refused instead of adding an empty entry to the
        // list.
        Assert.Equal("twinkeys: --soundfont needs the path of a SoundFont file", AppOptions.Parse(["--soundfont"], _ => null).Error);
    }
}
