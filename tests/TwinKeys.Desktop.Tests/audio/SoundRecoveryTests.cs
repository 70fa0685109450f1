using System.Diagnostics;

namespace TwinKeys.Desktop.Tests.Audio;

/// <summary>
/// Sound that comes back: the sound process killed while it plays, stopped and continued, the sound server
/// killed and started again, each on a PulseAudio server of the test's own, and MIDI's JACK server killed and
/// started again. Keys are struck (clicked, or played from a JACK keyboard) several times a second after the
/// fault; the first that sounds shows when the sound was back.
/// </summary>
public sealed class SoundRecoveryTests
{
    private const int Rate = 48000;

    public static TheoryData<string, string[], string[]> Faults => new()
    {
        // The fault; the lines the app says once each (their beginnings); words it must not say.
        { "the sound process is killed", ["twinkeys: the sound process ended (killed by signal 9): starting a new one"], ["running silently", "stopped answering"] },
        { "the sound process is stopped for 3.6 s", [], ["running silently", "the sound process ended", "stopped answering"] },
        { "the sound server is killed and started again", ["twinkeys: the sound server went away: trying again every second", "twinkeys: the sound server is back: sound plays on"], ["running silently", "the sound process ended"] },
        { "the JACK server is killed and started again", ["MIDI: the JACK server went away; MIDI is off until it comes back (tried every second)", "MIDI: JACK is back, connected to "], ["running silently", "the sound process ended"] },
    };

    [DisplayTheory]
    [MemberData(nameof(Faults))]
    public void SoundIsBackWithinTwoSeconds(string fault, string[] saidOnce, string[] neverSaid)
    {
        bool midi = fault.StartsWith("the JACK server", StringComparison.Ordinal);
        using var pulse = new PrivatePulseServer("twinkeys_private");
        // The run's JACK server: killed, it is started again under its name.
        JackServer? jack = midi ? TestServers.Jack : null;

        // The JACK keyboard is there from the start: the app connects its port, as it connects hardware.
        using Process? keyboard = jack?.StartClient("send --physical 600:903C64");
        if (jack != null)
        {
            DesktopProcess.WaitUntil(() => jack.Ports().Contains("twinkeys-test-keyboard:out", StringComparison.Ordinal));
        }

        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", env: jack?.Env(pulse.Env) ?? pulse.Env);
        string window = app.WaitForWindow();
        app.AwaitPianoDecoded();
        app.Await(() => app.Stderr.Contains("(in the sound process)", StringComparison.Ordinal), "the sound process's start line", 15000);
        if (midi)
        {
            app.AwaitStderr("MIDI: JACK, connected to twinkeys-test-keyboard:out", 15000);
        }

        int child = SoundTests.SoundProcessOf(app.Process.Id);
        Assert.True(child != 0, "no sound process");
        SinkRecording recording = pulse.Record();
        recording.AwaitSamples(Rate / 2);
        DesktopProcess.Click(window, 423, 460);
        recording.AwaitMore(0.3);

        switch (fault)
        {
            case "the sound process is killed":
                DesktopProcess.Run("kill", $"-KILL {child}");
                break;
            case "the sound process is stopped for 3.6 s":
                DesktopProcess.Run("kill", $"-STOP {child}");
                Thread.Sleep(3600); // the length of the fault
                DesktopProcess.Run("kill", $"-CONT {child}");
                break;
            case "the sound server is killed and started again":
                recording.Dispose();
                pulse.Kill();
                app.AwaitStderr(saidOnce[0], 10000);
                Thread.Sleep(1000); // a second without a server
                pulse.Start();
                recording = pulse.Record();

                // A new null sink sleeps through its first block, up to two seconds, before it plays
                // anything: the time counts from when it plays, which the recording shows.
                recording.AwaitSamples(Rate / 10, 10000);
                break;
            case "the JACK server is killed and started again":
                jack!.KillAndRestart(() => app.AwaitStderr(saidOnce[0], 10000));
                break;
        }

        try
        {
            var since = Stopwatch.StartNew();
            int from = recording.SamplesSoFar;
            if (midi)
            {
                // MIDI is back within two seconds of the server, and the keyboard that comes back with it
                // is connected as at start; its notes sound.
                app.AwaitStderr(saidOnce[1], 2000);
                var (code, sent, error) = jack!.Client("send --physical " + string.Join(' ', Enumerable.Range(0, 8).Select(i => FormattableString.Invariant($"{i * 0.25:0.00}:903C64 {(i * 0.25) + 0.1:0.00}:803C00"))), 40000);
                Assert.True(code == 0 && TraceWatch.Count(sent, "sent ") == 16,
                    $"the JACK keyboard was not connected again ({code}): {error}{sent}; ports: {jack.Connections()}; app said: {app.Stderr}");
            }
            else
            {
                while (since.ElapsedMilliseconds < 3000)
                {
                    DesktopProcess.Click(window, 423, 460);
                    Thread.Sleep(100); // the pace of the clicks that look for the sound
                }
            }

            short[] samples = recording.Stop();

            // What sounded in the first tenth of a second may be the last of the note before the fault.
            int back = Array.FindIndex(samples, Math.Min(samples.Length, from + (Rate / 10)), s => Math.Abs((int)s) > 1000);
            Assert.True(back >= 0, $"no sound after the fault; app said: {app.Stderr}");
            // MIDI's promise is its route back within two seconds (above); its notes come when the keyboard does.
            double seconds = (back - from) / (double)Rate;
            Assert.True(midi || seconds <= 2.0, $"the sound came back {seconds:F2} s after the fault; app said: {app.Stderr}");
        }
        finally
        {
            recording.Dispose();
            if (keyboard is { HasExited: false })
            {
                DesktopProcess.Terminate(keyboard);
            }
        }

        foreach (string line in saidOnce)
        {
            Assert.True(TraceWatch.Count(app.Stderr, line) == 1, $"\"{line}\" not said once; app said: {app.Stderr}");
        }

        foreach (string line in neverSaid)
        {
            Assert.False(app.Stderr.Contains(line, StringComparison.Ordinal), $"\"{line}\" was said; app said: {app.Stderr}");
        }
    }
}
