namespace Qv.Desktop.Window;

/// <summary>When the window puts a frame on the screen rather than only running it.</summary>
public static class RedrawPolicy
{
    /// <summary>The longest a visible window goes without drawing, changed or not, so an uncovered window shows its content.</summary>
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A screenshot is always drawn. Otherwise a minimised or hidden window draws nothing, and a visible one draws
    /// when its picture changed, its size changed, it gained or lost focus, or a refresh interval went by.
    /// </summary>
    public static bool IsDue(bool screenshot, bool visible, bool pictureChanged, bool sizeChanged, bool focusChanged, TimeSpan sinceDrawn) =>
        screenshot || (visible && (pictureChanged || sizeChanged || focusChanged || sinceDrawn >= RefreshInterval));
}
