using static Qv.Desktop.Tests.Window.Xlib;

namespace Qv.Desktop.Tests.Window;

/// <summary>Asks an X11 window to close the way a window manager's close button does: a WM_DELETE_WINDOW message.</summary>
internal static unsafe class X11WindowClose
{
    private const int ClientMessage = 33;

    public static void Send(ulong window)
    {
        var display = XOpenDisplay(0);
        Assert.True(display != 0, "the X display does not open");
        try
        {
            var protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);

            // XClientMessageEvent inside the 192-byte XEvent union (64-bit layout).
            var xEvent = stackalloc byte[192];
            // Clears the whole event first, so that the fields not written below, such as the
            // timestamp in the second data slot, go out as zero instead of stack leftovers.
            new Span<byte>(xEvent, 192).Clear();
            *(int*)xEvent = ClientMessage;
            *(ulong*)(xEvent + 32) = window;
            *(ulong*)(xEvent + 40) = protocols;
            *(int*)(xEvent + 48) = 32;
            *(ulong*)(xEvent + 56) = delete;
            // With no propagation and an empty mask, X delivers the event to the client that
            // created the window; a zero result means the event could not be encoded.
            Assert.NotEqual(0, XSendEvent(display, window, 0, 0, xEvent));
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
