using System.Globalization;
using System.Text.RegularExpressions;

namespace TwinKeys.Desktop.Tests.Midi;

/// <summary>
/// MIDI through a JACK server without hardware: a test client plays TwinKeys like a keyboard, listens to
/// its output like a synth, and the app runs on without any route at all.
/// </summary>
public sealed partial class MidiTests
{
    private const int Rate = 48000;

    private readonly JackServer jack = TestServers.Jack;

    private DesktopProcess StartApp(Dictionary<string, string> env)
    {
        // The app of the test before may still be leaving the server: this one must be "TwinKeys" itself.
        DesktopProcess.WaitUntil(() => !jack.Ports().Contains("TwinKeys", StringComparison.Ordinal));
        var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", env: jack.Env(env));
        app.AwaitStderr("MIDI: JACK, connected to ", 30000);
        return app;
    }

    /// <summary>The app's window, once every note is decoded (a periodic frame line says so).</summary>
    private static string ReadyWindow(DesktopProcess app)
    {
        string window = app.WaitForWindow();
        app.AwaitPianoDecoded();
        return window;
    }

    [DisplayFact]
    public void AChordFromMidiInSoundsItsThreePitchesHoldsItsKeysAndStopsAtTheNoteOffs()
    {
        using var sink = NullSink.Load("midi_chord");
        using var app = StartApp(sink.Env);
        string window = ReadyWindow(app);
        using var recording = sink.Record();
        recording.AwaitSamples(Rate * 2 / 5);
        string idle = TraceWatch.Screenshot(window, "midi-idle");

        // C4, E4 and G4, held four seconds; the client's port looks like hardware, so TwinKeys connects it
        // on its own when it appears. The keys are photographed held once the stretch analysed below is
        // recorded, and let go 1.5 s of recording after the note offs.
        using var keyboard = jack.StartClient("send --physical 0:903C64 0.1:904064 0.2:904364 4:803C00 4:804000 4:804300");
        recording.AwaitSamples(recording.AwaitSound(300) + (int)(1.3 * Rate));
        string held = TraceWatch.Screenshot(window, "midi-chord-held");
        Assert.True(keyboard.WaitForExit(20000), "the test keyboard did not finish");
        string sent = keyboard.StandardOutput.ReadToEnd();
        Assert.True(keyboard.ExitCode == 0, $"the test keyboard failed: {keyboard.StandardError.ReadToEnd()}");
        Assert.Equal(6, TraceWatch.Count(sent, "sent "));
        recording.AwaitMore(1.5);
        string released = TraceWatch.Screenshot(window, "midi-chord-released");
        short[] samples = recording.Stop();

        int onset = Array.FindIndex(samples, s => Math.Abs((int)s) > 300);
        Assert.True(onset >= 0, $"nothing sounded; app said: {app.Stderr}");
        short[] chord = samples[(onset + (int)(0.3 * Rate))..(onset + (int)(1.3 * Rate))];
        double c4 = Power(chord, 261.63), e4 = Power(chord, 329.63), g4 = Power(chord, 392.00);
        double others = new[] { 293.66, 349.23, 440.00, 277.18, 369.99 }.Max(f => Power(chord, f));
        Assert.True(Math.Min(c4, Math.Min(e4, g4)) > 4 * others,
            $"the chord does not hold C4, E4 and G4: {c4:E2} {e4:E2} {g4:E2}, the strongest other semitone {others:E2}");

        // Everything after the note offs and the damping is silence.
        int peak = Peak(samples.AsSpan(samples.Length - (int)(0.8 * Rate)));
        Assert.True(peak < 100, $"still sounding after the note offs (peak {peak})");

        // C4 to G4 of keyboard 1 at home: drawn pressed while held, as before once let go.
        Assert.True(TraceWatch.DifferingPixels(idle, held, 220, 175, 200, 50) > 1000, "the held keys are not drawn pressed");
        Assert.True(TraceWatch.DifferingPixels(idle, released, 220, 175, 200, 50) < 100, "the keys still look pressed after the note offs");
    }

    [DisplayFact]
    public void AClickOnAKeyGivesANoteOnWithItsNumberAtMidiOut()
    {
        using var app = StartApp(new Dictionary<string, string>(TraceWatch.Traced));
        string window = app.WaitForWindow();
        using var synth = jack.StartClient("listen --from TwinKeys:midi_out --seconds 15 --until 8");
        // Said once a cycle of the server has run with the connection made.
        Assert.Equal("listening", synth.StandardOutput.ReadLine());

        app.ClickAndAwaitFrame(window, 423, 440);
        var hit = HitLine().Matches(app.Stderr).Last();
        int keyboard = int.Parse(hit.Groups[1].Value, CultureInfo.InvariantCulture), key = int.Parse(hit.Groups[2].Value, CultureInfo.InvariantCulture);

        Assert.True(synth.WaitForExit(20000), "the test synth did not finish");
        string got = synth.StandardOutput.ReadToEnd();
        string note = (key + 12).ToString("X2", CultureInfo.InvariantCulture);
        Assert.True(got.Contains($" {0x90 + keyboard - 1:X2}{note}64", StringComparison.Ordinal), $"no note on for key {key}: {got}");
        Assert.True(got.Contains($" {0x80 + keyboard - 1:X2}{note}00", StringComparison.Ordinal), $"no note off at the release: {got}; app said: {app.Stderr}");
    }

    /// <summary>
    /// The burst's notes start a millisecond apart and each is let go 20 ms later, so while the frames keep
    /// going the piano never falls quiet for long; a main loop held up by the burst (reading it, or sounding
    /// it a frame at a time) leaves a long quiet stretch. A short one is the machine, not the app: the
    /// sender is a client of a JACK server that is not real-time either.
    /// </summary>
    [DisplayFact]
    public void ABurstOfAThousandNotesInASecondKeepsTheFramesGoingAndLeavesNothingSounding()
    {
        using var sink = NullSink.Load("midi_burst");
        using var app = StartApp(sink.Env);
        ReadyWindow(app);
        using var recording = sink.Record();
        recording.AwaitSamples(Rate * 3 / 10);

        var (code, sent, err) = jack.Client("send --physical --burst 1000:1:0.02");
        Assert.True(code == 0, $"the burst was not sent: {err}");
        Assert.Equal(2000, TraceWatch.Count(sent, "sent "));
        recording.AwaitMore(1.2);
        short[] samples = recording.Stop();

        int onset = Array.FindIndex(samples, s => Math.Abs((int)s) > 300);
        Assert.True(onset >= 0, "the burst did not sound");
        const int Window = Rate / 20;
        int quiet = 0, longestQuiet = 0;
        for (int at = onset; at + Window <= onset + (int)(0.9 * Rate); at += Window)
        {
            quiet = Peak(samples.AsSpan(at, Window)) > 300 ? 0 : quiet + 1;
            longestQuiet = Math.Max(longestQuiet, quiet);
        }

        // The sender's cycles carry its wall clock: a pause of its own (or of the server) is not the app's.
        double[] sentAt = [.. sent.Split('\n').Where(l => l.StartsWith("sent ", StringComparison.Ordinal))
            .Select(l => double.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture))];
        int senderPauseMs = (int)(sentAt.Zip(sentAt.Skip(1), (a, b) => b - a).DefaultIfEmpty(0).Max() * 1000);
        int quietMs = longestQuiet * Window * 1000 / Rate;
        Assert.True(quietMs < 250 + senderPauseMs,
            $"the piano fell quiet for {quietMs} ms in the burst, the sender paused {senderPauseMs} ms at most: the frames stalled; app said: {app.Stderr}");

        int tail = Peak(samples.AsSpan(samples.Length - (int)(0.6 * Rate)));
        Assert.True(tail < 100, $"a note still sounds after the burst's note offs (peak {tail})");
        Assert.False(app.Process.HasExited, "the app ended");
    }

    private static int Peak(ReadOnlySpan<short> samples)
    {
        int peak = 0;
        foreach (short s in samples)
        {
            peak = Math.Max(peak, Math.Abs((int)s));
        }

        return peak;
    }

    [DisplayFact]
    public void WithoutJackOrASequencerTheAppSaysSoInOneLineAndPlays()
    {
        using var sink = NullSink.Load("no_midi");
        var env = new Dictionary<string, string>(sink.Env) { ["JACK_DEFAULT_SERVER"] = $"twinkeys-none-{Guid.NewGuid():N}" };
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", env: env);
        string window = ReadyWindow(app);
        using var recording = sink.Record();
        recording.AwaitSamples(Rate * 3 / 10);
        DesktopProcess.Click(window, 423, 460);
        recording.AwaitMore(1.0);
        short[] samples = recording.Stop();

        string line = Assert.Single(app.Stderr.Split('\n'), l => l.StartsWith("MIDI", StringComparison.Ordinal)).Trim();
        if (!File.Exists("/dev/snd/seq"))
        {
            Assert.Equal("MIDI: no JACK server and no ALSA sequencer; MIDI is off", line);
        }

        Assert.True(Array.Exists(samples, s => Math.Abs((int)s) > 1000), $"the click did not sound; app said: {app.Stderr}");
    }

    [DisplayFact]
    public void AConnectPatternConnectsOnlyThePortsWhoseNameHoldsIt()
    {
        // A port that looks like hardware but does not match, waiting to be connected.
        using var other = jack.StartClient("send --physical --name twinkeys-test-other 0:903C64");
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads --midi jack --midi-connect pattern-yes", env: jack.Env());
        app.AwaitStderr("MIDI: JACK, connected to ", 30000);

        var (code, _, err) = jack.Client("send --name twinkeys-test-pattern-yes-keys 0:903C64 0.1:803C00");
        Assert.True(code == 0, $"the matching port was not connected: {err}");
        string connections = jack.Connections();
        DesktopProcess.Terminate(other);

        string midiIn = connections[connections.IndexOf("TwinKeys:midi_in", StringComparison.Ordinal)..];
        midiIn = midiIn[..midiIn.IndexOf("TwinKeys:midi_out", StringComparison.Ordinal)];
        Assert.DoesNotContain("twinkeys-test-other", midiIn, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void AServerThatGoesAwaySaysSoOnceAndTheAppPlaysOn()
    {
        // The run's server, stopped here: the next test that needs one gets a new one.
        var own = TestServers.Jack;
        using var sink = NullSink.Load("midi_gone");
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", env: own.Env(sink.Env));
        app.AwaitStderr("MIDI: JACK, connected to ", 30000);
        string window = ReadyWindow(app);

        own.Stop();
        app.AwaitStderr("MIDI: the JACK server went away; MIDI is off", 15000);
        app.AwaitFrames(window);
        using var recording = sink.Record();
        recording.AwaitSamples(Rate * 3 / 10);
        DesktopProcess.Click(window, 423, 460);
        recording.AwaitMore(1.0);
        short[] samples = recording.Stop();

        Assert.Equal(1, TraceWatch.Count(app.Stderr, "MIDI: the JACK server went away"));
        Assert.False(app.Process.HasExited, "the app ended with its MIDI route");
        Assert.True(Array.Exists(samples, s => Math.Abs((int)s) > 1000), $"the click did not sound; app said: {app.Stderr}");
    }

    [DisplayFact]
    public void AKeyboardThatGoesAwayWithoutItsNoteOffLetsGoOfItsKey()
    {
        using var sink = NullSink.Load("midi_unplugged");
        using var app = StartApp(sink.Env);
        string window = ReadyWindow(app);
        using var recording = sink.Record();
        recording.AwaitSamples(Rate * 2 / 5);
        string idle = TraceWatch.Screenshot(window, "midi-unplugged-idle");

        // C4 struck and never let go; a controller two seconds later keeps the client a while, then it ends
        // and its port goes away with the note off still owed. The key is photographed once it sounds, and
        // again after 1.5 s of recording from the client's end.
        using var keyboard = jack.StartClient("send --physical 0:903C64 2:B00100");
        recording.AwaitSound(300);
        string held = TraceWatch.Screenshot(window, "midi-unplugged-held");
        Assert.True(keyboard.WaitForExit(20000), "the test keyboard did not finish");
        Assert.True(keyboard.ExitCode == 0, $"the test keyboard failed: {keyboard.StandardError.ReadToEnd()}");
        recording.AwaitMore(1.5);
        string after = TraceWatch.Screenshot(window, "midi-unplugged-after");
        short[] samples = recording.Stop();

        Assert.True(TraceWatch.DifferingPixels(idle, held, 220, 175, 200, 50) > 300, "the held key is not drawn pressed");
        Assert.True(TraceWatch.DifferingPixels(idle, after, 220, 175, 200, 50) < 100, "the key still looks pressed after its keyboard went away");
        int peak = Peak(samples.AsSpan(samples.Length - (int)(0.6 * Rate)));
        Assert.True(peak < 100, $"the note still sounds after its keyboard went away (peak {peak})");
        Assert.False(app.Process.HasExited);
    }

    [DisplayFact]
    public void EveryPortTheConnectPatternMatchesIsNamedInTheStartLine()
    {
        string[] names = ["twinkeys-test-many-a", "twinkeys-test-many-b", "twinkeys-test-many-c"];
        var clients = names.Select(n => jack.StartClient($"send --name {n} 30:B00100")).ToList();
        try
        {
            DesktopProcess.WaitUntil(() => names.All(jack.Ports().Contains));
            for (int run = 0; run < 3; run++)
            {
                using var app = DesktopProcess.Start("--width 640 --height 360 --no-ads --midi jack --midi-connect twinkeys-test-many", env: jack.Env());
                app.AwaitStderr("MIDI: JACK, connected to ", 30000);
                string line = Assert.Single(app.Stderr.Split('\n'), l => l.StartsWith("MIDI: JACK, connected to ", StringComparison.Ordinal)).Trim();
                Assert.Equal($"MIDI: JACK, connected to {string.Join(", ", names.Select(n => n + ":out"))}", line);
                DesktopProcess.Terminate(app.Process);
                DesktopProcess.WaitUntil(() => !jack.Ports().Contains("TwinKeys", StringComparison.Ordinal));
            }
        }
        finally
        {
            foreach (var client in clients)
            {
                DesktopProcess.Terminate(client);
                client.Dispose();
            }
        }
    }

    /// <summary>The power of one frequency in a stretch of sound (Goertzel's recurrence).</summary>
    private static double Power(ReadOnlySpan<short> samples, double frequency)
    {
        double w = 2 * Math.PI * frequency / Rate, coeff = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (short x in samples)
        {
            double s0 = x + (coeff * s1) - s2;
            s2 = s1;
            s1 = s0;
        }

        return (s1 * s1) + (s2 * s2) - (coeff * s1 * s2);
    }

    [GeneratedRegex(@"trace: hit=Keyboard(\d)Key(\d+) ")]
    private static partial Regex HitLine();
}
