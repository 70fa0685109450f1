using System.Diagnostics;
using System.Text.Json;
using NAudio.Wave;
using TwinKeys.Recording;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// Recording in the real window: clicks and computer keys recorded with Ctrl+R and saved with Ctrl+S, the
/// MIDI file read by a reader that is not the app's (read_midi.py, the standard library only), the WAV file
/// holding the notes at their pitches; a take killed with SIGKILL recovered at the next start; a MIDI file
/// given to --play sounding its notes in order.
/// </summary>
public sealed class RecordingTests : IDisposable
{
    private const int Width = 800, Height = 480;

    private readonly string home = Directory.CreateTempSubdirectory("twinkeys-takes-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    private string Music => Path.Combine(home, "Music", "TwinKeys");

    private Dictionary<string, string> Env(NullSink? sink = null) => new(sink?.Env ?? TraceWatch.Traced)
    {
        ["HOME"] = home,
        ["XDG_STATE_HOME"] = Path.Combine(home, "state"),
    };

    /// <summary>Holds a computer key for <paramref name="ms"/> milliseconds: the note's length in the take.</summary>
    internal static void Hold(string window, string key, int ms)
    {
        DesktopProcess.Keys(window, "keydown", key);
        Thread.Sleep(ms);
        DesktopProcess.Keys(window, "keyup", key);
    }

    private static (JsonElement Root, List<(double Time, int Channel, int Note)> Ons) ReadWithPython(string file)
    {
        string script = Path.Combine(AppContext.BaseDirectory, "read_midi.py");
        var (code, stdout, stderr) = DesktopProcess.Run("python3", $"\"{script}\" \"{file}\"");
        Assert.True(code == 0, $"read_midi.py failed: {stderr}");
        JsonElement root = JsonDocument.Parse(stdout).RootElement;
        var ons = root.GetProperty("events").EnumerateArray()
            .Where(e => e.GetProperty("type").GetString() == "on")
            .Select(e => (e.GetProperty("time").GetDouble(), e.GetProperty("channel").GetInt32(), e.GetProperty("a").GetInt32()))
            .ToList();
        return (root, ons);
    }

    private static double Hz(int midiNote) => 440 * Math.Pow(2, (midiNote - 69) / 12.0);

    [DisplayFact]
    public void ClicksAndComputerKeysAreRecordedAndSavedAsMidiAndWav()
    {
        using var sink = NullSink.Load("record");
        using var app = DesktopProcess.Start($"--width {Width} --height {Height} --no-ads", env: Env(sink));
        string window = app.WaitForWindow();
        app.AwaitPianoDecoded();

        // The holds and the pauses between the notes are the take's own rhythm, which the file must keep.
        app.Ctrl(window, "r");
        // A white key of keyboard 2, held with the mouse as long as the computer keys are.
        int hits = TraceWatch.Count(app.Stderr, "trace: hit=");
        DesktopProcess.Run("xdotool", $"mousemove --window {window} {(int)(0.43f * Width)} {(int)(0.9f * Height)} mousedown 1");
        app.Await(() => TraceWatch.Count(app.Stderr, "trace: hit=") > hits, "a frame with the button down on the key");
        Thread.Sleep(400);
        DesktopProcess.Run("xdotool", "mouseup 1");
        Thread.Sleep(100);
        Hold(window, "q", 400); // keyboard 1's first C
        Thread.Sleep(400);
        Hold(window, "t", 400);
        Thread.Sleep(300);
        app.Ctrl(window, "r");
        app.Ctrl(window, "s");
        app.AwaitStdout("twinkeys: saved ", 30000);

        string midi = Assert.Single(Directory.GetFiles(Music, "TwinKeys-*.mid"));
        Assert.Matches(@"TwinKeys-\d{8}-\d{6}\.mid$", midi);
        var (root, ons) = ReadWithPython(midi);
        Assert.Equal(1, root.GetProperty("type").GetInt32());
        Assert.Equal(2, root.GetProperty("tracks").GetInt32());
        Assert.Equal(3, ons.Count);
        Assert.Equal([2, 1, 1], ons.Select(o => o.Channel));
        Assert.Equal(0, ons[0].Time, 3); // the take starts at its first note
        Assert.Equal(7, ons[2].Note - ons[1].Note); // Q is a C, T the G above it
        Assert.InRange(ons[1].Time - ons[0].Time, 0.4, 1.5);
        var offs = root.GetProperty("events").EnumerateArray().Where(e => e.GetProperty("type").GetString() == "off").ToList();
        Assert.Equal(3, offs.Count); // the held keys' note offs, the mouse's among them

        // The WAV holds each note at its pitch where it was played.
        using var wav = new WaveFileReader(Path.ChangeExtension(midi, ".wav"));
        Assert.Equal((48000, 16, 2), (wav.WaveFormat.SampleRate, wav.WaveFormat.BitsPerSample, wav.WaveFormat.Channels));
        var pcm = new byte[wav.Length];
        wav.ReadExactly(pcm);
        foreach (var (time, _, note) in ons)
        {
            double[] window48 = Mono(pcm, (int)((time + 0.05) * 48000), 9600);
            double at = Goertzel(window48, Hz(note));
            double below = Goertzel(window48, Hz(note) * Math.Pow(2, -1.5 / 12)), above = Goertzel(window48, Hz(note) * Math.Pow(2, 1.5 / 12));
            Assert.True(at > 4 * below && at > 4 * above, $"note {note} at {time:F2} s: {at:E2} against {below:E2} / {above:E2}");
        }

        Assert.Empty(Directory.GetFiles(Path.Combine(home, "state", "twinkeys")));
    }

    [DisplayFact]
    public void ATakeKilledWithSigkillIsSavedAsMidiAtTheNextStart()
    {
        using (var app = DesktopProcess.Start($"--width {Width} --height {Height} --no-ads", env: Env()))
        {
            string window = app.WaitForWindow();
            app.AwaitPianoDecoded();
            app.Ctrl(window, "r");
            Hold(window, "q", 200);
            Hold(window, "w", 200);
            Hold(window, "e", 200);

            // Killed once the journal holds the three notes and their note offs.
            string journals = Path.Combine(home, "state", "twinkeys");
            app.Await(() => Directory.Exists(journals) && Directory.GetFiles(journals, "*" + TakeJournal.Extension)
                .Any(f => new FileInfo(f).Length >= TakeJournal.HeaderBytes + (6 * TakeJournal.RecordBytes)), "the journal to hold the take");
            DesktopProcess.Run("kill", $"-KILL {app.Process.Id}");
            Assert.True(app.WaitForExit(10000));
        }

        Assert.Empty(Directory.Exists(Music) ? Directory.GetFiles(Music) : []);
        using var again = DesktopProcess.Start($"--width {Width} --height {Height} --no-ads", env: Env());
        again.WaitForWindow();
        again.AwaitStdout("twinkeys: recovered an unsaved take (3 notes): saved ", 20000);

        string midi = Assert.Single(Directory.GetFiles(Music, "TwinKeys-*.mid"));
        var (_, ons) = ReadWithPython(midi);
        Assert.Equal(3, ons.Count);
        Assert.Equal([0, 2, 4], ons.Select(o => o.Note - ons[0].Note)); // Q W E: C D E
        Assert.Empty(Directory.GetFiles(Path.Combine(home, "state", "twinkeys")));
    }

    [DisplayFact]
    public void PlayingAMidiFileSoundsItsNotesInOrder()
    {
        // C4, E4, G4 on channel 1, each 0.5 s.
        string file = MidiFixtures.WriteThreeNotes(Path.Combine(home, "three.mid"));
        int[] notes = MidiFixtures.ThreeNotes;

        using var sink = NullSink.Load("play");

        // Silence played into the sink keeps it from being suspended while the app starts, so the recording
        // runs from the start and holds the first notes too.
        using var awake = Process.Start(new ProcessStartInfo("pacat",
            $"--device={sink.Name} --raw --format=s16le --rate=48000 --channels=1 /dev/zero") { UseShellExecute = false })!;
        using var recording = sink.Record();
        recording.AwaitSamples(NullSink.Rate / 2);
        var started = Stopwatch.StartNew();
        using var app = DesktopProcess.Start($"--width {Width} --height {Height} --no-ads --play \"{file}\"", env: Env(sink));
        app.WaitForWindow();
        app.AwaitStdout("twinkeys: playing ", 30000);

        // The three notes and the rest of the table below: 1.6 s from the first sound.
        recording.AwaitSamples(recording.AwaitSound(300) + (17 * 4800));
        short[] samples = recording.Stop();
        awake.Kill();

        // The first sound, then each note's pitch in its own half second.
        int onset = Array.FindIndex(samples, s => Math.Abs((int)s) > 300);
        Assert.True(onset >= 0, $"nothing sounded; the app said: {app.Stderr}");
        string Table() => string.Join("; ", Enumerable.Range(0, 16).Select(k =>
        {
            double[] tenth = [.. samples.Skip(onset + (k * 4800)).Take(4800).Select(s => (double)s)];
            return $"{k / 10.0:F1} s: {notes.MaxBy(n => Goertzel(tenth, Hz(n)))}";
        }));
        for (int i = 0; i < notes.Length; i++)
        {
            double[] part = [.. samples.Skip(onset + (i * 24000) + 2400).Take(14400).Select(s => (double)s)];
            int loudest = notes.MaxBy(n => Goertzel(part, Hz(n)));
            Assert.True(loudest == notes[i], $"half second {i}: loudest {loudest}, not {notes[i]} (onset at {onset / 48000.0:F3} s of {samples.Length / 48000.0:F2} s; {Table()})");
        }

        Assert.True(started.Elapsed.TotalSeconds < 60);
    }

    [DisplayFact]
    public void ADamagedFileGivenToPlayGetsOneMessageAndTheAppGoesOn()
    {
        string file = Path.Combine(home, "broken.mid");
        File.WriteAllText(file, "MThd but nothing else of a MIDI file");
        using var app = DesktopProcess.Start($"--width {Width} --height {Height} --no-ads --play \"{file}\"", env: Env());
        string window = app.WaitForWindow();
        app.AwaitStderr("twinkeys: Cannot play: broken.mid ", 20000);
        app.AwaitFrames(window);
        Assert.False(app.Process.HasExited);
        // One line of the app's own; the trace's lines (TWINKEYS_TRACE, for the tests) are not the app's messages.
        Assert.Single(app.Stderr.Split('\n'), l => l.Contains("broken.mid", StringComparison.Ordinal) && !l.StartsWith("trace:", StringComparison.Ordinal));
    }

    private static double[] Mono(byte[] pcm, int startFrame, int frames)
    {
        var mono = new double[frames];
        for (int i = 0; i < frames && (startFrame + i) * 4 + 3 < pcm.Length; i++)
        {
            int at = (startFrame + i) * 4;
            mono[i] = BitConverter.ToInt16(pcm, at) + BitConverter.ToInt16(pcm, at + 2);
        }

        return mono;
    }

    /// <summary>Power at one frequency over a Hann window, 48 kHz.</summary>
    private static double Goertzel(double[] x, double hz)
    {
        double w = 2 * Math.PI * hz / 48000, coeff = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double hann = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1)));
            double s = (x[i] * hann) + (coeff * s1) - s2;
            s2 = s1;
            s1 = s;
        }

        return (s1 * s1) + (s2 * s2) - (coeff * s1 * s2);
    }
}
