using System.Text.RegularExpressions;

namespace TwinKeys.Desktop.Tests;

public class FlickTests
{
    /// <summary>
    /// A press on a key, a move onto the options gear and the release there, sent by one xdotool command so
    /// that all three land in one poll of the input loop. The press belongs to the key it was made on: the
    /// key plays, and the gear (pressed nowhere) does not open the options.
    /// </summary>
    [DisplayFact]
    public void APressFlickedOntoTheGearPlaysTheKeyAndLeavesTheOptionsShut()
    {
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads", env: TraceWatch.Traced);
        string window = app.WaitForWindow();
        app.AwaitMode("play");
        app.AwaitStderr("trace: first frame presented");

        for (int i = 0; i < 3; i++)
        {
            // A white key of keyboard 2, then the gear of its control row.
            DesktopProcess.Run("xdotool", $"mousemove --window {window} 423 460");
            int hits = TraceWatch.Count(app.Stderr, "trace: hit=");
            var (code, _, err) = DesktopProcess.Run("xdotool", $"mousedown 1 mousemove --window {window} 760 264 mouseup 1");
            Assert.True(code == 0, $"xdotool failed: {err}");

            app.Await(() => TraceWatch.Count(app.Stderr, "trace: hit=") > hits, "a frame with the button down after the flick");
            Match hit = TraceWatch.HitLine().Matches(app.Stderr)[hits];
            Assert.True(hit.Groups["key"].Value.StartsWith("Keyboard2Key", StringComparison.Ordinal), $"the press hit {hit.Value}");
            app.AwaitFrames(window);
            Assert.Equal("play", app.Mode());
        }
    }
}
