using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tarvelo.Engine.Hosting.X11Native;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// Every press, release, move and wheel notch of the pointer over the window, in order and each with its own
/// position, read from the X server through X Input 2 on a connection of its own. Raylib keeps only the button
/// state it saw when it last polled, so a click that starts and ends between two polls never shows there; the
/// server's event stream keeps it.
/// </summary>
/// <remarks>
/// Raylib's window layer is linked into its native library and exposes neither its X connection nor its event
/// callbacks, so the reader finds the window by this process's id and asks the server for the window's pointer
/// events itself. The server then gives the window's pointer events to this reader and no longer to the window
/// layer (X Input 2 clients come first), so Raylib's pointer state stands still and is not read at all. Events
/// another program sends straight to the window (XSendEvent) come from no input device and do not show here.
/// </remarks>
internal sealed unsafe class X11PointerReader : IDisposable
{
    // X numbers buttons 1 left, 2 middle, 3 right, 4-7 wheel, 8 and up extra; the engine 0 left, 1 right, 2 middle, 3 and up extra.
    private const int FirstExtraButton = 8;

    private static int sErrors;

    private IntPtr mDisplay;
    private readonly int mOpcode;
    private readonly nuint mWindow;

    private X11PointerReader(IntPtr display, int opcode, nuint window)
    {
        mDisplay = display;
        mOpcode = opcode;
        mWindow = window;
    }

    /// <summary>
    /// A reader of this process's window with the given title, or null where there is no X display with
    /// X Input 2, or no such window: the host then samples Raylib's state as before.
    /// </summary>
    public static X11PointerReader? TryOpen(string title)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            return Open(title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static X11PointerReader? Open(string title)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return null;
        var ok = false;
        try
        {
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) return null;
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0) return null;

            // A window of another client may go away between listing it and reading it: that read fails and
            // the window is passed over.
            var previous = TrapErrors();
            var window = FindWindow(display, title);
            ErrorsTrapped(display, previous);
            if (window == 0) return null;

            const int maskLength = 1;
            var bits = stackalloc byte[maskLength];
            bits[0] = (byte)(1 << XI_ButtonPress | 1 << XI_ButtonRelease | 1 << XI_Motion);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = maskLength, mask = bits };
            previous = TrapErrors();
            XISelectEvents(display, window, &mask, 1);
            if (!ErrorsTrapped(display, previous)) return null;
            ok = true;
            return new X11PointerReader(display, opcode, window);
        }
        finally
        {
            if (!ok) XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Counts X errors instead of letting Xlib's default handler end the process. Returns the handler to put
    /// back (the window layer's); both run on the main thread only.
    /// </summary>
    private static IntPtr TrapErrors()
    {
        sErrors = 0;
        return XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&CountError);
    }

    /// <summary>Waits for the server to answer everything sent, puts the handler back; true if no error came.</summary>
    private static bool ErrorsTrapped(IntPtr display, IntPtr previous)
    {
        XSync(display, 0);
        XSetErrorHandler(previous);
        return sErrors == 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountError(IntPtr display, IntPtr error)
    {
        sErrors++;
        return 0;
    }

    /// <summary>The window this process shows: the window layer marks it with the process id; the title tells two apart.</summary>
    private static nuint FindWindow(IntPtr display, string title)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        var nameAtom = XInternAtom(display, "_NET_WM_NAME", 0);
        var utf8 = XInternAtom(display, "UTF8_STRING", 0);
        var pid = (nuint)Environment.ProcessId;
        nuint found = 0;
        var pending = new Stack<nuint>();
        pending.Push(XDefaultRootWindow(display));
        while (pending.Count > 0)
        {
            var w = pending.Pop();
            if (ReadCardinal(display, w, pidAtom) == pid && XGetWindowAttributes(display, w, out var a) != 0 && a.@class == 1)
            {
                if (ReadString(display, w, nameAtom, utf8) == title) return w;
                found = w;
            }
            if (XQueryTree(display, w, out _, out _, out var children, out var count) == 0) continue;
            for (var i = 0; i < count; i++) pending.Push(children[i]);
            if (children != null) XFree(children);
        }
        return found;
    }

    private static nuint? ReadCardinal(IntPtr display, nuint window, nuint atom)
    {
        const nuint XA_CARDINAL = 6;
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, XA_CARDINAL, out _, out var format, out var items, out _, out var data) != 0)
            return null;
        try
        {
            // Format-32 properties come back as an array of C longs.
            return format == 32 && items == 1 ? *(nuint*)data : null;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    private static string? ReadString(IntPtr display, nuint window, nuint atom, nuint type)
    {
        if (XGetWindowProperty(display, window, atom, 0, 1024, 0, type, out _, out var format, out var items, out _, out var data) != 0)
            return null;
        try
        {
            return format == 8 && data != null ? System.Text.Encoding.UTF8.GetString(data, (int)items) : null;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    /// <summary>Adds every pointer event that arrived since the last call to <paramref name="into"/>, oldest first.</summary>
    public void Read(List<PointerEvent> into)
    {
        if (mDisplay == IntPtr.Zero) return;
        XEvent ev;
        while (XPending(mDisplay) > 0)
        {
            XNextEvent(mDisplay, &ev);
            if (ev.type != GenericEvent || ev.cookie.extension != mOpcode) continue;
            var cookie = ev.cookie;
            if (XGetEventData(mDisplay, &cookie) == 0) continue;
            try
            {
                if (Translate(cookie.evtype, (XIDeviceEvent*)cookie.data) is { } e) into.Add(e);
            }
            finally
            {
                XFreeEventData(mDisplay, &cookie);
            }
        }
    }

    private PointerEvent? Translate(int type, XIDeviceEvent* d)
    {
        if (d->@event != mWindow) return null;
        var at = new Vector2((float)d->event_x, (float)d->event_y);
        var control = (d->mods_effective & ControlMask) != 0;
        var shift = (d->mods_effective & ShiftMask) != 0;
        switch (type)
        {
            case XI_Motion:
                return new PointerEvent(PointerEventKind.Move, at);
            case XI_ButtonPress or XI_ButtonRelease:
                if (WheelOf(d->detail) is { } notch)
                {
                    // A wheel notch comes as a press and a release; the press is the notch. A touchpad's smooth
                    // scrolling arrives as such notches too (marked emulated), which is what the engine counts.
                    return type == XI_ButtonPress ? new PointerEvent(PointerEventKind.Wheel, at, wheel: notch) : null;
                }
                if (ButtonOf(d->detail) is not { } button) return null;
                var kind = type == XI_ButtonPress ? PointerEventKind.Press : PointerEventKind.Release;
                return new PointerEvent(kind, at, button, control: control, shift: shift);
        }
        return null;
    }

    /// <summary>Wheel buttons as the window layer reads them: 4 up, 5 down, 6 and 7 sideways.</summary>
    private static Vector2? WheelOf(int button) => button switch
    {
        4 => new Vector2(0, 1),
        5 => new Vector2(0, -1),
        6 => new Vector2(1, 0),
        7 => new Vector2(-1, 0),
        _ => null,
    };

    private static int? ButtonOf(int button) => button switch
    {
        1 => 0,
        2 => 2,
        3 => 1,
        >= FirstExtraButton and < FirstExtraButton + 4 => button - FirstExtraButton + 3,
        _ => null,
    };

    public void Dispose()
    {
        if (mDisplay == IntPtr.Zero) return;
        XCloseDisplay(mDisplay);
        mDisplay = IntPtr.Zero;
    }
}
