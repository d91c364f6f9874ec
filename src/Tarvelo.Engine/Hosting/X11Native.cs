/*
 * Declares the native calls, constants and structs through which X11PointerReader talks to the X
 * server. The reader opens a display, checks for the input extension, finds its window through the
 * tree and property calls, and selects pointer events on it. It then drains the queue with
 * XPending and XNextEvent, fetching each event's payload with XGetEventData and releasing it with
 * XFreeEventData. Native code reads and writes the structs by offset, so field order and width
 * matter.
 */
using System.Runtime.InteropServices;

namespace Tarvelo.Engine.Hosting;

/// <summary>The parts of Xlib and the X Input 2 client library the pointer reader uses (64-bit layouts).</summary>
internal static unsafe partial class X11Native
{
    /// <summary>
    /// Loaded on the first call into it; if it is missing, that call throws DllNotFoundException,
    /// which TryOpen turns into a null reader.
    /// </summary>
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    /// <summary>
    /// Extensions share this type, so Read also compares the cookie's extension with the opcode
    /// from XQueryExtension.
    /// </summary>
    public const int GenericEvent = 35;
    public const int XI_ButtonPress = 4;
    public const int XI_ButtonRelease = 5;
    public const int XI_Motion = 6;
    public const int XIAllMasterDevices = 1;
    public const int ShiftMask = 1 << 0;
    public const int ControlMask = 1 << 2;

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int deviceid;
        /// <summary>
        /// Length in bytes, not bits. Event n is bit n, so types 4, 5 and 6 give 0x70 and fit in
        /// one byte.
        /// </summary>
        public int mask_len;
        public byte* mask;
    }

    /// <summary>An XEvent is a union of 24 longs; a generic event reads as a cookie.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct XEvent
    {
        /// <summary>
        /// Overlaps the cookie's own type field, so it can be checked before the rest is read as a
        /// cookie.
        /// </summary>
        [FieldOffset(0)] public int type;
        [FieldOffset(0)] public XGenericEventCookie cookie;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        /// <summary>
        /// Filled by XGetEventData and valid only until XFreeEventData; Translate therefore copies
        /// what it needs into a PointerEvent.
        /// </summary>
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIDeviceEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public nuint root;
        public nuint @event;
        public nuint child;
        public double root_x;
        public double root_y;
        public double event_x;
        public double event_y;
        public int flags;
        public int buttons_mask_len;
        public byte* buttons_mask;
        public int valuators_mask_len;
        public byte* valuators_mask;
        public double* valuators_values;
        public int mods_base, mods_latched, mods_locked, mods_effective;
        public int group_base, group_latched, group_locked, group_effective;
    }

    /// <summary>
    /// XGetWindowAttributes writes the whole struct, so even fields nobody reads must stay to keep
    /// its size.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual;
        public nuint root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public nuint backing_planes, backing_pixel;
        public int save_under;
        public nuint colormap;
        public int map_installed, map_state;
        public nint all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    [LibraryImport(X11)] public static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] public static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] public static partial nuint XDefaultRootWindow(IntPtr display);
    /// <summary>
    /// Checked before XNextEvent, which blocks while the queue is empty.
    /// </summary>
    [LibraryImport(X11)] public static partial int XPending(IntPtr display);
    [LibraryImport(X11)] public static partial int XNextEvent(IntPtr display, XEvent* ev);
    [LibraryImport(X11)] public static partial int XFlush(IntPtr display);
    /// <summary>
    /// Waits until the server has processed all earlier requests, so their errors have reached the
    /// handler; discard 0 keeps queued events.
    /// </summary>
    [LibraryImport(X11)] public static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] public static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] public static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] public static partial int XFree(void* data);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    /// <summary>
    /// With onlyIfExists set to 1, an unknown name gives 0 instead of a new atom.
    /// </summary>
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    /// <summary>
    /// The children array belongs to the caller, who releases it with XFree when it isn't null.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    /// <summary>
    /// Offset and length count 32-bit units, so a length of 1024 reads up to 4096 bytes. Returns 0
    /// on success.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* prop);
    [LibraryImport(X11)] public static partial int XGetWindowAttributes(IntPtr display, nuint window, out XWindowAttributes attributes);
    /// <summary>
    /// The handler is process-wide, so the returned previous one must be put back.
    /// </summary>
    [LibraryImport(X11)] public static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(Xi)] public static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] public static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
