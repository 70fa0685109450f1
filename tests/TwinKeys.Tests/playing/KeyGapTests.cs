using System.Numerics;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Playing;

public class KeyGapTests
{
    /// <summary>The drawn gap between two white keys still plays: a click there sounds one of them.</summary>
    [Theory]
    [InlineData(800, 480)]
    [InlineData(1280, 720)]
    public void ClickOnTheGapBetweenWhiteKeysSoundsAKey(int w, int hgt)
    {
        var h = HeadlessApp.Create(w, hgt);
        var f4 = h.C.Keyboards.Keyboard2.keyObjects[53];
        var g4 = h.C.Keyboards.Keyboard2.keyObjects[55];
        Vector2 between = (h.ScreenPointOf(f4) + h.ScreenPointOf(g4)) / 2 - new Vector2(0, hgt * 0.15f);
        h.Click(between);
        Assert.Equal(1, HeadlessApp.Plays(f4) + HeadlessApp.Plays(g4));
    }
}
