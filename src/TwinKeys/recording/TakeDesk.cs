using TwinKeys.Platform;
using TwinKeys.Platform.Audio;
using TwinKeys.Platform.Scene;
using TwinKeys.Playing;

namespace TwinKeys.Recording;

/// <summary>
/// Record, play back, save, and open and play MIDI files: what the overlay's buttons and the shortcuts do,
/// with the notices they give.
/// </summary>
/// <remarks>
/// Main thread only. Saving hands the take to a worker, which writes the MIDI file and then renders the WAV
/// file through a mixer of its own; <see cref="Update(double)"/> notices when it is done. A failure is one notice on
/// screen and one line on standard error, and the take stays as it was, to be saved again. Opening a file
/// asks the platform's <see cref="FileChooser"/> on a worker in the same way.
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

    public TakeDesk(NotePath path, UserFolders folders, Func<int, int, AudioSource?> liveSources, Func<float> masterGain,
        Func<DateTime> wallClock, ILog log)
    {
        this.path = path;
        this.folders = folders;
        this.liveSources = liveSources;
        this.masterGain = masterGain;
        this.log = log;
        Recorder = new Recorder(() => folders.StateFolder, wallClock);
        Player = new TakePlayer(path);
        path.Subscribe(Recorder);
    }

    /// <summary>The layered piano the live sound plays, if any: a WAV render plays it too.</summary>
    public PianoSampleBank? Piano { get; init; }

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

    /// <summary>Once the scene has started: journals of an earlier run are recovered, then the start file plays.</summary>
    public override void Start()
    {
        now = startedAt = Engine.Clock.Now;
        RecoverJournals();
        startFilePending = StartFile != null;
    }

    /// <summary>Turns journals left by an earlier run into MIDI files, saying so once.</summary>
    public void RecoverJournals()
    {
        foreach (string line in TakeFiles.RecoverJournals(folders.StateFolder, folders.MusicFolder))
        {
            bool problem = !line.StartsWith("recovered", StringComparison.Ordinal);
            if (problem)
            {
                log.Error($"twinkeys: {line}");
            }
            else
            {
                log.Info($"twinkeys: {line}");
            }

            Show(problem ? Capitalise(line) : $"Recovered an unsaved take: {Path.GetFileName(line[(line.LastIndexOf(' ') + 1)..])}", problem);
        }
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
    /// Plays a MIDI file on the two keyboards; a file that cannot be played is one notice. A start file not
    /// yet begun is dropped: the file played last is the one asked for last.
    /// </summary>
    public bool PlayFile(string file, MidiFileReader.Route? route = null)
    {
        startFilePending = false;
        Take take;
        try
        {
            take = MidiFileReader.Read(file, route);
        }
        catch (MidiFileException e)
        {
            Problem($"Cannot play: {e.Message}");
            return false;
        }

        FillClockFaces();
        Player.Play(take, now);
        log.Info($"twinkeys: playing {file} ({take.NoteCount} notes, {take.DurationMs / 1000.0:F1} s)");
        Show($"Playing {Path.GetFileName(file)}", false);
        return true;
    }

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
        try
        {
            stem = TakeFiles.StemFor(take, folders.MusicFolder);
            mixer = new Mixer(MaxVoices) { MasterGain = gain };
            sources = WavRender.SourcesLike(liveSources, mixer);
            savingTake = take;
            Show($"Saving {Path.GetFileName(stem)}.mid and .wav", false, seconds: double.MaxValue);
            savedMidi = null;
            saveFailure = null;
            saving = Task.Run(() =>
            {
                try
                {
                    string midi = TakeFiles.SaveMidi(take, stem);
                    TakeFiles.WriteAtomically(stem + ".wav", stream => WavRender.Write(take, mixer, sources, stream, Piano));
                    savedMidi = midi;
                }
#pragma warning disable CA1031 // whatever stops the save is reported on screen, and the take is kept
                catch (Exception e)
#pragma warning restore CA1031
                {
                    saveFailure = e;
                }
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem($"Cannot save the take: {e.Message} The take is kept.");
        }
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
                Problem($"Cannot save the take: {saveFailure?.Message ?? "it did not finish."} The take is kept.");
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

    private static string Capitalise(string line) => line.Length == 0 ? line : char.ToUpperInvariant(line[0]) + line[1..];
}
