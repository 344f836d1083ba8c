using static Qv.Desktop.Tests.Window.Xlib;

namespace Qv.Desktop.Tests.Window;

/// <summary>
/// The window opens hidden while the program reads its settings: a run that its settings stop shows no window,
/// and one that plays shows its window once, at the size asked for. Alone on the display, so that only its runs'
/// windows are counted.
/// </summary>
[Collection(ScreenshotCollection.Name)]
public sealed class WindowOpeningTests
{
    private const long SubstructureNotifyMask = 1L << 19;
    private const int MapNotify = 19;

    [DisplayFact]
    public void A_run_its_settings_stop_shows_no_window_and_one_that_plays_shows_one()
    {
        using var watch = new MapWatch();

        var stopped = DesktopProcess.Run("--sever", "http://127.0.0.1:5000", "--frames", "1");
        Assert.Equal(2, stopped.ExitCode);
        Assert.Equal(0, watch.MappedSince());

        var file = Path.Combine(Path.GetTempPath(), $"qv-opening-{Guid.NewGuid():N}.png");
        try
        {
            var played = DesktopProcess.Run("--gallery", "--screenshot", file, "--frames", "3", "--width", "360", "--height", "640");
            Assert.True(played.ExitCode == 0, played.Output);
            Assert.Equal(1, watch.MappedSince());
            var png = PngPixels.Read(file);
            Assert.Equal((360, 640), (png.Width, png.Height));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Counts the top-level windows mapped on the display, from the root window's notifications.</summary>
    private sealed unsafe class MapWatch : IDisposable
    {
        private readonly nint _display = XOpenDisplay(0);

        public MapWatch()
        {
            Assert.True(_display != 0, "the X display does not open");
            XSelectInput(_display, XDefaultRootWindow(_display), SubstructureNotifyMask);
            XSync(_display, 0);
        }

        /// <summary>The windows mapped since the last call.</summary>
        public int MappedSince()
        {
            XSync(_display, 0);
            var mapped = 0;
            var xEvent = stackalloc byte[192];
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, xEvent);
                if (*(int*)xEvent == MapNotify)
                {
                    mapped++;
                }
            }

            return mapped;
        }

        public void Dispose() => XCloseDisplay(_display);
    }
}
