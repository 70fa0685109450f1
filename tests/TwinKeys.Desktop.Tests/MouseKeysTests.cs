using System.Globalization;

namespace TwinKeys.Desktop.Tests;

/// <summary>"Mouse keys: Hold", the desktop's default: the mouse holds a key while its button is down, and a drag plays a glissando.</summary>
public class MouseKeysTests
{
    private const int W = 1280, H = 720;

    /// <summary>The centre of a white key of keyboard 2, in its lower half: the window's middle is the gap between two white keys.</summary>
    private static (int X, int Y) WhiteKey(int fromMiddle) =>
        ((int)MathF.Round((W / 2f) + ((fromMiddle - 0.5f) * WhiteKeyPixels)), (int)(0.9f * H));

    // A white key's width at home: 0.026 world units at zoom 1.55, in a window showing 0.7 world units.
    private const float WhiteKeyPixels = 0.026f * 1.55f * W / 0.7f;

    private static DesktopProcess Start(NullSink sink, out string window)
    {
        var app = DesktopProcess.Start($"--width {W} --height {H} --no-ads", env: sink.Env);
        window = app.WaitForWindow();
        app.AwaitMode("play");
        app.AwaitPianoDecoded();
        return app;
    }

    /// <summary>
    /// A key held down with the mouse sounds for as long as the button is down (1.5 s, ringing on) and is
    /// damped when the button comes up: half a second later the note is more than 20 dB down on what it was
    /// just before the release, where a note left to ring loses a few dB.
    /// </summary>
    [DisplayFact]
    public void AHeldMouseKeySoundsUntilTheReleaseAndIsDampedThen()
    {
        using var sink = NullSink.Load("mousehold");
        using var app = Start(sink, out string window);
        using var recording = sink.Record();
        var (x, y) = WhiteKey(0);
        DesktopProcess.Run("xdotool", $"mousemove --window {window} {x} {y}");
        recording.AwaitSamples(NullSink.Rate / 2);

        // Held for 1.5 s of the recording, then recorded for 1.2 s after the release.
        const int Rate = NullSink.Rate;
        int down = recording.SamplesSoFar;
        DesktopProcess.Run("xdotool", "mousedown 1");
        recording.AwaitSamples(down + (Rate * 3 / 2));
        int up = recording.SamplesSoFar;
        DesktopProcess.Run("xdotool", "mouseup 1");
        recording.AwaitSamples(up + (Rate * 6 / 5));
        short[] s = recording.Stop();

        double silence = SoundTests.Rms(s, Math.Max(0, down - (Rate / 4)), down);
        double held = SoundTests.Rms(s, up - (Rate / 4), up);
        double early = SoundTests.Rms(s, down + (Rate / 10), down + (Rate / 2));
        double after = SoundTests.Rms(s, up + (Rate / 2), up + Rate);
        string figures = string.Create(CultureInfo.InvariantCulture,
            $"rms before {silence:F1}, 0.1-0.5 s {early:F1}, the last 0.25 s held {held:F1}, 0.5-1 s after the release {after:F1}");
        Assert.True(silence < 30, $"the sink was not silent before the press: {figures}");
        Assert.True(held > 100 && held > early / 10, $"the held key did not sound on to the release: {figures}");
        Assert.True(20 * Math.Log10(held / Math.Max(after, 1e-3)) > 20, $"the key was not damped at the release: {figures}");
    }

    /// <summary>
    /// A press on a white key of keyboard 2 and a drag across the next five white keys, as a hand would move
    /// (a step every few milliseconds): at least five strikes, each key played as the pointer enters it.
    /// </summary>
    [DisplayFact]
    public void ADragAcrossSixWhiteKeysStrikesAtLeastFive()
    {
        using var sink = NullSink.Load("mousedrag");
        using var app = Start(sink, out string window);
        var (x0, y) = WhiteKey(-3);
        var (x5, _) = WhiteKey(2);

        // A click off the keys reports the plays so far, before and after the drag.
        int before = PlaysSoFar(app, window);
        using var recording = sink.Record();
        DesktopProcess.Run("xdotool", $"mousemove --window {window} {x0} {y}");
        app.AwaitFrames(window);
        int hits = TraceWatch.Count(app.Stderr, "trace: hit=");
        DesktopProcess.Run("xdotool", "mousedown 1");
        app.Await(() => TraceWatch.Count(app.Stderr, "trace: hit=") > hits, "a frame with the button down on the first key");
        // The hand's pace: a step every few milliseconds, and a rest on the last key before the release.
        for (int x = x0; x <= x5; x += 6)
        {
            DesktopProcess.Run("xdotool", $"mousemove --window {window} {x} {y}");
            Thread.Sleep(10);
        }

        Thread.Sleep(150);
        DesktopProcess.Run("xdotool", "mouseup 1");
        recording.AwaitMore(0.4);
        short[] s = recording.Stop();
        int strikes = PlaysSoFar(app, window) - before;

        Assert.True(strikes >= 5, $"the drag across six white keys struck {strikes}");
        Assert.True(strikes <= 6, $"the drag across six white keys struck {strikes}: some more than once");
        Assert.True(SoundTests.Rms(s, 0, s.Length) > 100, "the glissando made no sound");
    }

    /// <summary>Clicks on keyboard 2's navigation strip without dragging it: no key, and nothing moves, but a frame reports the plays counted so far.</summary>
    private static int PlaysSoFar(DesktopProcess app, string window)
    {
        int hits = TraceWatch.Count(app.Stderr, "trace: hit=");
        app.ClickAndAwaitFrame(window, 0.4f * W, 0.55f * H);
        var match = TraceWatch.HitLine().Matches(app.Stderr)[hits];
        return int.Parse(match.Groups["plays"].Value, CultureInfo.InvariantCulture);
    }
}
