using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static TwinKeys.Desktop.Native.Libc;
using static TwinKeys.Desktop.Native.X11;
using static TwinKeys.Desktop.Native.XInput;

namespace TwinKeys.Desktop.Input;

/// <summary>
/// Every pointer event of the app's window, in order, each with the position it happened at, read from
/// the X Input extension on a connection of our own. raylib keeps only the state per poll, so a press and
/// its release that both arrive between two polls (a touchpad tap, a synthetic click) leave no trace there,
/// and a press, a move and a release within one poll would all seem to happen where the pointer is at
/// poll time; these events are queued, each with its own position, so none is lost or misplaced.
/// </summary>
/// <remarks>
/// The window's pointer events are selected through XInput 2, which the X server delivers instead of the
/// core events raylib reads: while this is open, raylib sees no pointer buttons, motion or wheel, and the
/// caller takes them all from here. The connection also hears the window's keys, exposure and size
/// changes, so an idle loop can sleep on it (<see cref="Wait"/>) and still wake at once. Implements: X11
/// with XInput 2 (master pointer), left button, motion, wheel (buttons 4 to 7). Not: other buttons, touch. Elsewhere <see cref="TryOpen"/> returns null and
/// raylib's state is used.
/// </remarks>
internal sealed unsafe class X11Pointer : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIButtonPress = 4;
    private const int XIButtonRelease = 5;
    private const int XIMotion = 6;

    // The pointer left the window: its layout up to the position matches a device event's.
    private const int XILeave = 8;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;
    private const int SelectionMaskLength = 4;
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const int FocusOut = 10;
    private const int Expose = 12;

    /// <summary>Core events this connection also takes, beside raylib's own: keys going down and up, exposure and size changes wake an idle loop.</summary>
    private const long WakeMask = (1L << 0) | (1L << 1) | (1L << 15) | (1L << 17) | (1L << 21);

    private static bool errorSeen;

    private readonly IntPtr display;
    private readonly int opcode;

    private X11Pointer(IntPtr display, int opcode, nuint window)
    {
        this.display = display;
        this.opcode = opcode;
        Window = window;
    }

    /// <summary>The app's window: its X id, which a dialog of another process is set over.</summary>
    public nuint Window { get; }

    /// <summary>Whether part of the window was uncovered since the last <see cref="TakeExposed"/>: it must be drawn again.</summary>
    public bool Exposed { get; private set; }

    /// <summary>Whether the window was uncovered and must be drawn again; clears the flag.</summary>
    public bool TakeExposed()
    {
        bool was = Exposed;
        Exposed = false;
        return was;
    }

    /// <summary>
    /// Blocks until this connection has an event (a pointer event, a key, the window uncovered or resized),
    /// <paramref name="alsoFd"/> (another source's descriptor, −1 for none) is readable, the connection
    /// <paramref name="alsoDisplay"/> (the windowing library's own, none when zero) has an event, or
    /// <paramref name="timeoutMs"/> milliseconds have passed. Call after <see cref="Drain"/>, and after the
    /// other connection's events were read.
    /// </summary>
    public void Wait(int timeoutMs, int alsoFd = -1, IntPtr alsoDisplay = default)
    {
        if (XPending(display) > 0 || (alsoDisplay != IntPtr.Zero && XPending(alsoDisplay) > 0))
        {
            return;
        }

        PollFd* fds = stackalloc PollFd[3];
        uint count = 0;
        fds[count++] = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
        if (alsoDisplay != IntPtr.Zero)
        {
            fds[count++] = new PollFd { Fd = XConnectionNumber(alsoDisplay), Events = PollIn };
        }

        if (alsoFd >= 0)
        {
            fds[count++] = new PollFd { Fd = alsoFd, Events = PollIn };
        }

        _ = Poll(fds, count, timeoutMs);
    }

    public enum Kind : byte
    {
        Press,
        Release,
        Move,
        Wheel,

        /// <summary>A key went down or up, or the window lost the focus; raylib reads which key, this only says there was one.</summary>
        Key,
    }

    /// <summary>
    /// A pointer event: its kind, where it happened in window pixels (y down from the top-left corner), and
    /// for the wheel the steps in raylib's sense (a roll upward or to the left is positive).
    /// </summary>
    public readonly record struct Event(Kind Kind, Vector2 Position, Vector2 Wheel = default);

    /// <summary>
    /// Opens the event stream of this process's window, or returns null when X, XInput 2 or the window is
    /// not there, or the server refuses the selection.
    /// </summary>
    public static X11Pointer? TryOpen()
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

            // Xlib's default error handler ends the process. Windows of other clients can go away while they
            // are looked at, and the server can refuse the selection (another client holds the window's
            // button presses): either must only mean falling back to raylib's state.
            var previous = XSetErrorHandler(&OnError);
            int? opcode = Select(d, out nuint window);
            _ = XSync(d, 0);
            _ = XSetErrorHandler(previous);
            if (opcode is { } op)
            {
                return new X11Pointer(d, op, window);
            }

            _ = XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Selects the window's pointer events; the extension's opcode, or null where that fails. Runs under <see cref="OnError"/>.</summary>
    private static int? Select(IntPtr d, out nuint window)
    {
        window = 0;
        if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0)
        {
            return null;
        }

        int major = 2, minor = 2;
        if (XIQueryVersion(d, ref major, ref minor) != 0)
        {
            return null;
        }

        window = WindowOfProcess(d, XDefaultRootWindow(d), (nuint)Environment.ProcessId, depth: 0);
        if (window == 0)
        {
            return null;
        }

        byte* mask = stackalloc byte[SelectionMaskLength];
        new Span<byte>(mask, SelectionMaskLength).Clear();
        foreach (int type in (ReadOnlySpan<int>)[XIButtonPress, XIButtonRelease, XIMotion, XILeave])
        {
            mask[type >> 3] |= (byte)(1 << (type & 7));
        }

        var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = SelectionMaskLength, Mask = mask };
        errorSeen = false;
        _ = XSelectInput(d, window, (nint)WakeMask);
        int status = XISelectEvents(d, window, &em, 1);
        _ = XSync(d, 0);
        return status == 0 && !errorSeen ? opcode : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr error)
    {
        errorSeen = true;
        return 0;
    }

    /// <summary>
    /// The top-level window that carries this process's id (_NET_WM_PID, set by the windowing library), at
    /// the root or inside a window manager's frame; 0 when there is none.
    /// </summary>
    private static nuint WindowOfProcess(IntPtr d, nuint window, nuint pid, int depth)
    {
        if (depth > 0 && ProcessOf(d, window) == pid)
        {
            return window;
        }

        if (depth == 3 || XQueryTree(d, window, out _, out _, out nuint* children, out uint count) == 0)
        {
            return 0;
        }

        nuint found = 0;
        for (uint i = 0; i < count && found == 0; i++)
        {
            found = WindowOfProcess(d, children[i], pid, depth + 1);
        }

        if (children != null)
        {
            _ = XFree(children);
        }

        return found;
    }

    private static nuint ProcessOf(IntPtr d, nuint window)
    {
        const nuint Cardinal = 6;
        nuint atom = XInternAtom(d, "_NET_WM_PID", 1);
        if (atom == 0 || XGetWindowProperty(d, window, atom, 0, 1, 0, Cardinal, out _, out int format, out nuint items, out _, out byte* data) != 0)
        {
            return 0;
        }

        // Format 32 properties come back as an array of C longs.
        nuint pid = format == 32 && items == 1 && data != null ? *(nuint*)data : 0;
        if (data != null)
        {
            _ = XFree(data);
        }

        return pid;
    }

    /// <summary>
    /// Takes the queued events, oldest first. Moves between two other events are merged into the last
    /// of them: a frame needs where the pointer went, not every step of the way.
    /// </summary>
    public void Drain(List<Event> into)
    {
        XEvent ev;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, &ev);
            XGenericEventCookie* cookie = &ev.Cookie;
            Exposed |= cookie->Type == Expose;
            if (cookie->Type is KeyPress or KeyRelease or FocusOut)
            {
                into.Add(new Event(Kind.Key, default));
            }

            if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }

            var e = (XIDeviceEvent*)cookie->Data;
            if (ToEvent(cookie->EvType, e->Detail, new Vector2((float)e->EventX, (float)e->EventY)) is { } item)
            {
                if (item.Kind == Kind.Move && into.Count > 0 && into[^1].Kind == Kind.Move)
                {
                    into[^1] = item;
                }
                else
                {
                    into.Add(item);
                }
            }

            XFreeEventData(display, cookie);
        }
    }

    /// <summary>What an XInput 2 device event of <paramref name="type"/> and <paramref name="button"/> means here, if anything.</summary>
    internal static Event? ToEvent(int type, int button, Vector2 at) => (type, button) switch
    {
        (XIMotion, _) => new Event(Kind.Move, at),

        // Leaving is a move to where the pointer went, outside the window: nothing is hovered any more.
        (XILeave, _) => new Event(Kind.Move, at),
        (XIButtonPress, LeftButton) => new Event(Kind.Press, at),
        (XIButtonRelease, LeftButton) => new Event(Kind.Release, at),
        (XIButtonPress, 4) => new Event(Kind.Wheel, at, new Vector2(0, 1)),
        (XIButtonPress, 5) => new Event(Kind.Wheel, at, new Vector2(0, -1)),
        (XIButtonPress, 6) => new Event(Kind.Wheel, at, new Vector2(1, 0)),
        (XIButtonPress, 7) => new Event(Kind.Wheel, at, new Vector2(-1, 0)),
        _ => null,
    };

    public void Dispose() => _ = XCloseDisplay(display);
}
