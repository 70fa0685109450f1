/*
 * Guards the X11RawButtons structures against layout drift by comparing their marshalled size and
 * field offsets with fixed byte counts.
 */
using System.Runtime.InteropServices;
using TwinKeys.Desktop.Input;

namespace TwinKeys.Desktop.Tests.Input;

/// <summary>The declared X structures lie where Xlib puts them on a 64-bit system.</summary>
public class X11LayoutTests
{
    [Fact]
    public void EventStructuresMatchXlibsLayout()
    {
        // Xlib pads its event union to 24 longs, 24 * 8 = 192 bytes; a smaller structure would be
        // overrun.
        Assert.Equal(192, Marshal.SizeOf<X11RawButtons.XEvent>());
        Assert.Equal((32, 36, 48), (Offset<X11RawButtons.XGenericEventCookie>("Extension"), Offset<X11RawButtons.XGenericEventCookie>("EvType"), Offset<X11RawButtons.XGenericEventCookie>("Data")));
        Assert.Equal(56, Offset<X11RawButtons.XIRawEvent>("Detail"));
    }

    private static int Offset<T>(string field) => (int)Marshal.OffsetOf<T>(field);
}
