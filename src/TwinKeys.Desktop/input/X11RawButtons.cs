using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Input;

/// <summary>
/// Every left-button press and release on the X display, in order, read from the X Input extension's raw
/// events on a connection of our own. raylib keeps only the button state per poll, so a press and its
/// release that both arrive between two polls (a touchpad tap, a synthetic click) leave no trace there;
/// raw events are queued, so none is lost. The caller keeps those inside its window. A raw event carries
/// no pointer position: each is given the pointer's position at the moment the queue is drained.
/// </summary>
/// <remarks>Implements: X11 with XInput 2, left button. Not: the position of the event itself, other buttons.
/// Elsewhere <see cref="TryOpen"/> returns null and raylib's state is used.</remarks>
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

    private X11RawButtons(IntPtr display, nuint root, int opcode)
    {
        this.display = display;
        this.root = root;
        this.opcode = opcode;
    }

    /// <summary>A left-button event: true for a press; the pointer's screen position when it was read.</summary>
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
        XEvent ev;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, &ev);
            XGenericEventCookie* cookie = &ev.Cookie;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode
                || (cookie->EvType != XIRawButtonPress && cookie->EvType != XIRawButtonRelease)
                || XGetEventData(display, cookie) == 0)
            {
                continue;
            }

            int button = ((XIRawEvent*)cookie->Data)->Detail;
            XFreeEventData(display, cookie);
            if (button != LeftButton)
            {
                continue;
            }

            if (XQueryPointer(display, root, out _, out _, out int rx, out int ry, out _, out _, out _) != 0)
            {
                into.Add(new ButtonEvent(cookie->EvType == XIRawButtonPress, rx, ry));
            }
        }
    }

    public void Dispose() => _ = XCloseDisplay(display);

    /// <summary>Xlib's XEvent: a union of every event type, 24 longs long.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    internal struct XEvent
    {
        [FieldOffset(0)]
        public XGenericEventCookie Cookie;
    }

    /// <summary>An extension's event (GenericEvent); <see cref="XGetEventData"/> fills <see cref="Data"/>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>XInput 2's raw device event: the button number is <see cref="Detail"/>; it has no position.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
        public XIValuatorState Valuators;
        public double* RawValues;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct XIValuatorState
    {
        public int MaskLen;
        public byte* Mask;
        public double* Values;
    }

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
    private static partial int XNextEvent(IntPtr display, XEvent* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
