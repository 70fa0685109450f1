namespace TwinKeys.Desktop.Tests.Midi;

/// <summary>
/// SoundFont instruments in the real app, with the General MIDI font Debian ships (TimGM6mb, or FluidR3_GM
/// where that is installed too): a program change from MIDI in makes keyboard 2 an organ and another brings
/// the piano back; a stored transpose moves what a computer key sounds.
/// </summary>
public sealed class InstrumentTests
{
    private const int Rate = 48000;

    private readonly JackServer jack = TestServers.Jack;

    private DesktopProcess StartApp(NullSink sink, string? configHome = null)
    {
        Assert.True(File.Exists("/usr/share/sounds/sf2/TimGM6mb.sf2"), "Debian's timgm6mb-soundfont is not installed");
        DesktopProcess.WaitUntil(() => !jack.Ports().Contains("TwinKeys", StringComparison.Ordinal));
        var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", configHome, jack.Env(sink.Env));
        app.AwaitStderr("MIDI: JACK, connected to ", 30000);
        app.WaitForWindow();
        app.AwaitPianoDecoded();
        return app;
    }

    /// <summary>The level of a held note early (0.2-0.5 s after its strike) and late (1.6-1.9 s).</summary>
    private static (double Early, double Late) Held(short[] samples, int struck) =>
        (Rms(samples.AsSpan(struck + (Rate / 5), Rate * 3 / 10)), Rms(samples.AsSpan(struck + (Rate * 16 / 10), Rate * 3 / 10)));

    /// <summary>Sends <paramref name="messages"/> as the test keyboard would, and waits until they are sent.</summary>
    private void Send(string messages)
    {
        var (code, _, err) = jack.Client($"send --physical {messages}");
        Assert.True(code == 0, $"the test keyboard failed: {err}");
    }

    [DisplayFact]
    public void AProgramChangeOnChannelTwoMakesKeyboardTwoAnOrganAndProgramZeroBringsThePianoBack()
    {
        using var sink = NullSink.Load("instrument_organ");
        using var app = StartApp(sink);
        using var recording = sink.Record();
        recording.AwaitSamples(Rate * 3 / 10);

        // Program 20 (Church Organ, 19 counted from 0) on channel 2: keyboard 2 loads the font's organ.
        Send("0:C113");
        app.Await(() => app.Stdout.Contains(" is ready", StringComparison.Ordinal), "the General MIDI font to load", 20000);

        // C3 is under the split point: keyboard 2. Held two seconds, then C5 on keyboard 1, held as long;
        // each followed by 0.6 s more of the recording.
        int organAt = recording.SamplesSoFar;
        Send("0:903064 2:803000");
        recording.AwaitMore(0.6);
        int pianoAt = recording.SamplesSoFar;
        Send("0:904864 2:804800");
        recording.AwaitMore(0.6);

        // Program 1 (0 from 0) on channel 2: the grand piano again.
        Send("0:C100");
        recording.AwaitMore(0.3);
        int backAt = recording.SamplesSoFar;
        Send("0:903064 2:803000");
        recording.AwaitMore(0.8);
        short[] samples = recording.Stop();

        int Onset(int from) => Math.Max(from, Array.FindIndex(samples, from, s => Math.Abs((int)s) > 300));
        var organ = Held(samples, Onset(organAt));
        var piano1 = Held(samples, Onset(pianoAt));
        var piano2 = Held(samples, Onset(backAt));
        string said = app.Stderr;
        Assert.True(organ.Early > 300, $"keyboard 2's organ did not sound (rms {organ.Early:F0}); {said}");
        Assert.True(organ.Late > 0.5 * organ.Early, $"the organ's held note did not sustain: {organ.Early:F0} then {organ.Late:F0}");
        Assert.True(piano1.Late < 0.35 * piano1.Early, $"keyboard 1 is no longer the decaying piano: {piano1.Early:F0} then {piano1.Late:F0}");
        Assert.True(piano2.Late < 0.35 * piano2.Early, $"program 0 did not bring keyboard 2's piano back: {piano2.Early:F0} then {piano2.Late:F0}");
        string settings = File.ReadAllText(app.SettingsPath);
        Assert.Contains("\"instrument2\": \"Grand piano\"", settings, StringComparison.Ordinal);
        Assert.DoesNotContain(".sf2", settings, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void AStoredTransposeOfTwelveMovesComputerKeyQToC5()
    {
        string config = Directory.CreateTempSubdirectory("twinkeys-e2e-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(config, "twinkeys"));
            File.WriteAllText(Path.Combine(config, "twinkeys", "settings.json"), "{\n  \"transpose1\": 12\n}\n");
            using var sink = NullSink.Load("instrument_transpose");
            using var app = StartApp(sink, config);
            string window = app.WaitForWindow();
            using var recording = sink.Record();
            recording.AwaitSamples(Rate * 2 / 5);
            // Held for 0.8 s of the recording.
            DesktopProcess.Keys(window, "keydown", "q");
            int pressed = recording.SamplesSoFar;
            recording.AwaitSamples(pressed + (Rate * 4 / 5));
            DesktopProcess.Keys(window, "keyup", "q");
            short[] samples = recording.Stop();

            var held = samples.AsSpan(pressed + (Rate / 5), Rate / 2);
            double c5 = ComputerKeyTests.Power(held, 523.25), c4 = ComputerKeyTests.Power(held, 261.63), b4 = ComputerKeyTests.Power(held, 493.88),
                cs5 = ComputerKeyTests.Power(held, 554.37);
            Assert.True(c5 > 20 * Math.Max(c4, Math.Max(b4, cs5)),
                $"Q did not sound C5: C5 {c5:E2}, C4 {c4:E2}, B4 {b4:E2}, C#5 {cs5:E2}; {app.Stderr}");
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (short v in s)
        {
            sum += (double)v * v;
        }

        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }
}
