/*
 * Drives the whole headless app on a simulated clock and checks what its take desk records, plays,
 * saves and recovers. App builds an app around the instance's mixer and temporary home;
 * RecordScript plays the fixed Script into it through Millisecond, which runs a frame, sends notes
 * and appends the mixer's output to live. The tests then look at the finished take, its files or
 * the keys' audio sources. Loading and saving run as tasks, so a test waits for the task and then
 * runs a frame before it checks the result. xUnit makes a new instance for each test, so home,
 * mixer and live start fresh.
 */
using NAudio.Wave;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Audio;
using TwinKeys.Platform.Scene;
using TwinKeys.Playing;
using TwinKeys.Recording;
using TwinKeys.Tests.TestSupport;
using static TwinKeys.Tests.Platform.Audio.AudioAnalysis;

namespace TwinKeys.Tests.Recording;

/// <summary>Recording, playback and saving in the whole app, with a live mixer read back a millisecond at a time.</summary>
public sealed class RecordingAppTests : IDisposable
{
    /// <summary>
    /// 48 frames a millisecond is 48000 a second, the rate the WAV test expects; with two channels
    /// a millisecond is 96 floats.
    /// </summary>
    private const int FramesPerMs = 48;

    /// <summary>
    /// KeySound picks from these by key % 3 and adds key % 5 hundredths to a factor of 1: key 48
    /// gets the low clip with 1.03, key 55 the middle one with 1.00.
    /// </summary>
    private static readonly AudioClip[] Clips = [SineClip(220, 1.5, 0.4f, "low"), SineClip(330, 1.5, 0.4f, "mid"), SineClip(495, 1.5, 0.4f, "high")];

    /// <summary>
    /// Only named here, not created: a test that writes to it before the app has must create it
    /// first.
    /// </summary>
    private readonly string home = Path.Combine(Path.GetTempPath(), $"twinkeys-rec-{Guid.NewGuid():N}");
    private readonly Mixer mixer = new();
    private readonly List<float> live = [];

    public void Dispose()
    {
        if (Directory.Exists(home))
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// Sound type 1 is what the tests that expect repeats pass; the others take 0. Only HOME is
    /// answered, so the state folder falls back to .local/state/twinkeys under home, where the
    /// tests look for journals.
    /// </summary>
    private HeadlessApp App(int soundTypeId = 0)
    {
        var h = HeadlessApp.Create(customise: p => p with
        {
            Mixer = mixer,
            KeySound = key => (Clips[key % 3], 1f + (key % 5 * 0.01f)),
            Environment = name => name == "HOME" ? home : null,
        });
        h.C.Sounding.soundTypeId = soundTypeId;
        h.C.Sounding.repeatSpeedId = 12;
        return h;
    }

    /// <summary>Asks for a MIDI file to play, waits for the worker that reads it, and runs the frame that takes it: whether it plays.</summary>
    internal static bool Play(HeadlessApp h, string file)
    {
        h.App.Takes.PlayFile(file);
        // A finished read changes nothing by itself; without the wait the frame could run before
        // the file is ready and report false.
        h.App.Takes.LoadTask?.Wait();
        h.Frame();
        return h.App.Takes.Player.IsPlaying;
    }

    /// <summary>One millisecond: the frame (with its routines), what <paramref name="play"/> sends, then the live mixer's millisecond.</summary>
    private void Millisecond(HeadlessApp h, Action? play = null)
    {
        // The order matters: the frame moves the clock and runs due repeats first, then play sends
        // its notes, and the render comes last so that those notes sound in this same
        // millisecond's block.
        h.Frame(0.001);
        play?.Invoke();
        var block = new float[FramesPerMs * 2];
        mixer.Render(block);
        live.AddRange(block);
    }

    /// <summary>
    /// Both keyboards, a held note with its note off, clicks that ring out, the pedal around a note off, a
    /// repeat chain ("Double" at 0.12 s) of a held key, a key struck again while it sounds.
    /// </summary>
    private static readonly (int Ms, Action<NotePath> Send)[] Script =
    [
        (0, p => p.NoteOn(1, 48, 100, NoteSource.ComputerKeys)),
        (3, p => p.NoteOn(2, 36, 100, NoteSource.Mouse)),
        (40, p => p.PedalDown(NoteSource.ComputerKeys)),
        (90, p => p.NoteOff(1, 48, NoteSource.ComputerKeys)),
        (150, p => p.NoteOn(2, 40, 100, NoteSource.Touch)),
        (151, p => p.NoteOn(1, 55, 100, NoteSource.ComputerKeys)),
        (260, p => p.PedalUp(NoteSource.ComputerKeys)),
        (300, p => p.NoteOn(2, 36, 100, NoteSource.Mouse)),
        (420, p => p.NoteOff(1, 55, NoteSource.ComputerKeys)),
    ];

    /// <summary>
    /// Returns the take stopped at stopMs, counted from the first note. The record press uses one
    /// millisecond and the silence 25, so the first note falls in the block with index 26, which
    /// the WAV test relies on.
    /// </summary>
    private Take RecordScript(HeadlessApp h, int stopMs = 600)
    {
        var desk = h.App.Takes;
        Millisecond(h, desk.ToggleRecord);
        for (int i = 0; i < 25; i++)
        {
            Millisecond(h); // nothing played yet: the take starts at its first note
        }

        for (int ms = 0; ms <= stopMs; ms++)
        {
            // Events go out from inside the millisecond, after its frame, so a repeat due at the
            // same time is recorded before them.
            Millisecond(h, () =>
            {
                foreach (var (at, send) in Script)
                {
                    if (at == ms)
                    {
                        send(h.App.Notes);
                    }
                }

                if (ms == stopMs)
                {
                    desk.ToggleRecord();
                }
            });
        }

        return desk.Recorder.LastTake!;
    }

    /// <summary>
    /// Checks the order as well as the times. Each strike repeats once, 120 ms later: 0 gives 120,
    /// 3 gives 123, 150 gives 270, 151 gives 271 and 300 gives 420.
    /// </summary>
    [Fact]
    public void ATakeHoldsEveryEventFromItsFirstNoteWithTheRepeatsItSounded()
    {
        var h = App(soundTypeId: 1);

        Take take = RecordScript(h);

        // At 420 the repeat of key 36 comes before the note off of key 55, since the frame runs
        // the repeat before the script sends its event. Key 55 has one note off for two strikes,
        // because it was held through its repeat.
        Assert.Equal(
        [
            TakeEvent.On(0, 1, 48, 100),
            TakeEvent.On(3, 2, 36, 100, TakeNoteFlags.RingsOut),
            TakeEvent.Pedal(40, true),
            TakeEvent.Off(90, 1, 48),
            TakeEvent.On(120, 1, 48, 100, TakeNoteFlags.Repeat), // the repeat after the key came up: a short note
            TakeEvent.Off(120, 1, 48),
            TakeEvent.On(123, 2, 36, 100, TakeNoteFlags.RingsOut | TakeNoteFlags.Repeat),
            TakeEvent.On(150, 2, 40, 100, TakeNoteFlags.RingsOut),
            TakeEvent.On(151, 1, 55, 100),
            TakeEvent.Pedal(260, false),
            TakeEvent.On(270, 2, 40, 100, TakeNoteFlags.RingsOut | TakeNoteFlags.Repeat),
            TakeEvent.On(271, 1, 55, 100, TakeNoteFlags.Repeat), // still held: no note off of its own
            TakeEvent.On(300, 2, 36, 100, TakeNoteFlags.RingsOut),
            TakeEvent.On(420, 2, 36, 100, TakeNoteFlags.RingsOut | TakeNoteFlags.Repeat),
            TakeEvent.Off(420, 1, 55),
        ], take.Events);
        Assert.Equal(600, take.DurationMs);
    }

    [Fact]
    public void TheWavRenderEqualsTheLiveMixerSampleForSample()
    {
        var h = App(soundTypeId: 1);
        Take take = RecordScript(h);
        // Keeps the live side running after the stop, so there is sound to compare with the
        // render's tail: 601 + 2500 milliseconds from the first note.
        for (int ms = 0; ms < 2500; ms++)
        {
            Millisecond(h);
        }

        var wav = new MemoryStream();
        var render = new Mixer { Room = h.C.PianoSound.Room };
        WavRender.Write(take, render, WavRender.SourcesLike((k, key) => h.C.Keyboards.KeyObject(k, key).GetComponent<AudioSource>(), render), wav);

        using var reader = new WaveFileReader(new MemoryStream(wav.ToArray()));
        Assert.Equal((48000, 16, 2), (reader.WaveFormat.SampleRate, reader.WaveFormat.BitsPerSample, reader.WaveFormat.Channels));
        var pcm = new byte[reader.Length];
        reader.ReadExactly(pcm);

        // The live output from the first note on, as 16-bit samples.
        int first = 26 * FramesPerMs * 2;
        // first is 26 * 48 * 2 = 2496 floats, the silent part before the first note. The two sides
        // can end at different times, so only their common length is compared.
        int compared = Math.Min(pcm.Length / 2, live.Count - first);
        // Guards against passing on a short overlap: a 600 ms take needs 1600 * 96 = 153600
        // samples, a second past its end.
        Assert.True(compared >= (take.DurationMs + 1000) * FramesPerMs * 2, $"only {compared} samples to compare");
        int worst = 0;
        for (int i = 0; i < compared; i++)
        {
            short offline = BitConverter.ToInt16(pcm, 2 * i);
            worst = Math.Max(worst, Math.Abs(offline - WavRender.ToPcm16(live[first + i])));
        }

        Assert.True(worst <= 1, $"the render differs from the live mixer by {worst} steps");
        Assert.True(Peak([.. live]) > 0.1f, "the take should sound");
    }

    [Fact]
    public void PlaybackSoundsTheTakeHoldsItsKeysAndStoppingReleasesThem()
    {
        var h = App(soundTypeId: 1);
        Take take = RecordScript(h);
        var key48 = h.C.Keyboards.Keyboard1.keyObjects[48].GetComponent<AudioSource>()!;
        var key55 = h.C.Keyboards.Keyboard1.keyObjects[55].GetComponent<AudioSource>()!;
        // The recording has already struck these keys, so the counts are taken here and the
        // playback is measured from them.
        int plays48 = key48.PlayCount, plays55 = key55.PlayCount;

        h.App.Takes.TogglePlay();
        h.Run(0.2);

        // The recorded repeat plays as recorded; no chain of its own starts.
        Assert.Equal(plays48 + 2, key48.PlayCount);
        // Key 55 is struck at 151 and repeated at 271, so 200 ms in it has sounded once; key 48,
        // at 0 and 120, twice.
        Assert.Equal(plays55 + 1, key55.PlayCount);
        Assert.True(h.App.Notes.IsHeldBy(1, 55, NoteSource.Playback));
        Assert.False(h.App.Notes.IsHeld(2, 36)); // a click rings out and is not held
        Assert.True(h.App.Notes.PedalIsDown);

        // The same toggle stops a playback. The take's own note off for key 55, at 420, is not
        // reached, so the stop has to release the key.
        h.App.Takes.TogglePlay();

        Assert.False(h.App.Takes.Player.IsPlaying);
        Assert.False(h.App.Notes.IsHeld(1, 55));
        Assert.False(h.App.Notes.PedalIsDown);
        Assert.True(key55.ReleaseCount > 0);
        Assert.Same(take, h.App.Takes.Recorder.LastTake);
    }

    [Fact]
    public void SavingWritesBothFilesInTheMusicFolderAndTellsSo()
    {
        var h = App();
        Take take = RecordScript(h);

        h.App.Takes.Save();
        h.App.Takes.SaveTask?.Wait();
        h.Frame();

        string stem = Path.Combine(home, "Music", "TwinKeys", UserFolders.FileStem(take.StartedAt));
        Assert.Equal(stem + ".mid", h.App.Takes.LastSaved);
        Assert.True(File.Exists(stem + ".wav"));
        Assert.Equal(take.NoteCount, MidiFileReader.Read(stem + ".mid").NoteCount);
        Assert.StartsWith($"Saved {Path.GetFileName(stem)}.mid and .wav in ", h.App.Takes.Notice);
        Assert.False(h.App.Takes.NoticeIsProblem);
        // The journal is gone once its take is saved. GetFiles throws on a missing folder, so the
        // state folder itself must still be there.
        Assert.Empty(Directory.GetFiles(Path.Combine(home, ".local", "state", "twinkeys")));

        h.Run(TakeDesk.NoticeSeconds + 0.1);
        Assert.Null(h.App.Takes.Notice);
    }

    [Fact]
    public void ASaveThatFailsSaysSoOnceAndKeepsTheTake()
    {
        var h = App();
        Take take = RecordScript(h);
        Directory.CreateDirectory(home);
        // A file named Music takes the place of the folder, so Music/TwinKeys cannot be created
        // under it.
        File.WriteAllText(Path.Combine(home, "Music"), "a file where the folder should be");

        h.App.Takes.Save();
        h.App.Takes.SaveTask?.Wait();
        h.Frame();

        Assert.True(h.App.Takes.NoticeIsProblem);
        Assert.StartsWith("Cannot save the take: ", h.App.Takes.Notice);
        Assert.EndsWith("The take is kept.", h.App.Takes.Notice);
        // Assert.Single returns the one matching line, so this checks both that the failure was
        // logged once and that the log repeats the notice.
        Assert.Equal($"twinkeys: {h.App.Takes.Notice}", Assert.Single(h.Log.Errors, l => l.StartsWith("twinkeys:", StringComparison.Ordinal)));
        Assert.Same(take, h.App.Takes.Recorder.LastTake);
        Assert.Single(Directory.GetFiles(Path.Combine(home, ".local", "state", "twinkeys"), "*.journal"));

        File.Delete(Path.Combine(home, "Music"));
        h.App.Takes.Save();
        h.App.Takes.SaveTask?.Wait();
        h.Frame();
        Assert.False(h.App.Takes.NoticeIsProblem);
    }

    [Fact]
    public void ATakeLeftUnsavedIsRecoveredAtTheNextStart()
    {
        var h = App();
        Take take = RecordScript(h);
        h.App.Takes.Recorder.CloseJournal(); // as the process ending does

        var next = App();
        next.Frame();

        string saved = Path.Combine(home, "Music", "TwinKeys", UserFolders.FileStem(take.StartedAt) + ".mid");
        Assert.True(File.Exists(saved));
        Assert.Equal($"Recovered an unsaved take: {Path.GetFileName(saved)}", next.App.Takes.Notice);
        Assert.Equal(take.NoteCount, MidiFileReader.Read(saved).NoteCount);
        _ = h;
    }

    [Fact]
    public void AMidiFilePlaysOnTheKeyboardsAndTheKeyboardFollowsItsNotes()
    {
        var h = App();
        // File.Create below makes no folders; home exists by then because the recording keeps its
        // journal under it. The take itself gives only its start time.
        Take take = RecordScript(h);
        string file = Path.Combine(home, "song.mid");
        var far = new Take(take.StartedAt);
        far.Add(TakeEvent.On(0, 1, 100, 90));
        far.Add(TakeEvent.Off(400, 1, 100));
        far.End(400);
        using (var stream = File.Create(file))
        {
            MidiExport.Write(far, stream);
        }

        float before = h.C.Keyboards.Keyboard1.keyboard.Position.X;
        Assert.True(Play(h, file));
        h.Run(0.1);

        Assert.True(h.App.Notes.IsHeldBy(1, 100, NoteSource.Playback));
        Assert.True(h.C.Keyboards.Keyboard1.keyboard.Position.X < before, "keyboard 1 should glide toward its high end");
        // Two more seconds take the clock past the note off at 400 ms and give the glide time to
        // finish.
        h.Run(2);
        Assert.InRange(h.C.Keyboards.Keyboard1.keyObjects[100].Position.X, -0.35f, 0.35f);
        Assert.False(h.App.Notes.IsHeld(1, 100));
    }

    [Fact]
    public void ADamagedMidiFileGivesOneMessageAndTheAppGoesOn()
    {
        var h = App();
        string file = Path.Combine(home, "broken.mid");
        Directory.CreateDirectory(home);
        // A valid header announcing two tracks, then a track chunk that ends after three of the
        // four bytes of its length.
        File.WriteAllBytes(file, [.. "MThd"u8, 0, 0, 0, 6, 0, 1, 0, 2, 0, 96, .. "MTrk"u8, 0, 0, 9]);

        Assert.False(Play(h, file));

        Assert.StartsWith("Cannot play: broken.mid is a damaged MIDI file", h.App.Takes.Notice);
        Assert.Single(h.Log.Errors, l => l.StartsWith("twinkeys:", StringComparison.Ordinal));
        Assert.Equal("play", h.C.Overlay.mainMode);
    }

    [Fact]
    public void CtrlRRecordsTheComputerKeysCtrlPPlaysAndCtrlSSaves()
    {
        var h = App();
        void Ctrl(KeyCode key)
        {
            h.Input.CommandHeld = true;
            h.Keys(true, key);
            h.Frame();
            h.Input.CommandHeld = false;
            h.Keys(false, key);
            h.Frame();
        }

        Ctrl(KeyCode.R);
        Assert.True(h.App.Takes.Recorder.IsRecording);
        Assert.False(h.App.Takes.Recorder.HasFirstNote, "Ctrl+R plays no note");
        h.Keys(true, KeyCode.Q);
        h.Frame();
        h.Run(0.2);
        h.Keys(false, KeyCode.Q);
        h.Frame();
        Ctrl(KeyCode.R);

        Take take = h.App.Takes.Recorder.LastTake!;
        Assert.Equal([TakeEventKind.NoteOn, TakeEventKind.NoteOff], take.Events.Select(e => e.Kind));
        // The key is down for the 200 ms run and the frames around it, so the note off lands near
        // 200; the window leaves room for the frame lengths.
        Assert.InRange(take.Events[1].TimeMs, 190, 230);

        Ctrl(KeyCode.P);
        Assert.True(h.App.Takes.Player.IsPlaying);
        Ctrl(KeyCode.P);
        Assert.False(h.App.Takes.Player.IsPlaying);

        Ctrl(KeyCode.S);
        h.App.Takes.SaveTask?.Wait();
        h.Frame();
        Assert.EndsWith(".mid", h.App.Takes.LastSaved);
    }

    [Fact]
    public void TheTransportButtonsRecordPlayAndSaveWithoutTouchingTheRowsOtherControls()
    {
        var h = App();
        float w = h.Engine.Application.ScreenWidth, hh = h.Engine.Application.ScreenHeight;
        // x is a fraction of the width and row + 0.05 a fraction of the height: on a 1280 by 720
        // window, Button(0.525f, 0) clicks at (672, 36).
        void Button(float x, float row) => h.ClickGui(x * w, (row + 0.05f) * hh);
        float k1 = h.C.Keyboards.Keyboard1.keyboard.Position.X, k2 = h.C.Keyboards.Keyboard2.keyboard.Position.X;

        // Record, play, save and open side by side on keyboard 1's row, where its strip ends.
        Button(0.575f, 0); // play, with nothing recorded
        Assert.Equal("Nothing recorded yet: press record and play", h.App.Takes.Notice);
        Button(0.525f, 0); // record
        Assert.True(h.App.Takes.Recorder.IsRecording);
        h.App.Notes.NoteOn(2, 50, 100, NoteSource.Mouse); // in view: the keyboard need not follow it
        h.Run(0.5);
        Button(0.525f, 0); // stop
        Assert.Equal(1, h.App.Takes.Recorder.LastTake!.NoteCount);
        Button(0.575f, 0);
        Assert.True(h.App.Takes.Player.IsPlaying);
        Button(0.625f, 0); // save
        h.App.Takes.SaveTask?.Wait();
        h.Frame();
        Assert.NotNull(h.App.Takes.LastSaved);

        // Under the transport, keyboard 2's row shows the badges: a press there does nothing.
        Button(0.6f, 0.5f);
        Assert.True(h.App.Takes.Player.IsPlaying);

        Assert.Equal("play", h.C.Overlay.mainMode);
        Assert.Equal(0f, h.C.Keyboards.mouseX);
        Assert.Equal((k1, k2), (h.C.Keyboards.Keyboard1.keyboard.Position.X, h.C.Keyboards.Keyboard2.keyboard.Position.X));
    }

    [Fact]
    public void ATakesJournalStaysUntilItIsSavedOrANewTakeReplacesItAtItsStop()
    {
        var h = App();
        string state = Path.Combine(home, ".local", "state", "twinkeys");
        // GetFiles throws if the folder is missing, so this is called only after a take has had
        // its first note.
        int Journals() => Directory.GetFiles(state, "*.journal").Length;
        void Take(int key)
        {
            h.App.Takes.ToggleRecord();
            h.App.Notes.NoteOn(1, key, 100, NoteSource.Mouse);
            h.Run(1.1); // a second apart: each take has a name of its own
        }

        Take(50);
        h.App.Takes.ToggleRecord();
        Assert.Equal(1, Journals());

        Take(52); // recording again: the last take and the one being recorded both have their journals
        Assert.Equal(2, Journals());
        h.App.Takes.ToggleRecord();
        Assert.Equal(1, Journals()); // the new take replaced the old at its stop

        Take(53);
        h.App.Takes.Save(); // stops the recording and saves it
        h.App.Takes.SaveTask?.Wait();
        h.Frame();
        // Before the save there were two, of the takes on 52 and 53: the stop inside Save drops
        // the first and the finished save the second.
        Assert.Equal(0, Journals());
    }

    [Theory]
    [InlineData(0, 96)]
    [InlineData(1, 480)]
    public void AMidiFileWithTempoChangesSoundsEachNoteAtItsTime(int type, int ppq)
    {
        var h = App();
        Directory.CreateDirectory(home);
        string file = Path.Combine(home, "tempo.mid");
        File.WriteAllBytes(file, MidiFileReaderTests.File(type, ppq));
        var keys = new[] { (1, 48), (2, 40), (1, 55) }.Select(k => h.C.Keyboards.KeyObject(k.Item1, k.Item2).GetComponent<AudioSource>()!).ToArray();
        int[] before = [.. keys.Select(k => k.PlayCount)];
        var heard = new double?[keys.Length];

        Assert.True(Play(h, file));
        // Play has already run the frame that starts playback, so a note at time 0 has sounded by
        // now and is heard at 0 in the first pass.
        double start = h.Clock.Now;
        for (int ms = 0; ms < 3000; ms++)
        {
            for (int k = 0; k < keys.Length; k++)
            {
                if (heard[k] == null && keys[k].PlayCount > before[k])
                {
                    heard[k] = h.Clock.Now - start;
                }
            }

            h.Frame(0.001);
        }

        // 120 beats a minute for two beats, 60 for one, then 240: C4 at 0, E3 at 1 s, G4 at 2.25 s.
        Assert.Equal(0, heard[0]!.Value, 3);
        // Two beats of 0.5 s make 1 s; the beat at 60 adds 1 s and the one at 240 adds 0.25 s,
        // which gives 2.25. Frames are 1 ms long, so these are compared to two decimals.
        Assert.Equal(1.0, heard[1]!.Value, 2);
        Assert.Equal(2.25, heard[2]!.Value, 2);
        Assert.False(h.App.Takes.Player.IsPlaying);
    }
}
