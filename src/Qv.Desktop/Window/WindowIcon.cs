using Raylib_cs;

namespace Qv.Desktop.Window;

/// <summary>
/// The program's icon on its window (the title bar, the task bar, Alt+Tab), from the icons beside the program
/// that tools/Qv.SpriteGen draws. The window system picks the size it shows from those given.
/// </summary>
public static class WindowIcon
{
    /// <summary>The sizes handed to the window: enough for every place an icon is shown, small enough to read at once.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>The icon files of <paramref name="folder"/> that exist, smallest first.</summary>
    public static IReadOnlyList<string> Files(string folder) =>
        Sizes.Select(size => Path.Combine(folder, $"qv-{size}.png")).Where(File.Exists).ToList();

    /// <summary>Sets the icon on the open window; false when there is none to set (no files, or macOS, whose windows carry none).</summary>
    public static unsafe bool Apply(string folder)
    {
        var files = OperatingSystem.IsMacOS() ? [] : Files(folder);
        if (files.Count == 0)
        {
            return false;
        }

        var images = new Image[files.Count];
        for (var i = 0; i < files.Count; i++)
        {
            images[i] = Raylib.LoadImage(files[i]);
            Raylib.ImageFormat(ref images[i], PixelFormat.UncompressedR8G8B8A8);
        }

        try
        {
            fixed (Image* first = images)
            {
                Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var image in images)
            {
                Raylib.UnloadImage(image);
            }
        }

        return true;
    }
}
