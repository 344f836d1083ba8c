using Qv.Desktop.Rendering;

namespace Qv.Desktop.Window;

/// <summary>
/// The parts of opening the window that need no window: whether a display answers, the fonts' glyphs and
/// atlases, and where the windowing layer's mouse button functions lie. Begun on the thread pool as the program
/// starts, so that the first two are ready by the time its settings are read and the window opens, and the last
/// while it opens.
/// </summary>
public sealed class WindowStart
{
    private WindowStart(Task<bool> display, Task<RasterisedFace?[]> fonts, Task<MouseButtonQueue.Functions?> mouseButtons)
    {
        Display = display;
        Fonts = fonts;
        MouseButtons = mouseButtons;
    }

    /// <summary>Whether a window can be opened at all (see <see cref="DisplayProbe"/>).</summary>
    public Task<bool> Display { get; }

    public Task<RasterisedFace?[]> Fonts { get; }

    /// <summary>The functions <see cref="MouseButtonQueue"/> hooks, looked up in the window library's symbol table.</summary>
    public Task<MouseButtonQueue.Functions?> MouseButtons { get; }

    public static WindowStart Begin(string fontFolder) =>
        new(Task.Run(DisplayProbe.CanOpenWindow), Task.Run(() => RaylibFonts.BeginRasterise(fontFolder)), MouseButtonQueue.BeginLocate());
}
