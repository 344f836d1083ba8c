/*
 * Loads an image through Raylib, copies it row by row into a managed array and frees the native
 * image, so tests can check size and colours without owning native memory.
 */
using Raylib_cs;

namespace Qv.Desktop.Tests.Window;

/// <summary>The pixels of a PNG file, decoded on the CPU (no window needed).</summary>
internal sealed record PngPixels(int Width, int Height, Color[] Pixels)
{
    public static PngPixels Read(string file)
    {
        var image = Raylib.LoadImage(file);
        Assert.True(Raylib.IsImageValid(image), $"{file} is no readable PNG");
        try
        {
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
                }
            }

            return new PngPixels(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Uses the row-major order Read fills: at width 540, (2, 1) is index 542. An x equal to Width
    /// reads the next row's first pixel.
    /// </summary>
    public Color At(int x, int y) => Pixels[y * Width + x];

    public int DistinctColours => Pixels.Select(static c => (c.R, c.G, c.B, c.A)).Distinct().Count();
}
