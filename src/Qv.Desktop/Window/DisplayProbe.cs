using System.Runtime.InteropServices;

namespace Qv.Desktop.Window;

/// <summary>
/// Tells whether a window can be opened at all, before Raylib is asked for one: when its window system cannot
/// start, Raylib goes on with no context and the process dies of a segmentation fault.
/// On Linux the display named by WAYLAND_DISPLAY or DISPLAY must accept a connection; elsewhere the desktop
/// is assumed to be there.
/// </summary>
public static unsafe class DisplayProbe
{
    public const string NoDisplayMessage = "The game window could not be opened; is there a display?";

    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        return (Named("WAYLAND_DISPLAY") && WaylandAnswers()) || (Named("DISPLAY") && X11Answers());
    }

    private static bool Named(string variable) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable));

    // Opening and closing the connection is what the window system's own start would do first; a display that is
    // named but gone (a stale DISPLAY over SSH, a stopped Xvfb) fails here instead of inside Raylib.
    private static bool X11Answers() =>
        Connects("libX11.so.6", "XOpenDisplay", "XCloseDisplay");

    private static bool WaylandAnswers() =>
        Connects("libwayland-client.so.0", "wl_display_connect", "wl_display_disconnect");

    private static bool Connects(string library, string open, string close)
    {
        if (!NativeLibrary.TryLoad(library, out var handle))
        {
            return false;
        }

        // The library stays loaded: the window system loads it again at once, and unloading X11 is not safe.
        if (!NativeLibrary.TryGetExport(handle, open, out var openAddress)
            || !NativeLibrary.TryGetExport(handle, close, out var closeAddress))
        {
            return false;
        }

        var connection = ((delegate* unmanaged<nint, nint>)openAddress)(0);
        if (connection == 0)
        {
            return false;
        }

        ((delegate* unmanaged<nint, void>)closeAddress)(connection);
        return true;
    }
}
