/*
 * Binds libX11 so that the tests can hold their own connection to the display. The handle from
 * XOpenDisplay goes into the other display calls and is released by XCloseDisplay. Window ids,
 * atoms and masks are declared 64 bits wide, as C's long is on 64-bit Linux.
 */
using System.Runtime.InteropServices;

namespace Qv.Desktop.Tests.Window;

/// <summary>The few Xlib calls the window tests make to look at or poke the game's window from outside.</summary>
internal static unsafe class Xlib
{
    /// <summary>
    /// A zero name makes Xlib take the display from the DISPLAY variable; a zero result means no
    /// connection, so callers check it before any other call.
    /// </summary>
    [DllImport("libX11.so.6")]
    internal static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    internal static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    internal static extern ulong XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    /// <summary>
    /// Xlib allocates the buffer returned in data, and the caller releases it with XFree.
    /// </summary>
    [DllImport("libX11.so.6")]
    internal static extern int XGetWindowProperty(nint display, ulong window, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong count, out ulong bytesAfter, out nint data);

    [DllImport("libX11.so.6")]
    internal static extern int XFree(nint data);

    [DllImport("libX11.so.6")]
    internal static extern int XSendEvent(nint display, ulong window, int propagate, long mask, byte* xEvent);

    [DllImport("libX11.so.6")]
    internal static extern int XFlush(nint display);
    [DllImport("libX11.so.6")]
    internal static extern ulong XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    internal static extern int XSelectInput(nint display, ulong window, long mask);

    /// <summary>
    /// Waits until the server has handled the requests sent so far; discard 0 keeps the events
    /// already queued, which a caller counting them relies on.
    /// </summary>
    [DllImport("libX11.so.6")]
    internal static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    internal static extern int XPending(nint display);

    /// <summary>
    /// Blocks while the queue is empty, so ask XPending first.
    /// </summary>
    [DllImport("libX11.so.6")]
    internal static extern int XNextEvent(nint display, byte* xEvent);
}
