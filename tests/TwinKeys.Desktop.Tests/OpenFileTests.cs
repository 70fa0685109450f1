using System.Text.Json;
using TwinKeys.Recording;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// Files opened from the app: Ctrl+O asks the desktop portal (a fake one on a bus of the test's own), then a
/// dialog program (a fake zenity or kdialog first on PATH), and the file chosen plays; with no chooser at all
/// one message says how else a file plays. A file given plain on the command line plays as with --play.
/// </summary>
public sealed class OpenFileTests : IDisposable
{
    private const int Width = 800, Height = 480;

    private readonly string home = Directory.CreateTempSubdirectory("twinkeys-open-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>A folder for PATH holding only the fake dialog programs a test puts there.</summary>
    private string Tools => Directory.CreateDirectory(Path.Combine(home, "bin")).FullName;

    /// <summary>The app's environment: its own home, the bus given (or one that does not exist), PATH with only <see cref="Tools"/>.</summary>
    private Dictionary<string, string> Env(string? busAddress) => new(TraceWatch.Traced)
    {
        ["HOME"] = home,
        ["XDG_STATE_HOME"] = Path.Combine(home, "state"),
        ["DBUS_SESSION_BUS_ADDRESS"] = busAddress ?? $"unix:path={Path.Combine(home, "no-bus-here")}",
        ["PATH"] = Tools,
    };

    /// <summary>A MIDI file of three short notes, in a folder whose name a shell would split.</summary>
    private string Song()
    {
        string folder = Directory.CreateDirectory(Path.Combine(home, "my songs; 'best' & $HOME")).FullName;
        return MidiFixtures.WriteThreeNotes(Path.Combine(folder, "three notes.mid"));
    }

    /// <summary>
    /// A fake dialog program: it writes each argument it was given on a line of its own to a log beside it,
    /// prints <paramref name="answer"/> and exits with <paramref name="exitCode"/>. Shell builtins only, as
    /// PATH holds nothing else.
    /// </summary>
    private string FakeDialog(string name, string answer, int exitCode = 0)
    {
        string script = Path.Combine(Tools, name), log = script + ".args";
        File.WriteAllText(script, $"""
            #!/bin/sh
            for a in "$@"; do printf '%s\n' "$a"; done > '{log.Replace("'", "'\\''", StringComparison.Ordinal)}'
            printf '%s\n' '{answer.Replace("'", "'\\''", StringComparison.Ordinal)}'
            exit {exitCode}

            """);
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return log;
    }

    private static string[] Lines(string file) => File.Exists(file) ? File.ReadAllLines(file) : [];

    private static DesktopProcess StartApp(Dictionary<string, string> env, string args = "")
    {
        var app = DesktopProcess.Start($"--width {Width} --height {Height} --no-ads {args}", env: env);
        return app;
    }

    /// <summary>Presses Ctrl+O once the app has drawn its first frames; the app's window.</summary>
    private static string PressCtrlO(DesktopProcess app)
    {
        string window = app.WaitForWindow();
        app.AwaitStderr("trace: frame", 20000);
        app.Ctrl(window, "o");
        return window;
    }

    public static TheoryData<string, bool, bool> PortalAnswers => new()
    {
        // The portal's answer, whether the app plays, whether the portal ignores the token (an old one).
        { "--answer", true, false },
        { "--answer", true, true },
        { "--cancel", false, false },
    };

    /// <summary>
    /// Ctrl+O asks the portal for a MIDI file over the window, the file it answers with plays, and a cancel
    /// plays nothing and opens no other chooser.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(PortalAnswers))]
    public void CtrlOAsksThePortalAndPlaysTheFileItAnswersWith(string answer, bool plays, bool ignoreToken)
    {
        string song = Song(), calls = Path.Combine(home, "portal-calls.jsonl");
        string zenity = FakeDialog("zenity", song);
        using var bus = SessionBus.Start();
        bus.StartPortal(calls, answer == "--answer" ? ["--answer", song, .. ignoreToken ? new[] { "--ignore-token" } : []] : [answer]);
        using var app = StartApp(Env(bus.Address));

        PressCtrlO(app);
        app.Await(() => Lines(calls).Length > 0, "the portal to be asked", 10000);
        if (plays)
        {
            app.AwaitStdout($"twinkeys: playing {song} (3 notes", 10000);
        }
        else
        {
            // The chooser's answer comes to the app on a thread of its own and leaves no trace: the time in
            // which a play that must not come would have come.
            Thread.Sleep(1500);
            Assert.DoesNotContain("twinkeys: playing", app.Stdout, StringComparison.Ordinal);
            Assert.DoesNotContain(TakeDesk.NoChooserMessage, app.Stderr, StringComparison.Ordinal);
        }

        Assert.Empty(Lines(zenity));
        JsonElement call = JsonDocument.Parse(Assert.Single(Lines(calls))).RootElement;
        Assert.Equal(TakeDesk.ChooserTitle, call.GetProperty("title").GetString());
        Assert.Matches("^x11:[0-9a-f]+$", call.GetProperty("parent").GetString());
        JsonElement options = call.GetProperty("options");
        string token = options.GetProperty("handle_token").GetString()!;
        Assert.Matches("^[A-Za-z0-9_]+$", token);
        Assert.Equal(!ignoreToken, call.GetProperty("path").GetString()!.EndsWith("/" + token, StringComparison.Ordinal));
        Assert.True(options.GetProperty("modal").GetBoolean());
        Assert.False(options.GetProperty("multiple").GetBoolean());
        const string Midi = """["MIDI files",[[0,"*.mid"],[0,"*.midi"],[1,"audio/midi"]]]""";
        Assert.Equal($"[{Midi}]", JsonSerializer.Serialize(options.GetProperty("filters")));
        Assert.Equal(Midi, JsonSerializer.Serialize(options.GetProperty("current_filter")));
    }

    public static TheoryData<string[]?, string, string> Fallbacks => new()
    {
        // The portal's answer (none: no portal on the bus), the dialog program, an argument it must get.
        { null, "zenity", "--file-filter=MIDI files | *.mid *.midi" },
        { null, "kdialog", "*.mid *.midi|MIDI files" },
        { ["--fail"], "zenity", "--file-selection" },
    };

    /// <summary>
    /// Where no portal answers (none on the bus, or one whose dialog failed), the dialog program on PATH
    /// chooses: it gets the title and the filter as arguments of their own, and the file it prints plays.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(Fallbacks))]
    public void WhereNoPortalAnswersTheDialogProgramChooses(string[]? portal, string program, string argument)
    {
        string song = Song(), calls = Path.Combine(home, "portal-calls.jsonl");
        string args = FakeDialog(program, song);
        using var bus = SessionBus.Start();
        if (portal != null)
        {
            bus.StartPortal(calls, portal);
        }

        using var app = StartApp(Env(bus.Address));
        PressCtrlO(app);

        app.AwaitStdout($"twinkeys: playing {song} (3 notes", 15000);
        string[] given = Lines(args);
        Assert.Contains(given, a => a == TakeDesk.ChooserTitle || a == $"--title={TakeDesk.ChooserTitle}");
        Assert.Contains(argument, given);
        Assert.Equal(portal == null ? 0 : 1, Lines(calls).Length);
    }

    /// <summary>A dialog program the person cancels: nothing plays and nothing is said.</summary>
    [DisplayFact]
    public void ACancelledDialogProgramPlaysNothing()
    {
        string args = FakeDialog("zenity", "", exitCode: 1);
        using var app = StartApp(Env(null));
        PressCtrlO(app);

        app.Await(() => Lines(args).Length > 0, "zenity to be asked", 10000);
        // As above: the time in which a play that must not come would have come.
        Thread.Sleep(1000);
        Assert.DoesNotContain("twinkeys: playing", app.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain(TakeDesk.NoChooserMessage, app.Stderr, StringComparison.Ordinal);
    }

    /// <summary>No bus, no portal, no dialog program: one line says to drop a file or use --play, and the app goes on.</summary>
    [DisplayFact]
    public void WithNoChooserAtAllOneMessageSaysHowElseAFilePlays()
    {
        using var app = StartApp(Env(null));
        string window = PressCtrlO(app);

        app.AwaitStderr($"twinkeys: {TakeDesk.NoChooserMessage}", 15000);
        app.AwaitFrames(window);
        Assert.Equal(1, TraceWatch.Count(app.Stderr, $"twinkeys: {TakeDesk.NoChooserMessage}"));
        Assert.False(app.Process.HasExited);
    }

    /// <summary>`twinkeys FILE.mid`, as a launcher runs it, plays the file as --play does.</summary>
    [DisplayFact]
    public void AFileGivenPlainOnTheCommandLinePlays()
    {
        string song = Song();
        using var app = StartApp(Env(null), $"\"{song}\"");
        app.WaitForWindow();

        app.AwaitStdout($"twinkeys: playing {song} (3 notes", 30000);
    }
}
