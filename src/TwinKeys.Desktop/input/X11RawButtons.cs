using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Input;

/// <summary>
/// Every left-button press and release on the X display, in order, read from the X Input extension's raw
/// events on a connection of our own. raylib keeps only the button state per poll, so a press and its
/// release that both arrive between two polls (a touchpad tap, a synthetic click) leave no trace there;
/// raw events are queued, so none is lost. The caller keeps those inside its window.
/// </summary>
/// <remarks>Implements: X11 with XInput 2. Elsewhere <see cref="TryOpen"/> returns null and raylib's state is used.</remarks>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly IntPtr display;
    private readonly nuint root;
    private readonly int opcode;
    private readonly byte[] eventBuffer = new byte[192];

    private X11RawButtons(IntPtr display, nuint root, int opcode)
    {
        this.display = display;
        this.root = root;
        this.opcode = opcode;
    }

    /// <summary>A left-button event: true for a press; the pointer's screen position at that moment.</summary>
    public readonly record struct ButtonEvent(bool Pressed, int X, int Y);

    /// <summary>Opens the raw button stream, or returns null when X or XInput 2 is not there.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                return null;
            }

            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0)
            {
                _ = XCloseDisplay(d);
                return null;
            }

            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(d);
                return null;
            }

            byte* mask = stackalloc byte[4];
            mask[0] = mask[1] = mask[2] = mask[3] = 0;
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = mask };
            nuint rootWindow = XDefaultRootWindow(d);
            if (XISelectEvents(d, rootWindow, &em, 1) != 0)
            {
                _ = XCloseDisplay(d);
                return null;
            }

            _ = XFlush(d);
            return new X11RawButtons(d, rootWindow, op);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Takes the queued left-button events, oldest first, with the pointer position in screen pixels.</summary>
    public void Drain(List<ButtonEvent> into)
    {
        fixed (byte* ev = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                _ = XNextEvent(display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode)
                {
                    continue;
                }

                int evtype = *(int*)(ev + 36);
                if ((evtype != XIRawButtonPress && evtype != XIRawButtonRelease) || XGetEventData(display, ev) == 0)
                {
                    continue;
                }

                // The cookie's data is an XIRawEvent; its button number ("detail") sits after the device ids.
                byte* raw = *(byte**)(ev + 48);
                int button = *(int*)(raw + 56);
                XFreeEventData(display, ev);
                if (button != LeftButton)
                {
                    continue;
                }

                if (XQueryPointer(display, root, out _, out _, out int rx, out int ry, out _, out _, out _) != 0)
                {
                    into.Add(new ButtonEvent(evtype == XIRawButtonPress, rx, ry));
                }
            }
        }
    }

    public void Dispose() => _ = XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
