using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// Tells whether a window can be opened. Raylib does not survive a failed window start (it goes on to use a GL
/// context that was never made), so the host asks first, and holds its own connection to the display while
/// Raylib connects: an X server with no clients left resets itself (Xvfb does between test windows), and a
/// connection attempt during the reset fails.
/// </summary>
internal static class DisplayProbe
{
    private static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(2);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Null when a window can be opened, else why not. On success <paramref name="hold"/> keeps a connection to
    /// the display open until it is disposed.
    /// </summary>
    public static string? Check(out IDisposable? hold)
    {
        hold = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;

        // Raylib's window layer talks to X11 here (Wayland sessions serve it through XWayland).
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display: DISPLAY is not set";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return "no display: libX11.so.6 is not installed";

        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(lib, "XOpenDisplay"));
        var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(lib, "XCloseDisplay"));
        var clock = Stopwatch.StartNew();
        var display = open(IntPtr.Zero);
        while (display == IntPtr.Zero && clock.Elapsed < RetryFor)
        {
            Thread.Sleep(50); // a resetting server takes connections again within moments
            display = open(IntPtr.Zero);
        }
        if (display == IntPtr.Zero)
        {
            NativeLibrary.Free(lib);
            return $"no display: cannot connect to X display '{name}'";
        }
        hold = new Connection(() =>
        {
            close(display);
            NativeLibrary.Free(lib);
        });
        return null;
    }

    private sealed class Connection(Action close) : IDisposable
    {
        private Action? mClose = close;

        public void Dispose()
        {
            mClose?.Invoke();
            mClose = null;
        }
    }
}
