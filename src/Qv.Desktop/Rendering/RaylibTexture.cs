using Raylib_cs;

namespace Qv.Desktop.Rendering;

/// <summary>
/// The GPU texture behind a <see cref="Qv.Toolkit.Rendering.Picture"/> drawn by the window, and whether every one
/// of its pixels is opaque (a picture that covers what lies under it).
/// </summary>
public sealed class RaylibTexture(Texture2D texture, bool opaque = false)
{
    /// <summary>The texture; a screen-sized picture's is made again at another size when the window's scale changes.</summary>
    public Texture2D Texture { get; internal set; } = texture;

    public bool Opaque { get; } = opaque;

    /// <summary>True when the image has no pixel that lets anything through: no alpha channel, or every alpha full.</summary>
    public static unsafe bool IsOpaque(Image image)
    {
        var pixels = (long)image.Width * image.Height;
        var bytes = (byte*)image.Data;
        switch (image.Format)
        {
            case PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedR5G6B5:
                return true;
            case PixelFormat.UncompressedR8G8B8A8 when bytes is not null:
                return AllFull(bytes + 3, pixels, 4);
            case PixelFormat.UncompressedGrayAlpha when bytes is not null:
                return AllFull(bytes + 1, pixels, 2);
            default:
                return false;
        }
    }

    private static unsafe bool AllFull(byte* alpha, long count, int stride)
    {
        for (long i = 0; i < count; i++)
        {
            if (alpha[i * stride] != 255)
            {
                return false;
            }
        }

        return true;
    }
}
