/*
 * Binds the Xlib calls for a display connection of the app's own: opening it, reading events,
 * walking the window tree and reading properties. XNextEvent fills an XEvent; for an extension's
 * event, XGetEventData then attaches the data, which must be given back with XFreeEventData.
 * Xlib's unsigned long and its window and atom ids are nuint here, which matches 64-bit Linux.
 */
using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Native;

/// <summary>Xlib's calls and records the desktop backend uses beside raylib's own connection.</summary>
internal static unsafe partial class X11
{
    private const string Library = "libX11.so.6";

    /// <summary>Xlib's XEvent: a union of every event type, 24 longs long.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    public struct XEvent
    {
        /// <summary>
        /// Every event type starts with its type number, so Cookie.Type can be read before knowing
        /// which kind arrived.
        /// </summary>
        [FieldOffset(0)]
        public XGenericEventCookie Cookie;
    }

    /// <summary>An extension's event (GenericEvent); <see cref="XGetEventData"/> fills <see cref="Data"/>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        /// <summary>
        /// Valid only between a successful XGetEventData and the matching XFreeEventData.
        /// </summary>
        public void* Data;
    }

    /// <summary>
    /// A zero name takes the display from the DISPLAY variable; a zero result means no connection.
    /// </summary>
    [LibraryImport(Library)]
    public static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport(Library)]
    public static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport(Library)]
    public static partial int XConnectionNumber(IntPtr display);

    /// <summary>
    /// Replaces this connection's earlier mask for the window rather than adding to it.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XSelectInput(IntPtr display, nuint window, nint mask);

    [LibraryImport(Library)]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(Library)]
    public static partial int XSync(IntPtr display, int discard);

    /// <summary>
    /// Counts events already queued as well as those it can read now, so check it before waiting on
    /// the connection's descriptor.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XPending(IntPtr display);

    /// <summary>
    /// Blocks while the queue is empty.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XNextEvent(IntPtr display, XEvent* ev);

    [LibraryImport(Library)]
    public static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(Library)]
    public static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    /// <summary>
    /// The children array is Xlib's memory, released with XFree, and is null when there are none.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(Library)]
    public static partial int XFree(void* data);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    /// <summary>
    /// Offset and length count 32-bit units, but items of format 32 come back as longs, 8 bytes
    /// each on 64-bit systems. The data is released with XFree.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    /// <summary>
    /// The handler serves the whole process, raylib's connection included; the one it replaces is
    /// returned so that it can be put back.
    /// </summary>
    [LibraryImport(Library)]
    public static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
}
