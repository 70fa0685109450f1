using TwinKeys.Platform;
using TwinKeys.Platform.Audio;
using TwinKeys.Platform.Files;
using TwinKeys.Platform.Scene;
using TwinKeys.Playing;

namespace TwinKeys.Recording;

/// <summary>
/// Record, play back, save, and open and play MIDI files: what the overlay's buttons and the shortcuts do,
/// with the notices they give.
/// </summary>
/// <remarks>
/// <para>Main thread only. Saving hands the take to a worker, which writes the MIDI file and renders the WAV
/// file through a mixer of its own, and puts both in place together; <see cref="Update(double)"/> notices
/// when it is done, and only then is the take marked saved. A MIDI file to play is read and checked on a
/// worker too, and starts playing once it is read. Every outcome is one notice on screen that says what
/// happened and to which file, and one line in the log (a failure on standard error); after a failure the
/// take stays as it was, to be saved again.</para>
/// <para>At start, the temporary files of a save that never finished are removed, then journals an earlier
/// run left are recovered. A take whose journal cannot be kept is told on screen and on standard error at
/// its first note. Opening a file asks the platform's <see cref="FileChooser"/> on a worker too.</para>
/// </remarks>
public sealed class TakeDesk : Behaviour
{
    /// <summary>How long a notice stays on screen.</summary>
    public const double NoticeSeconds = 4;

    /// <summary>The title of the file chooser that <see cref="ChooseFile"/> opens.</summary>
    public const string ChooserTitle = "Open a MIDI file";

    /// <summary>What <see cref="ChooseFile"/> says where no chooser can be shown: the other ways a file plays.</summary>
    public const string NoChooserMessage = "No file chooser could be opened: drop a MIDI file onto the window, or start TwinKeys with --play FILE.mid";

    /// <summary>What the start file's wait for the piano says; the share loaded follows it.</summary>
    public const string LoadingMessage = "Loading the piano...";

    /// <summary>The files the chooser offers.</summary>
    public static readonly FileFilter MidiFiles = new("MIDI files", ["*.mid", "*.midi"], ["audio/midi"]);

    private readonly NotePath path;
    private readonly UserFolders folders;
    private readonly Func<int, int, AudioSource?> liveSources;
    private readonly Func<float> masterGain;
    private readonly ILog log;
    private readonly string[] clockFaces = new string[60 * 60];
    private Task? saving;
    private string? savedMidi;
    private Exception? saveFailure;
    private Take? savingTake;
    private Task? choosing;
    private FileChoice choice;
    private int loadingPercent;
    private string? loadingText;
    private double now;
    private Task? loading;
    private int loadGeneration;
    private (string File, MidiFileTake Take)? waitingFile;

    /// <summary>The live mixer, whose room and stereo width a WAV render takes; none renders in the small room.</summary>
    public Mixer? LiveSound { get; init; }

    /// <summary>Whether the pedal is heard in a WAV render, as it is live; heard unless told.</summary>
    public Func<bool>? PedalNoise { get; init; }

    public TakeDesk(NotePath path, UserFolders folders, Func<int, int, AudioSource?> liveSources, Func<float> masterGain,
        Func<DateTime> wallClock, ILog log)
    {
        this.path = path;
        this.folders = folders;
        this.liveSources = liveSources;
        this.masterGain = masterGain;
        this.log = log;
        Recorder = new Recorder(() => folders.StateFolder, wallClock);
        Recorder.JournalFailed += (folder, reason) =>
            Problem($"This take is not journalled: {folder} cannot be used ({reason}). Save it before you quit, or it is lost.");
        Player = new TakePlayer(path);
        Player.Ended += played =>
        {
            if (played is MidiFileTake && Player.Skipped > 0)
            {
                log.Info($"twinkeys: {Player.Skipped} notes of the file came too close together to sound and were left out");
            }
        };
        path.Subscribe(Recorder);
    }

    /// <summary>Opens the files given to play: only regular files, never waiting on one (the desktop asks the system).</summary>
    public IFileOpener Files { get; init; } = ManagedFileOpener.Instance;

    /// <summary>The layered piano the live sound plays, if any: a WAV render plays it too.</summary>
    public PianoSampleBank? Piano { get; init; }

    /// <summary>
    /// The keyboards' instruments: a take records them, plays back with them and renders with them; none
    /// plays everything on the piano.
    /// </summary>
    public Instruments? Instruments
    {
        get => Recorder.Instruments;
        init => Recorder.Instruments = value;
    }

    /// <summary>Voices of the live mixer, which a WAV render's own mixer gets as well.</summary>
    public int MaxVoices { get; init; } = Mixer.DefaultMaxVoices;

    public Recorder Recorder { get; }
    public TakePlayer Player { get; }

    public bool IsSaving => saving != null;

    /// <summary>The notice on screen, or none.</summary>
    public string? Notice { get; private set; }

    /// <summary>Whether <see cref="Notice"/> reports a failure.</summary>
    public bool NoticeIsProblem { get; private set; }

    public double NoticeUntil { get; private set; }

    /// <summary>The last file saved, the MIDI one; none before the first save.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>A MIDI file to play once the app has started; none plays nothing.</summary>
    public string? StartFile { get; init; }

    /// <summary>
    /// Whether the piano can sound yet. The start file waits for it (at most <see cref="StartFileWait"/>
    /// seconds), and then <see cref="StartFileSettle"/> more: the backend may pause every thread once when
    /// loading is done (the desktop compacts its heap), which would hold back the first notes.
    /// </summary>
    public Func<bool> SoundReady { get; init; } = () => true;

    /// <summary>
    /// The platform's dialog for choosing a file, set by the backend once it is made; none gives the notice
    /// that says how else a file plays.
    /// </summary>
    public IFileChooser? FileChooser { get; set; }

    /// <summary>Whether a chooser opened by <see cref="ChooseFile"/> is still open.</summary>
    public bool IsChoosing => choosing != null;

    public const double StartFileWait = 10;
    public const double StartFileSettle = 0.3;

    private double startedAt;
    private double readyAt = double.NaN;
    private bool startFilePending;

    /// <summary>
    /// Once the scene has started: what an earlier run's unfinished saves left is removed, its journals are
    /// recovered, then the start file plays.
    /// </summary>
    public override void Start()
    {
        now = startedAt = Engine.Clock.Now;
        TakeFiles.RemoveStaleParts(folders.MusicFolder);
        RecoverJournals();
        startFilePending = StartFile != null;
    }

    /// <summary>Turns journals left by an earlier run into MIDI files, saying so once; several at once share one notice.</summary>
    public void RecoverJournals()
    {
        var notices = new List<string>();
        bool anyProblem = false;
        foreach (RecoveryReport report in TakeFiles.RecoverJournals(folders.StateFolder, folders.MusicFolder))
        {
            if (report.Problem)
            {
                log.Error($"twinkeys: {report.Line}");
            }
            else
            {
                log.Info($"twinkeys: {report.Line}");
            }

            notices.Add(report.Notice);
            anyProblem |= report.Problem;
        }

        if (notices.Count > 0)
        {
            Show(string.Join("\n", notices), anyProblem);
        }
    }

    /// <summary>As the app closes: the journal of a take being recorded gets its last events and is kept for the next start.</summary>
    public void Close()
    {
        Player.Stop();
        Recorder.CloseJournal();
    }

    /// <summary>Record / stop (Ctrl+R). A playback going on is recorded too, as every source is.</summary>
    public void ToggleRecord()
    {
        if (Recorder.IsRecording)
        {
            Take? take = Recorder.Stop(now);
            if (take == null)
            {
                Show("Nothing was played: no take recorded", false);
            }

            return;
        }

        FillClockFaces();
        Recorder.Start();
    }

    /// <summary>Play / stop (Ctrl+P): plays the last take; a recording going on records it too.</summary>
    public void TogglePlay()
    {
        if (Player.IsPlaying)
        {
            Player.Stop();
            return;
        }

        if (Recorder.LastTake is not { } take)
        {
            Show("Nothing recorded yet: press record and play", false);
            return;
        }

        FillClockFaces();
        Player.Stop();
        for (int keyboard = 1; keyboard <= 2; keyboard++)
        {
            (Instrument instrument, int transpose) = take.SoundOf(keyboard);
            Instruments?.SetPlayback(keyboard, instrument, transpose);
        }

        Player.Play(take, now);
    }

    /// <summary>
    /// Open (Ctrl+O): asks the <see cref="FileChooser"/> for a MIDI file, on a worker so the window goes on
    /// drawing, and plays the file chosen as a dropped file plays (<see cref="PlayFile"/>). Where no chooser
    /// can be shown, one notice says to drop a file or use --play. While a chooser is open, does nothing.
    /// </summary>
    public void ChooseFile()
    {
        if (choosing != null)
        {
            return;
        }

        if (FileChooser is not { } chooser)
        {
            Problem(NoChooserMessage);
            return;
        }

        choice = FileChoice.Unavailable;
        choosing = Task.Run(async () =>
        {
            try
            {
                choice = await chooser.OpenAsync(ChooserTitle, MidiFiles).ConfigureAwait(false);
            }
#pragma warning disable CA1031 // a chooser that fails in any way is one that could not be shown
            catch (Exception)
#pragma warning restore CA1031
            {
                choice = FileChoice.Unavailable;
            }
        });
    }

    /// <summary>
    /// Plays a MIDI file on the two keyboards: it is read and checked on a worker, and plays once it is read
    /// (a file asked for later wins over one still being read, and over a start file not yet begun). What
    /// happened is one notice: "Playing NAME", or why the file cannot be played.
    /// </summary>
    public void PlayFile(string file, MidiFileReader.Route? route = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        startFilePending = false;
        waitingFile = null;
        int generation = ++loadGeneration;
        var queue = Engine.MainThread;
        IFileOpener files = Files;
        Show($"Reading {MidiFileReader.DisplayName(file)}", false, seconds: double.MaxValue);
        loading = Task.Run(() =>
        {
            MidiFileTake? take = null;
            string? problem = null;
            try
            {
                take = MidiFileReader.Load(file, route, files);
            }
            catch (MidiFileException e)
            {
                problem = e.Message;
            }
#pragma warning disable CA1031 // whatever stops the reading is one message, and the app goes on
            catch (Exception e)
#pragma warning restore CA1031
            {
                problem = $"{MidiFileReader.DisplayName(file)} cannot be read ({FileErrors.Describe(e)})";
            }

            queue.Post(() => FileRead(generation, file, take, problem));
        });
    }

    /// <summary>The file read for playing (or why it cannot be), back on the main thread.</summary>
    private void FileRead(int generation, string file, MidiFileTake? take, string? problem)
    {
        if (generation != loadGeneration)
        {
            return;
        }

        loading = null;
        if (take == null)
        {
            Problem($"Cannot play: {problem}");
            return;
        }

        // A file that needs the General MIDI font waits for it to load (its notice says so), then plays.
        if (take.WantsGeneralMidi && Instruments?.Library.GeneralMidi is { State: SoundFontState.NotLoaded or SoundFontState.Loading } font)
        {
            waitingFile = (file, take);
            Instruments.Library.Request(font);
            return;
        }

        BeginFile(file, take);
    }

    /// <summary>Plays a file read: its parts start on the piano, until their program changes say otherwise.</summary>
    private void BeginFile(string file, MidiFileTake take)
    {
        FillClockFaces();
        now = Engine.Clock.Now;
        Player.Stop();
        Instruments?.SetPlayback(1, Instrument.GrandPiano);
        Instruments?.SetPlayback(2, Instrument.GrandPiano);
        Player.Play(take, now);
        log.Info($"twinkeys: playing {file} ({take.NoteCount} notes, {take.DurationMs / 1000.0:F1} s)");
        Show($"Playing {MidiFileReader.DisplayName(file)}", false);
    }

    /// <summary>
    /// Shows <paramref name="message"/> as the notice (a failure also on standard error); one that
    /// <paramref name="untilReplaced"/> stays until the next notice.
    /// </summary>
    public void Tell(string message, bool problem = false, bool untilReplaced = false)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (problem)
        {
            Problem(message);
            return;
        }

        log.Info($"twinkeys: {message}");
        Show(message, false, untilReplaced ? double.MaxValue : NoticeSeconds);
    }

    /// <summary>The reading of a file to play, while it runs: tests wait for it; the next frame plays it.</summary>
    internal Task? LoadTask => loading;

    /// <summary>Save (Ctrl+S): writes the last take as MIDI and WAV files in the music folder; stops a recording first.</summary>
    public void Save()
    {
        if (saving != null)
        {
            return;
        }

        if (Recorder.IsRecording)
        {
            Recorder.Stop(now);
        }

        if (Recorder.LastTake is not { } take)
        {
            Show("Nothing recorded yet: nothing to save", false);
            return;
        }

        string stem;
        AudioSource[,] sources;
        Mixer mixer;
        float gain = masterGain();
        bool pedalNoise = PedalNoise?.Invoke() ?? true;
        stem = TakeFiles.StemFor(take, folders.MusicFolder);
        // The render plays in the room and at the width the live sound has.
        mixer = new Mixer(MaxVoices) { MasterGain = gain, Room = LiveSound?.Room ?? RoomSize.Small, Stereo = LiveSound?.Stereo ?? StereoWidth.Normal };
        sources = WavRender.SourcesLike(liveSources, mixer);
        SoundFontEntry[] fonts = [.. Instruments?.Library.Fonts ?? []];
        savingTake = take;
        Show($"Saving {Path.GetFileName(stem)}.mid and .wav in {Path.GetDirectoryName(stem)}", false, seconds: double.MaxValue);
        savedMidi = null;
        saveFailure = null;
        saving = Task.Run(() =>
        {
            try
            {
                TakeFiles.SaveTake(take, stem, stream => WavRender.Write(take, mixer, sources, stream, Piano, fonts, pedalNoise: pedalNoise));
                savedMidi = stem + ".mid";
            }
#pragma warning disable CA1031 // whatever stops the save is reported on screen, and the take is kept
            catch (Exception e)
#pragma warning restore CA1031
            {
                saveFailure = e;
            }
        });
    }

    /// <summary>
    /// Between frames, as often as the backend polls its input (the desktop about every millisecond): the
    /// playback's events that have fallen due are sent now, not at the next frame, so a take plays back
    /// within a millisecond or so of its times instead of a frame.
    /// </summary>
    public void BetweenFrames() => Player.Update(Engine.Clock.Now);

    /// <summary>Every frame, after the controller: playback, the journal's flush, a finished save, the notice.</summary>
    public override void Update() => Update(Engine.Clock.Now);

    public void Update(double time)
    {
        now = time;
        if (startFilePending)
        {
            if (double.IsNaN(readyAt) && (SoundReady() || time - startedAt >= StartFileWait))
            {
                readyAt = time;
            }

            if (time - readyAt >= StartFileSettle)
            {
                PlayFile(StartFile!);
            }
            else
            {
                ShowLoading();
            }
        }

        if (choosing is { IsCompleted: true })
        {
            choosing = null;
            if (choice.Kind == FileChoiceKind.Chosen)
            {
                PlayFile(choice.Path!);
            }
            else if (choice.Kind == FileChoiceKind.Unavailable)
            {
                Problem(NoChooserMessage);
            }
        }

        if (waitingFile is { } waiting && Instruments?.Library.GeneralMidi is not { State: SoundFontState.NotLoaded or SoundFontState.Loading })
        {
            waitingFile = null;
            BeginFile(waiting.File, waiting.Take);
        }

        Player.Update(time);
        Recorder.Update(time);
        if (saving is { IsCompleted: true })
        {
            saving = null;
            Take take = savingTake!;
            savingTake = null;
            if (savedMidi is { } midi)
            {
                LastSaved = midi;
                Recorder.Saved(take);
                log.Info($"twinkeys: saved {midi} and {Path.ChangeExtension(midi, ".wav")}");
                Show($"Saved {Path.GetFileName(midi)} and .wav in {Path.GetDirectoryName(midi)}", false);
            }
            else
            {
                Problem(SaveProblem(saveFailure));
            }
        }

        if (Notice != null && time >= NoticeUntil)
        {
            Notice = null;
        }
    }

    /// <summary>The save under way, if any: tests wait for it; the next <see cref="Update(double)"/> reports it.</summary>
    internal Task? SaveTask => saving;

    /// <summary>The open chooser, if any: tests wait for it; the next <see cref="Update(double)"/> plays its file.</summary>
    internal Task? ChooseTask => choosing;

    /// <summary>Puts the notice away before its time: the user pressed it.</summary>
    public void DismissNotice() => Notice = null;

    /// <summary>"m:ss" of a number of seconds, from strings made when recording or playing starts.</summary>
    public string ClockFace(double seconds)
    {
        int s = Math.Clamp((int)seconds, 0, clockFaces.Length - 1);
        return clockFaces[s] ?? "";
    }

    /// <summary>
    /// The start file's wait, with the share of the piano loaded so far; another notice (a recovered take)
    /// keeps its time on screen first.
    /// </summary>
    private void ShowLoading()
    {
        bool showingLoading = Notice != null && ReferenceEquals(Notice, loadingText);
        if (Notice != null && !showingLoading)
        {
            return;
        }

        int percent = Piano is { } piano ? (int)(100 * piano.LoadedFraction) : -1;
        if (!showingLoading || percent != loadingPercent)
        {
            loadingPercent = percent;
            loadingText = LoadingNotice(percent);
            Show(loadingText, false, seconds: double.MaxValue);
        }
    }

    /// <summary>"Loading the piano... 40%"; without a share (a negative one), the words alone.</summary>
    internal static string LoadingNotice(int percent) =>
        percent < 0 ? LoadingMessage : $"{LoadingMessage} {Math.Min(percent, 100)}%";

    private void FillClockFaces()
    {
        if (clockFaces[0] != null)
        {
            return;
        }

        for (int s = 0; s < clockFaces.Length; s++)
        {
            clockFaces[s] = $"{s / 60}:{s % 60:00}";
        }
    }

    /// <summary>What a failed save says: why, which file, and which files are (or are not) in place.</summary>
    private static string SaveProblem(Exception? failure)
    {
        if (failure is not TakeSaveException e)
        {
            return $"Cannot save the take: {(failure == null ? "it did not finish" : FileErrors.Describe(failure))}. No file was written. The take is kept.";
        }

        string file = Path.GetFileName(e.File), folder = Path.GetDirectoryName(e.File) ?? "";
        string written = e.Written.Count == 0
            ? "No file was written."
            : $"{string.Join(" and ", e.Written.Select(Path.GetFileName))} {(e.Written.Count == 1 ? "was" : "were")} written, {file} was not.";
        return $"Cannot save the take: {e.Reason} (writing {file} in {folder}). {written} The take is kept.";
    }

    private void Problem(string message)
    {
        log.Error($"twinkeys: {message}");
        Show(message, true);
    }

    private void Show(string message, bool problem, double seconds = NoticeSeconds)
    {
        Notice = message;
        NoticeIsProblem = problem;
        NoticeUntil = seconds == double.MaxValue ? double.MaxValue : now + seconds;
    }
}
