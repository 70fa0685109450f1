namespace TwinKeys.Desktop.Tests;

/// <summary>Playing from the computer keyboard in the real window: keys sent with XTest through xdotool.</summary>
public class ComputerKeyTests
{
    private const int Rate = 48000;

    /// <summary>Z, C and B are keyboard 2's C3, E3 and G3 at its home view, an octave below keyboard 1's: all three sound together.</summary>
    [DisplayFact]
    public void AThreeKeyChordOnKeyboard2SoundsThreePitchesAtOnce()
    {
        using var sink = NullSink.Load("chord");
        using var app = StartPlaying(sink, out string window);
        using var recording = sink.Record();
        recording.AwaitSamples(Rate * 2 / 5);
        DesktopProcess.Keys(window, "keydown", "z c b");
        int pressed = recording.SamplesSoFar;
        // Held until the recording holds a second of the chord.
        recording.AwaitSamples(pressed + Rate);
        DesktopProcess.Keys(window, "keyup", "z c b");
        short[] samples = recording.Stop();

        // Half a second while all three are held, a little after the strike.
        var held = samples.AsSpan(pressed + (Rate / 4), Rate / 2);
        double[] notes = [Power(held, 130.81), Power(held, 164.81), Power(held, 196.00)];
        double[] between = [Power(held, 115), Power(held, 147.5), Power(held, 180.5), Power(held, 215), Power(held, 235)];
        double floor = between.Max();
        Assert.All(notes, p => Assert.True(p > 20 * floor,
            $"not three pitches at once: C3 E3 G3 {string.Join(" ", notes.Select(n => n.ToString("E2")))}, between them at most {floor:E2}; {app.Stderr}"));
    }

    /// <summary>
    /// At the first start Q plays keyboard 1's C4 and Z keyboard 2's C3, an octave lower for the left hand: Q
    /// sounds C4 with nothing an octave below it, Z sounds C3.
    /// </summary>
    [DisplayFact]
    public void QAndZAreAnOctaveApartAtTheFirstStart()
    {
        using var sink = NullSink.Load("octave");
        using var app = StartPlaying(sink, out string window);
        using var recording = sink.Record();
        recording.AwaitSamples(Rate * 2 / 5);
        // Each key held for 0.8 s of the recording, 0.7 s apart.
        int q = recording.SamplesSoFar;
        DesktopProcess.Keys(window, "keydown", "q");
        recording.AwaitSamples(q + (Rate * 4 / 5));
        DesktopProcess.Keys(window, "keyup", "q");
        recording.AwaitMore(0.7);
        int z = recording.SamplesSoFar;
        DesktopProcess.Keys(window, "keydown", "z");
        recording.AwaitSamples(z + (Rate * 4 / 5));
        DesktopProcess.Keys(window, "keyup", "z");
        short[] samples = recording.Stop();

        var qHeld = samples.AsSpan(q + (Rate / 4), Rate / 2);
        var zHeld = samples.AsSpan(z + (Rate / 4), Rate / 2);
        double qC4 = Power(qHeld, 261.63), qC3 = Power(qHeld, 130.81), qFloor = Math.Max(Power(qHeld, 233), Power(qHeld, 294));
        double zC3 = Power(zHeld, 130.81), zFloor = Math.Max(Power(zHeld, 116.5), Power(zHeld, 147));
        string figures = $"Q: C4 {qC4:E2}, C3 {qC3:E2}, beside C4 {qFloor:E2}; Z: C3 {zC3:E2}, beside C3 {zFloor:E2}";
        Assert.True(qC4 > 20 * qFloor && qC3 < qC4 / 20, $"Q does not play C4: {figures}");
        Assert.True(zC3 > 20 * zFloor, $"Z does not play C3: {figures}");
    }

    /// <summary>
    /// A let-go key falls silent within half a second (its string at once, the damper's own thud within 0.46 s);
    /// with Space held down it sounds on.
    /// </summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALetGoKeyFallsSilentUnlessThePedalIsDown(bool pedal)
    {
        using var sink = NullSink.Load(pedal ? "pedal" : "damper");
        using var app = StartPlaying(sink, out string window);
        using var recording = sink.Record();
        recording.AwaitSamples(Rate * 2 / 5);
        if (pedal)
        {
            DesktopProcess.Keys(window, "keydown", "space");
        }

        // Held for 0.7 s of the recording, then let go and recorded for 0.8 s more.
        DesktopProcess.Keys(window, "keydown", "x");
        recording.AwaitMore(0.7);
        int released = recording.SamplesSoFar;
        DesktopProcess.Keys(window, "keyup", "x");
        recording.AwaitSamples(released + (Rate * 4 / 5));
        if (pedal)
        {
            DesktopProcess.Keys(window, "keyup", "space");
        }

        short[] samples = recording.Stop();
        double held = Rms(samples.AsSpan(released - (Rate / 4), Rate / 4));
        double after = Rms(samples.AsSpan(released + (Rate / 2), Rate / 5));
        Assert.True(held > 300, $"the held key did not sound (rms {held:F0}); {app.Stderr}");
        if (pedal)
        {
            Assert.True(after > 0.2 * held, $"with the pedal down the let-go key fell silent (rms {after:F0}, held {held:F0})");
        }
        else
        {
            Assert.True(after < 0.02 * held, $"the let-go key still sounds 500 ms on (rms {after:F0}, held {held:F0})");
        }
    }

    /// <summary>
    /// A whole Ctrl+Q (both keys down and up) sent while the app is held up reaches it in one poll, after Control
    /// is up again: it still counts as held, so Q plays no note. Without Control the same Q plays.
    /// </summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKeyWithControlThatArrivesInOnePollPlaysNoNote(bool control)
    {
        using var sink = NullSink.Load(control ? "ctrlq" : "plainq");
        using var app = StartPlaying(sink, out string window);
        using var recording = sink.Record();
        recording.AwaitSamples(Rate * 2 / 5);
        DesktopProcess.Run("kill", $"-STOP {app.Process.Id}");
        try
        {
            DesktopProcess.Keys(window, "keydown", control ? "ctrl q" : "q");
            DesktopProcess.Keys(window, "keyup", control ? "q ctrl" : "q");
        }
        finally
        {
            DesktopProcess.Run("kill", $"-CONT {app.Process.Id}");
        }

        int resumed = recording.SamplesSoFar;
        recording.AwaitSamples(resumed + (Rate * 4 / 5));
        short[] samples = recording.Stop();
        double after = Rms(samples.AsSpan(resumed, Rate / 2));
        if (control)
        {
            Assert.True(after < 30, $"Q with Control held played a note (rms {after:F0}); {app.Stderr}");
        }
        else
        {
            Assert.True(after > 100, $"Q alone played nothing (rms {after:F0}); {app.Stderr}");
        }
    }

    /// <summary>The letters on the mapped keys go when "Computer keys:" is set to No and come back with Yes.</summary>
    [DisplayFact]
    public void TheLettersAppearAndDisappearWithTheOption()
    {
        const int W = 1280, H = 720;
        using var app = DesktopProcess.Start($"--width {W} --height {H} --no-ads", env: TraceWatch.Traced);
        string window = app.WaitForWindow();
        app.AwaitMode("play");
        app.AwaitStderr("trace: first frame presented");
        string shown = TraceWatch.Screenshot(window, "letters-shown");

        ToggleComputerKeys(app, window, W, H);
        app.Await(() => File.Exists(app.SettingsPath) && File.ReadAllText(app.SettingsPath).Contains("\"computerKeys\": \"No\"", StringComparison.Ordinal),
            "computerKeys No in the settings file");
        string hidden = TraceWatch.Screenshot(window, "letters-hidden");

        ToggleComputerKeys(app, window, W, H);
        string again = TraceWatch.Screenshot(window, "letters-shown-again");

        // Keyboard 1's white keys under their black keys, where the letters are, C4 to G5.
        long gone = TraceWatch.DifferingPixels(shown, hidden, 340, 250, 880, 50);
        long back = TraceWatch.DifferingPixels(shown, again, 340, 250, 880, 50);
        Assert.True(gone > 150, $"the letters did not go ({gone} pixels differ)");
        Assert.True(back < gone / 5, $"the letters did not come back ({back} pixels differ, {gone} without them)");
    }

    private static DesktopProcess StartPlaying(NullSink sink, out string window)
    {
        var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", env: sink.Env);
        window = app.WaitForWindow();
        app.AwaitPianoDecoded();
        return app;
    }

    /// <summary>Opens the options, scrolls the options window to its end, steps "Computer keys:" and goes back to the piano.</summary>
    private static void ToggleComputerKeys(DesktopProcess app, string window, int w, int h)
    {
        app.ClickAndAwaitFrame(window, 0.95f * w, 0.05f * h);
        app.AwaitMode("options");
        DesktopProcess.Run("xdotool", $"mousemove --window {window} {w / 4} {h / 2}");
        DesktopProcess.Run("xdotool", "click --repeat 60 --delay 25 5");
        app.AwaitFrames(window);

        // The next button of the row above the last ("Adverts:"), at the bottom of the scrolled window; the
        // frames after it see its release.
        app.ClickAndAwaitFrame(window, 0.375f * w, 0.43f * h);
        app.AwaitFrames(window);
        DesktopProcess.Keys(window, "key", "Escape");
        app.AwaitMode("play");
    }

    /// <summary>Power of one frequency over a Hann-windowed stretch (Goertzel).</summary>
    internal static double Power(ReadOnlySpan<short> s, double hz)
    {
        double k = 2 * Math.Cos(2 * Math.PI * hz / Rate), a = 0, b = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double w = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (s.Length - 1)));
            double c = (s[i] * w) + (k * a) - b;
            b = a;
            a = c;
        }

        return (a * a) + (b * b) - (k * a * b);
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
