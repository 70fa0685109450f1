namespace TwinKeys.Desktop.Tests;

public class VelocityTests
{
    /// <summary>
    /// Clicks middle C of keyboard 2 near its front edge, then near its back edge, in the real window, and
    /// compares the loudness of the two notes' openings as the sink heard them.
    /// </summary>
    [DisplayTheory]
    [InlineData("By position")]
    [InlineData("Fixed")]
    public void AClickNearTheFrontOfAKeyIsLouderByPositionAndEqualWhenFixed(string mouseVelocity)
    {
        string config = Directory.CreateTempSubdirectory("twinkeys-velocity-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(config, "twinkeys"));
            File.WriteAllText(Path.Combine(config, "twinkeys", "settings.json"),
                $"{{\"mouseVelocity\": \"{mouseVelocity}\", \"showEffect\": \"No\"}}");
            using var sink = NullSink.Load("velocity");
            using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", configHome: config, env: sink.Env);
            string window = app.WaitForWindow();
            app.AwaitPianoDecoded();

            using var recording = sink.Record();
            recording.AwaitSamples(NullSink.Rate / 2);
            // Middle C of keyboard 2 (x 230 lies left of its black key): 8 px from its front edge, then 10 px
            // from its back edge, which lies under the control row at y 290. Each held down for 600 ms, as
            // the mouse holds a key, so both sound through the whole window measured.
            int front = recording.SamplesSoFar;
            string first = DesktopProcess.Press(window, 230, 470, 600);
            recording.AwaitSamples(front + (int)(1.5 * NullSink.Rate));
            int back = recording.SamplesSoFar;
            string second = DesktopProcess.Press(window, 230, 300, 600);
            recording.AwaitSamples(back + (int)(1.5 * NullSink.Rate));
            short[] samples = recording.Stop();

            const int window400Ms = 48000 * 2 * 2 / 5;
            double loud = SoundTests.Rms(samples, front, Math.Min(samples.Length, front + window400Ms));
            double soft = SoundTests.Rms(samples, back, Math.Min(samples.Length, back + window400Ms));
            string said = $"front {loud:F0}, back {soft:F0}; {first}; {second}; app said: {app.Stderr}";
            Assert.True(loud > 300, $"no piano sound after the first click: {said}");
            if (mouseVelocity == "By position")
            {
                Assert.True(loud > 3 * soft, said);
                Assert.True(soft > 10, $"the soft note was silent: {said}");
            }
            else
            {
                Assert.InRange(soft / loud, 0.8, 1.25);
            }
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }
}
