/*
 * Checks what the take desk shows on screen and writes to the log when files are given to play and
 * when a journal cannot be written, and what the journal holds when the app closes during a
 * recording. App builds a headless app whose file opener and environment a test can replace:
 * OneFile answers for any path without touching the disk, and XDG_STATE_HOME can lead the journal
 * to a folder that cannot be used. Tests send files or notes, run a frame so that the desk takes
 * them in, and then look at the notice, the log or the text drawn. The last test counts key
 * effects during playback.
 */
using TwinKeys.Platform.Files;
using TwinKeys.Platform.Rendering;
using TwinKeys.Playing;
using TwinKeys.Recording;
using TwinKeys.Tests.TestSupport;
using TwinKeys.Tests.Ui;

namespace TwinKeys.Tests.Recording;

/// <summary>What the take desk tells: files given to play, journals that cannot be kept, notices shown whole.</summary>
public sealed class TakeDeskTests : IDisposable
{
    /// <summary>
    /// Created at once, so Dispose can delete it without asking whether it is there.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("twinkeys-desk-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>One path, of the kind given, holding <paramref name="bytes"/> when it is a regular file.</summary>
    private sealed class OneFile(PathKind kind, byte[] bytes) : IFileOpener
    {
        public PathKind KindOf(string path) => kind;

        public Stream OpenRegularFile(string path) => new MemoryStream(bytes, writable: false);
    }

    private HeadlessApp App(IFileOpener? files = null, Func<string, string?>? environment = null, int width = 1280, int height = 720) =>
        HeadlessApp.Create(width, height, customise: p => p with
        {
            Files = files,
            Environment = environment ?? (name => name == "HOME" ? home : null),
        });

    /// <summary>
    /// Columns are a label, the kind of path, its bytes and the notice expected. For kinds other
    /// than a regular file the bytes are empty, as the kind alone decides. The cut file keeps 40
    /// bytes: the 14 of the MIDI header and the start of the first track chunk, whose stated length
    /// then reaches past the end.
    /// </summary>
    public static TheoryData<string, PathKind, byte[], string> PlayedFiles()
    {
        byte[] good = MidiFileReaderTests.File(1, 96);
        return new()
        {
            { "a MIDI file", PathKind.RegularFile, good, "Playing song.mid" },
            { "a folder", PathKind.Directory, [], "Cannot play: song.mid is a folder, not a MIDI file" },
            { "a named pipe", PathKind.NamedPipe, [], "Cannot play: song.mid is a named pipe, not a MIDI file" },
            { "a device", PathKind.Device, [], "Cannot play: song.mid is a device, not a MIDI file" },
            { "a picture", PathKind.RegularFile, [0x89, .. "PNG\r\n\u001a\n"u8, 0, 0, 0, 13, .. "IHDR"u8], "Cannot play: song.mid is not a MIDI file" },
            { "a cut MIDI file", PathKind.RegularFile, good[..40], "Cannot play: song.mid is a damaged MIDI file (track 1 runs past the end of the file)" },
            { "a missing file", PathKind.Missing, [], "Cannot play: song.mid cannot be read (there is no such file)" },
        };
    }

    [Theory]
    [MemberData(nameof(PlayedFiles))]
    public void EveryFileGivenToPlaySaysWhatHappenedOnScreenAndInTheLog(string what, PathKind kind, byte[] bytes, string notice)
    {
        var h = App(new OneFile(kind, bytes));

        bool plays = RecordingAppTests.Play(h, Path.Combine(home, "song.mid"));

        Assert.Equal(notice, h.App.Takes.Notice);
        // A notice is a problem exactly when nothing plays; the log gets one line, an info for a
        // playing file and an error otherwise.
        Assert.Equal(!plays, h.App.Takes.NoticeIsProblem);
        UiDriver.Text(h, notice); // drawn
        if (plays)
        {
            Assert.Single(h.Log.Infos, l => l.StartsWith($"twinkeys: playing {Path.Combine(home, "song.mid")} (3 notes", StringComparison.Ordinal));
            Assert.Empty(h.Log.Errors);
        }
        else
        {
            Assert.Equal([$"twinkeys: {notice}"], h.Log.Errors);
        }

        Assert.Equal("play", h.C.Overlay.mainMode);
        Assert.NotEmpty(what);
    }

    [Fact]
    public async Task AFileAskedForLaterWinsOverOneStillBeingRead()
    {
        var h = App(new OneFile(PathKind.RegularFile, MidiFileReaderTests.File(1, 96)));

        h.App.Takes.PlayFile(Path.Combine(home, "first.mid"));
        // Taken now, since the second request may replace LoadTask.
        Task first = h.App.Takes.LoadTask!;
        h.App.Takes.PlayFile(Path.Combine(home, "second.mid"));
        // Both reads are awaited before the frame, so the first has had its chance to win,
        // whichever ended sooner.
        await first;
        await (h.App.Takes.LoadTask ?? Task.CompletedTask);
        h.Frame();

        Assert.Equal("Playing second.mid", h.App.Takes.Notice);
        Assert.Single(h.Log.Infos, l => l.Contains("playing ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(800, 480)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    public void ALongNoticeIsShownWholeAtEverySize(int width, int height)
    {
        // Four times 64 characters, three spaces and .mid make 263, longer than many file systems
        // allow for a name; OneFile opens nothing on disk, so it does not matter here.
        string name = string.Join(' ', Enumerable.Repeat("a long name of a song saved from a web page with every word kept", 4)) + ".mid";
        var h = App(new OneFile(PathKind.Directory, []), width: width, height: height);
        RecordingAppTests.Play(h, Path.Combine(home, name));

        string notice = h.App.Takes.Notice!;
        DrawCommand text = UiDriver.Text(h, notice);

        // Every line the text wraps into lies inside its rectangle, and the rectangle inside the window.
        var measurer = new EstimatingTextMeasurer();
        var lines = new List<string>();
        // Wraps the notice again with the drawn rectangle's own width, font and size, so the lines
        // counted are those that must fit it.
        TextWrap.BreakLines(notice, text.Rect.Width, measurer, text.Font, text.FontSize, lines);
        Assert.True(lines.Count >= 2, $"{lines.Count} lines");
        Assert.True(lines.Count * measurer.Measure("Ag", text.Font, text.FontSize).Y <= text.Rect.Height + 0.01f,
            $"{lines.Count} lines of {text.FontSize} px in {text.Rect}");
        Assert.All(lines, line => Assert.True(measurer.Measure(line, text.Font, text.FontSize).X <= text.Rect.Width));
        Assert.InRange(text.Rect.Y, 0, height);
        Assert.InRange(text.Rect.Y + text.Rect.Height, 0, height);
        Assert.True(text.FontSize >= NoticeBox.MinFontSize);
    }

    public static TheoryData<string, string> UnusableStateFolders() => new()
    {
        { "a path under a file", "file/state" },
        { "a file where its folder goes", "state" },
    };

    [Theory]
    [MemberData(nameof(UnusableStateFolders))]
    public void ATakeThatCannotBeJournalledSaysSoOnceAtItsFirstNote(string what, string stateHome)
    {
        // Both obstacles are set up for both rows, and stateHome picks which one is met:
        // file/state would need a folder inside a file, and state already has a file named
        // twinkeys.
        File.WriteAllText(Path.Combine(home, "file"), "a file, not a folder");
        Directory.CreateDirectory(Path.Combine(home, "state"));
        File.WriteAllText(Path.Combine(home, "state", "twinkeys"), "a file, not a folder");
        string state = Path.Combine(home, stateHome);
        var h = App(environment: name => name switch { "HOME" => home, "XDG_STATE_HOME" => state, _ => null });

        h.App.Takes.ToggleRecord();
        h.Frame();
        Assert.Null(h.App.Takes.Notice); // nothing is said before the take has begun

        h.App.Notes.NoteOn(1, 48, 100, NoteSource.ComputerKeys);
        h.Frame();
        string notice = h.App.Takes.Notice!;
        Assert.StartsWith($"This take is not journalled: {Path.Combine(state, "twinkeys")} cannot be used (", notice);
        Assert.EndsWith("). Save it before you quit, or it is lost.", notice);
        Assert.True(h.App.Takes.NoticeIsProblem);
        UiDriver.Text(h, notice);

        for (int i = 0; i < 10; i++)
        {
            h.App.Notes.NoteOn(1, 50 + i, 100, NoteSource.ComputerKeys);
            h.Run(0.3); // past the journal's flushes
        }

        Assert.Equal([$"twinkeys: {notice}"], h.Log.Errors);

        // The next take is not journalled either, and says so too.
        h.App.Takes.ToggleRecord();
        // The first toggle stops the take and this one starts the next, whose first note brings
        // the second error.
        h.App.Takes.ToggleRecord();
        h.App.Notes.NoteOn(2, 48, 100, NoteSource.ComputerKeys);
        h.Frame();
        Assert.Equal(2, h.Log.Errors.Count);
        Assert.NotEmpty(what);
    }

    [Fact]
    public void ClosingTheAppKeepsTheLastEventsOfATakeBeingRecorded()
    {
        var h = App();
        h.App.Takes.ToggleRecord();
        h.App.Notes.NoteOn(1, 48, 100, NoteSource.ComputerKeys);
        // Long enough for a flush, so only the second note depends on Close writing out the
        // buffer. Without that, the journal would end at key 48.
        h.Run(0.3);
        h.App.Notes.NoteOn(1, 52, 100, NoteSource.ComputerKeys);
        h.Frame(); // well within the journal's flush interval: the note is in its buffer only

        h.App.Takes.Close();

        string journal = Assert.Single(Directory.GetFiles(Path.Combine(home, ".local", "state", "twinkeys"), "*.journal"));
        Take kept = TakeJournal.Read(File.ReadAllBytes(journal))!;
        Assert.Equal([48, 52], kept.Events.Where(e => e.Kind == TakeEventKind.NoteOn).Select(e => (int)e.Key));
    }

    [Fact]
    public void APlaybackShowsOneEffectAKeyHoweverOftenItStrikesIt()
    {
        var h = App();
        h.C.Sounding.showEffect = true;
        // Effects are copies at the scene's root with the same name as the template, so the
        // template itself is left out of the count.
        int Effects() => h.Engine.Scene.Roots.Count(o => o.Name == h.C.Sounding.effect.Name && o != h.C.Sounding.effect);

        for (int i = 0; i < 10; i++)
        {
            h.App.Notes.NoteOn(1, 48, 100, NoteSource.Playback);
            h.App.Notes.NoteOff(1, 48, NoteSource.Playback);
            h.Frame(0.03);
        }

        Assert.Equal(1, Effects());
        h.App.Notes.NoteOn(1, 50, 100, NoteSource.Playback);
        h.App.Notes.NoteOn(1, 50, 100, NoteSource.Mouse); // played, not played back: an effect of its own
        h.Frame();
        // One still there from key 48, one for the playback of key 50 and one for the mouse on key
        // 50.
        Assert.Equal(3, Effects());

        h.Run(0.6);
        h.App.Notes.NoteOn(1, 48, 100, NoteSource.Playback);
        h.Frame();
        Assert.Equal(1, Effects()); // the old ones gone, and a new one for the new strike
    }
}
