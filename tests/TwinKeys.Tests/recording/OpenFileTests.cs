/*
 * Tests how a MIDI file gets from the user to the player: through Ctrl+O and a file chooser, as a
 * start file, or dropped on the app. Each test runs a headless app whose home is a temporary
 * folder, with Song writing the files and FakeChooser answering for the platform. Two workers
 * follow each other, ChooseTask for the chooser and LoadTask for the reading, and a frame must run
 * after each before its result counts. AnswerTaken and FileRead keep that order, so a test should
 * check the player only after them.
 */
using TwinKeys.Platform;
using TwinKeys.Platform.Input;
using TwinKeys.Playing;
using TwinKeys.Recording;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Recording;

/// <summary>
/// Opening a MIDI file from the app (Ctrl+O, through the platform's chooser on a worker), and a start file
/// that waits for the piano with its notice.
/// </summary>
public sealed class OpenFileTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("twinkeys-open-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder; the songs written
    /// there are deleted along with it.
    /// </summary>
    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>A chooser that answers as the test says, remembering each request and the thread it came on.</summary>
    private sealed class FakeChooser(Func<Task<FileChoice>> answer) : IFileChooser
    {
        public List<(string Title, FileFilter Filter, int Thread)> Requests { get; } = [];

        public int Count
        {
            get
            {
                // The list is filled on the app's worker and read by the test, so both sides take
                // the same lock.
                lock (Requests)
                {
                    return Requests.Count;
                }
            }
        }

        public Task<FileChoice> OpenAsync(string title, FileFilter filter, CancellationToken cancellation = default)
        {
            // The request is noted before the answer is asked for, so it counts even if the answer
            // fails or never comes. The lock is released first, so an answer is never made while
            // it is held.
            lock (Requests)
            {
                Requests.Add((title, filter, Environment.CurrentManagedThreadId));
            }

            return answer();
        }
    }

    /// <summary>
    /// HOME is the one environment variable the app can see, so the settings of the machine running
    /// the tests do not reach it.
    /// </summary>
    private HeadlessApp App(string? startFile = null, Func<bool>? soundReady = null) =>
        HeadlessApp.Create(customise: p => p with
        {
            Environment = name => name == "HOME" ? home : null,
            PlayFile = startFile,
            SoundReady = soundReady,
        });

    /// <summary>A MIDI file of one note on keyboard 1.</summary>
    private string Song(string name = "song.mid")
    {
        var take = new Take(DateTime.Now);
        take.Add(TakeEvent.On(0, 1, 60, 90));
        take.Add(TakeEvent.Off(400, 1, 60));
        take.End(400);
        string file = Path.Combine(home, name);
        // The stream is disposed as the method returns, so the file is complete on disk before a
        // caller gets its path.
        using var stream = File.Create(file);
        MidiExport.Write(take, stream);
        return file;
    }

    private static void CtrlO(HeadlessApp h)
    {
        // The modifier is down before the key and for the frame that handles it. The last frame
        // runs with both released, so a later call is seen as a new press.
        h.Input.CommandHeld = true;
        h.Keys(true, KeyCode.O);
        h.Frame();
        h.Input.CommandHeld = false;
        h.Keys(false, KeyCode.O);
        h.Frame();
    }

    /// <summary>Waits for the chooser's worker, then runs the frame that takes its answer, and the one that plays the file read.</summary>
    private static void AnswerTaken(HeadlessApp h)
    {
        // ChooseTask is null when there is no chooser to ask, and that counts as ended. Wait would
        // rethrow a worker's exception, so a chooser that fails must have been dealt with inside
        // the task.
        Assert.True(h.App.Takes.ChooseTask?.Wait(5000) ?? true, "the chooser's worker did not end");
        h.Frame();
        FileRead(h);
    }

    /// <summary>Waits for the worker that reads a file to play, then runs the frame that plays it.</summary>
    private static void FileRead(HeadlessApp h)
    {
        Assert.True(h.App.Takes.LoadTask?.Wait(5000) ?? true, "the file's worker did not end");
        h.Frame();
    }

    [Fact]
    public void CtrlOAsksTheChooserOnAWorkerForMidiFilesAndPlaysTheFileChosen()
    {
        string song = Song();
        var chooser = new FakeChooser(() => Task.FromResult(FileChoice.Chose(song)));
        var h = App();
        h.App.Takes.FileChooser = chooser;

        CtrlO(h);
        AnswerTaken(h);

        var (title, filter, thread) = Assert.Single(chooser.Requests);
        Assert.Equal("Open a MIDI file", title);
        Assert.Equal(["*.mid", "*.midi"], filter.Patterns);
        Assert.Equal(["audio/midi"], filter.MimeTypes);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.True(h.App.Takes.Player.IsPlaying);
        Assert.Equal("Playing song.mid", h.App.Takes.Notice);
        Assert.True(h.App.Notes.IsHeldBy(1, 60, NoteSource.Playback));
        // The O of Ctrl+O must not also sound as a key of the computer keyboard; keys 0 to 108 are
        // checked.
        Assert.DoesNotContain(Enumerable.Range(0, 109), k => h.App.Notes.IsHeldBy(1, k, NoteSource.ComputerKeys));
    }

    [Fact]
    public void WhileTheChooserIsOpenTheAppRunsOnAndAnotherCtrlOOpensNoSecondOne()
    {
        string song = Song();
        // The answer stays open until the test sets it, which keeps the chooser showing for as
        // long as needed.
        var answer = new TaskCompletionSource<FileChoice>();
        var chooser = new FakeChooser(() => answer.Task);
        var h = App();
        h.App.Takes.FileChooser = chooser;

        CtrlO(h);
        Task? open = h.App.Takes.ChooseTask;
        h.Run(0.5);
        CtrlO(h);
        h.Keys(true, KeyCode.Q);
        h.Frame();

        Assert.True(h.App.Takes.IsChoosing);
        // The same task object after a second Ctrl+O shows that the request was ignored and did
        // not replace the first.
        Assert.Same(open, h.App.Takes.ChooseTask);
        Assert.True(h.App.Notes.IsHeld(1, h.C.Keyboards.View(1).FirstVisibleC()), "a key plays while the chooser is open");
        // The worker may not have reached the chooser yet, so the count is waited for; it is
        // checked before the answer is given.
        Assert.True(SpinWait.SpinUntil(() => chooser.Count == 1, 5000), "the chooser was not asked");
        answer.SetResult(FileChoice.Chose(song));
        AnswerTaken(h);
        Assert.False(h.App.Takes.IsChoosing);
        Assert.True(h.App.Takes.Player.IsPlaying);
    }

    public static TheoryData<string, string?> EndsWithoutAFile => new()
    {
        // How the chooser ends, and the notice it leaves (none: nothing is said).
        { "cancelled", null },
        { "unavailable", TakeDesk.NoChooserMessage },
        { "throws", TakeDesk.NoChooserMessage },
        { "no chooser", TakeDesk.NoChooserMessage },
    };

    [Theory]
    [MemberData(nameof(EndsWithoutAFile))]
    public void AChooserThatGivesNoFilePlaysNothingAndSaysSoOnlyWhenNoneCouldBeShown(string ending, string? notice)
    {
        var h = App();
        // The throwing case returns a failed task, as an asynchronous chooser would, and "no
        // chooser" falls to the last arm and leaves the property null.
        h.App.Takes.FileChooser = ending switch
        {
            "cancelled" => new FakeChooser(() => Task.FromResult(FileChoice.Cancelled)),
            "unavailable" => new FakeChooser(() => Task.FromResult(FileChoice.Unavailable)),
            "throws" => new FakeChooser(() => Task.FromException<FileChoice>(new IOException("the bus went away"))),
            _ => null,
        };

        CtrlO(h);
        AnswerTaken(h);

        Assert.False(h.App.Takes.Player.IsPlaying);
        Assert.Equal(notice, h.App.Takes.Notice);
        // Cancelling is the user's own choice and logs nothing; the other endings log the notice
        // once, after the program's name.
        Assert.Equal(notice == null ? [] : [$"twinkeys: {notice}"], h.Log.Errors);
        Assert.Equal("play", h.C.Overlay.mainMode);
    }

    /// <summary>
    /// A negative percent means that the share is unknown, so no figure is shown. 0 is a known
    /// share and is shown.
    /// </summary>
    [Theory]
    [InlineData(-1, "Loading the piano...")]
    [InlineData(0, "Loading the piano... 0%")]
    [InlineData(42, "Loading the piano... 42%")]
    [InlineData(100, "Loading the piano... 100%")]
    public void TheLoadingNoticeGivesTheShareLoadedWhereItIsKnown(int percent, string notice) =>
        Assert.Equal(notice, TakeDesk.LoadingNotice(percent));

    [Fact]
    public void AStartFileSaysTheNoticeWhileThePianoLoadsThenPlays()
    {
        string song = Song();
        // The app reads this variable through the lambda, so setting it later is what makes the
        // piano ready.
        bool ready = false;
        var h = App(song, () => ready);

        h.Run(1);
        Assert.Equal(TakeDesk.LoadingMessage, h.App.Takes.Notice);
        Assert.False(h.App.Takes.Player.IsPlaying);

        ready = true;
        // The start file waits for the settling time after the piano is ready, so the run goes
        // just past it before the file's worker is waited for.
        h.Run(TakeDesk.StartFileSettle + 0.1);
        FileRead(h);
        Assert.Equal("Playing song.mid", h.App.Takes.Notice);
        Assert.True(h.App.Takes.Player.IsPlaying);
    }

    /// <summary>
    /// The dropped file plays at once, without waiting for the piano, and takes the start file's
    /// place for good.
    /// </summary>
    [Fact]
    public void AFileDroppedWhileTheStartFileWaitsIsTheOneThatPlays()
    {
        string start = Song(), dropped = Song("dropped.mid");
        bool ready = false;
        var h = App(start, () => ready);
        h.Run(0.5);

        h.App.Takes.PlayFile(dropped);
        FileRead(h);
        Assert.True(h.App.Takes.Player.IsPlaying);
        ready = true;
        // Runs well past the moment when the start file would have begun, so that a late start
        // would show in the notice or the log.
        h.Run(TakeDesk.StartFileSettle + 0.5);

        Assert.Equal("Playing dropped.mid", h.App.Takes.Notice);
        Assert.DoesNotContain(h.Log.Infos, l => l.Contains(start, StringComparison.Ordinal));
    }
}
