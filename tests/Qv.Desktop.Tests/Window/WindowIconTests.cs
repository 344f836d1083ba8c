/*
 * Checks the icon twice: as PNG files on disk, by reading their headers, and as the picture data
 * the running program has set on its X11 window. For the second, xdotool finds the window by
 * process id, and X11Icon reads the property through Xlib on a connection of its own. The window
 * is then asked to close, and the program must end by itself.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Qv.Desktop.Options;
using Qv.Desktop.Window;

namespace Qv.Desktop.Tests.Window;

/// <summary>The program's icon: beside the program in every size the desktop's menu uses, and on its window.</summary>
public sealed class WindowIconTests
{
    // The sizes install.sh puts into the icon theme (hicolor/NxN/apps/qv.png).
    private static readonly int[] MenuSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>
    /// Taken from the default settings, so the test looks in the folder the program itself is
    /// given.
    /// </summary>
    private static readonly string Icons = new WindowSettings().IconFolder;

    [Fact]
    public void Every_size_lies_beside_the_program_as_a_square_png_of_its_name()
    {
        // The union tests a size found in both lists once, and also covers window sizes the menu
        // does not use.
        Assert.All(MenuSizes.Union(WindowIcon.Sizes), size =>
        {
            var file = Path.Combine(Icons, $"qv-{size}.png");
            Assert.True(File.Exists(file), $"{file} is missing");
            // A PNG starts with an 8-byte signature, then the IHDR chunk's length and type, 4
            // bytes each, so the width lies at byte 16 and the height at 20, both big-endian. A
            // file shorter than 24 bytes throws here and fails the test.
            var header = File.ReadAllBytes(file).AsSpan(0, 24);
            Assert.True(header[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), $"{file} is no PNG file");
            Assert.Equal((size, size), (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..])));
        });
    }

    [PointerAutomationFact]
    public void The_window_carries_the_icon_and_the_version_in_its_title()
    {
        var data = Directory.CreateTempSubdirectory("qv-icon-").FullName;
        try
        {
            // So many frames would last about 28 minutes at 60 a second, so an exit within the ten
            // seconds allowed below comes from the close request.
            using var game = DesktopProcess.Start(new Dictionary<string, string?>(), "--gallery", "--frames", "100000", "--data", data);
            // Waits until a visible window of the process exists; xdotool prints one id a line,
            // and the first is used.
            var window = Xdotool.Run("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            var id = ulong.Parse(window, CultureInfo.InvariantCulture);

            Assert.Equal($"QV Diamond Mining {DesktopCommandLine.Version}", Xdotool.Run("getwindowname", window).Trim());
            // Compared in order. X11Icon returns its sizes ascending, so WindowIcon.Sizes has to
            // be ascending too.
            Assert.Equal(WindowIcon.Sizes, X11Icon.Sizes(id));
            X11WindowClose.Send(id);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);
        }
        finally
        {
            // The game is disposed on leaving the try block, before its data folder is deleted.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Reads the sizes of the pictures in a window's _NET_WM_ICON (width, height, then its pixels, for each).</summary>
    private static unsafe class X11Icon
    {
        public static List<int> Sizes(ulong window)
        {
            var display = XOpenDisplay(0);
            Assert.True(display != 0, "the X display does not open");
            try
            {
                // With 0 the atom is created if it is missing, so a window without an icon shows
                // up as format 0 in the check below.
                var atom = XInternAtom(display, "_NET_WM_ICON", 0);
                // The length counts 32-bit units, so 1 << 24 allows 64 MiB; type 0 accepts any
                // property type.
                Assert.Equal(0, XGetWindowProperty(display, window, atom, 0, 1 << 24, 0, 0, out _, out var format, out var count, out _, out var data));
                Assert.Equal(32, format);
                try
                {
                    // Format 32 comes as C longs, eight bytes each here.
                    var items = new ReadOnlySpan<long>((void*)data, checked((int)count));
                    var sizes = new List<int>();
                    // Each step passes width, height and pixels: a 16x16 picture takes 2 + 256 =
                    // 258 items, so the next width is at index 258.
                    for (var i = 0; i + 1 < items.Length; i += 2 + (int)(items[i] * items[i + 1]))
                    {
                        Assert.Equal(items[i], items[i + 1]);
                        sizes.Add((int)items[i]);
                    }

                    sizes.Sort();
                    return sizes;
                }
                finally
                {
                    // Xlib allocated this memory and the span points into it, so the sizes are
                    // copied to the list before it is freed.
                    XFree(data);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        [DllImport("libX11.so.6")]
        private static extern nint XOpenDisplay(nint name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(nint display);

        [DllImport("libX11.so.6")]
        private static extern ulong XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

        /// <summary>
        /// Window, Atom and the counts are C longs in Xlib, matching the 64-bit types here only
        /// where a C long has eight bytes.
        /// </summary>
        [DllImport("libX11.so.6")]
        private static extern int XGetWindowProperty(nint display, ulong window, ulong property, long offset, long length, int delete, ulong type,
            out ulong actualType, out int actualFormat, out ulong count, out ulong bytesAfter, out nint data);

        [DllImport("libX11.so.6")]
        private static extern int XFree(nint data);
    }
}
