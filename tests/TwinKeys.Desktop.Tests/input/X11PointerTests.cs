/*
 * Checks how X11Pointer.ToEvent turns an X event type and button number into a pointer event or
 * null, with the given position unchanged.
 */
using System.Numerics;
using TwinKeys.Desktop.Input;

namespace TwinKeys.Desktop.Tests.Input;

public class X11PointerTests
{
    /// <summary>
    /// Buttons 4 to 7 are wheel steps taken from the press (type 4); the release of button 4 gives
    /// null, so one notch counts once.
    /// </summary>
    [Theory]
    [InlineData(6, 0, "Move", 0, 0)]
    [InlineData(8, 0, "Move", 0, 0)] // leaving the window
    [InlineData(4, 1, "Press", 0, 0)]
    [InlineData(5, 1, "Release", 0, 0)]
    [InlineData(4, 4, "Wheel", 0, 1)]
    [InlineData(4, 5, "Wheel", 0, -1)]
    [InlineData(4, 6, "Wheel", 1, 0)]
    [InlineData(4, 7, "Wheel", -1, 0)]
    [InlineData(5, 4, null, 0, 0)]
    [InlineData(4, 3, null, 0, 0)]
    [InlineData(5, 2, null, 0, 0)]
    public void DeviceEventsKeepTheirOwnPosition(int type, int button, string? kind, float wheelX, float wheelY)
    {
        var at = new Vector2(12.5f, 300);
        var e = X11Pointer.ToEvent(type, button, at);
        Assert.Equal(kind, e?.Kind.ToString());
        // Null rows end here; the kind check above already fails on an unexpected null.
        if (e is { } ev)
        {
            Assert.Equal((at, new Vector2(wheelX, wheelY)), (ev.Position, ev.Wheel));
        }
    }
}
