/*
 * Presses one piano key with the mouse in a headless app and compares diagnostics snapshots taken
 * before the press, after it and after a drag.
 */
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.App;

public class DiagnosticsTests
{
    [Fact]
    public void SnapshotFollowsTheLastPressAndCountsItsNote()
    {
        var h = HeadlessApp.Create();
        // Taken before the press, so the count is checked as a rise of one, whatever Plays starts
        // at.
        var before = h.App.Diagnostics();
        var key = h.C.Keyboards.Keyboard2.keyObjects[h.C.Keyboards.Keyboard2.keyObjects.Length / 2];
        var at = h.ScreenPointOf(key);
        h.MouseDown(at);
        h.Frame();

        var after = h.App.Diagnostics();
        Assert.Equal(("play", false), (before.Mode, before.AdvertShowing));
        Assert.Equal((key.Name, before.Plays + 1), (after.HitName, after.Plays));

        // A drag off the key, even onto the control row, leaves the press where it was made.
        h.Input.AddPointerEvent(new TwinKeys.Platform.Input.PointerEvent(TwinKeys.Platform.Input.PointerEventKind.Drag, new System.Numerics.Vector2(at.X, 5)));
        h.Frame();
        Assert.Equal(key.Name, h.App.Diagnostics().HitName);
    }
}
