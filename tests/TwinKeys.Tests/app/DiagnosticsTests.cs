using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.App;

public class DiagnosticsTests
{
    [Fact]
    public void SnapshotFollowsTheLastPressAndCountsItsNote()
    {
        var h = HeadlessApp.Create();
        var before = h.App.Diagnostics();
        var key = h.C.Keyboards.Keyboard2.keyObjects[h.C.Keyboards.Keyboard2.keyObjects.Length / 2];
        var at = h.ScreenPointOf(key);
        h.MouseDown(at);
        h.Frame();

        var after = h.App.Diagnostics();
        Assert.Equal(("play", false), (before.Mode, before.AdvertShowing));
        Assert.Equal((key.Name, before.Plays + 1), (after.HitName, after.Plays));
    }
}
