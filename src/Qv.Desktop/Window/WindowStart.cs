using Qv.Desktop.Rendering;

namespace Qv.Desktop.Window;

/// <summary>
/// The parts of opening the window that need no window: whether a display answers, and the fonts' glyphs and
/// atlases. Begun on the thread pool as the program starts, so that both are ready by the time its settings are
/// read and the window opens.
/// </summary>
public sealed class WindowStart
{
    private WindowStart(Task<bool> display, Task<RasterisedFace?[]> fonts)
    {
        Display = display;
        Fonts = fonts;
    }

    /// <summary>Whether a window can be opened at all (see <see cref="DisplayProbe"/>).</summary>
    public Task<bool> Display { get; }

    public Task<RasterisedFace?[]> Fonts { get; }

    public static WindowStart Begin(string fontFolder) =>
        new(Task.Run(DisplayProbe.CanOpenWindow), Task.Run(() => RaylibFonts.BeginRasterise(fontFolder)));
}
