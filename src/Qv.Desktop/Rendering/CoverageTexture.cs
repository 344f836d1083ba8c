using System.Runtime.InteropServices;
using Raylib_cs;

namespace Qv.Desktop.Rendering;

/// <summary>
/// A texture of one byte a pixel that samples as white with that byte as its alpha, for the font atlases: Raylib
/// makes an atlas of two bytes a pixel whose grey is always full, so only the coverage byte tells anything. The
/// graphics library's swizzle (OpenGL 3.3) reads the one channel into alpha and ones into the colour, so drawing
/// samples exactly what the two-byte texture would, from half its memory. Where the context or the library's
/// entry points lack the swizzle, <see cref="IsAvailable"/> is false and atlases stay two-byte.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int Texture2D = 0x0DE1;
    private const int TextureSwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static bool _resolved;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int*, void> _texParameteriv;

    /// <summary>Whether the window's context can sample a one-byte texture as white with alpha. Needs the window.</summary>
    public static bool IsAvailable
    {
        get
        {
            if (!_resolved)
            {
                _resolved = true;
                Resolve();
            }

            return _texParameteriv != null && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;
        }
    }

    /// <summary>
    /// The texture of a one-byte image (Raylib's grayscale format) set to sample white with the byte as alpha;
    /// needs <see cref="IsAvailable"/>.
    /// </summary>
    public static Texture2D Load(Image coverage)
    {
        var texture = Raylib.LoadTextureFromImage(coverage);
        if (texture.Id == 0)
        {
            return texture;
        }

        var swizzle = stackalloc int[] { One, One, One, Red };
        _bindTexture(Texture2D, texture.Id);
        _texParameteriv(Texture2D, TextureSwizzleRgba, swizzle);
        _bindTexture(Texture2D, 0);
        return texture;
    }

    /// <summary>
    /// Keeps only the second byte of each pixel of a two-byte image and its smaller levels, in place, and gives the
    /// rest of its memory back: the levels' bytes follow one another, so the result is the same levels at one byte.
    /// </summary>
    public static void KeepCoverage(Image* image)
    {
        if (image->Format != PixelFormat.UncompressedGrayAlpha)
        {
            throw new ArgumentException("Only a two-byte (grey and alpha) image keeps its coverage alone.", nameof(image));
        }

        var pixels = PixelCount(image->Width, image->Height, Math.Max(1, image->Mipmaps));
        var bytes = (byte*)image->Data;
        for (long i = 0; i < pixels; i++)
        {
            bytes[i] = bytes[(2 * i) + 1];
        }

        image->Data = Raylib.MemRealloc(image->Data, (uint)pixels);
        image->Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>The reverse of <see cref="KeepCoverage"/>: full grey with the byte as alpha, into a new buffer.</summary>
    public static void ExpandToGrayAlpha(Image* image)
    {
        if (image->Format != PixelFormat.UncompressedGrayscale)
        {
            throw new ArgumentException("Only a one-byte image expands to grey and alpha.", nameof(image));
        }

        var pixels = PixelCount(image->Width, image->Height, Math.Max(1, image->Mipmaps));
        var source = (byte*)image->Data;
        var target = (byte*)Raylib.MemAlloc((uint)(2 * pixels));
        for (long i = 0; i < pixels; i++)
        {
            target[2 * i] = byte.MaxValue;
            target[(2 * i) + 1] = source[i];
        }

        Raylib.MemFree(source);
        image->Data = target;
        image->Format = PixelFormat.UncompressedGrayAlpha;
    }

    /// <summary>The pixels of an image and its smaller levels, each half the one before and at least 1 × 1, as Raylib makes them.</summary>
    public static long PixelCount(int width, int height, int levels)
    {
        long total = 0;
        for (var level = 0; level < levels; level++)
        {
            total += (long)width * height;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }

        return total;
    }

    private static void Resolve()
    {
        foreach (var name in LibraryNames())
        {
            if (NativeLibrary.TryLoad(name, out var library)
                && NativeLibrary.TryGetExport(library, "glBindTexture", out var bind)
                && NativeLibrary.TryGetExport(library, "glTexParameteriv", out var parameters))
            {
                _bindTexture = (delegate* unmanaged<int, uint, void>)bind;
                _texParameteriv = (delegate* unmanaged<int, int, int*, void>)parameters;
                return;
            }
        }
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0"];
}
