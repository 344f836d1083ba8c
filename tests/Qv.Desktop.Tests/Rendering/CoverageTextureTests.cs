/*
 * Checks that turning a two-byte gray and alpha image into one coverage byte per pixel, and back,
 * loses nothing. Both atlas tests, one with a bundled font and one with random coverage, build an
 * image with mipmaps and pass it to a shared round trip, which also unloads it. The round trip
 * sizes its spans with the same pixel count that a separate theory checks against sums worked out
 * by hand.
 */
using Qv.Desktop.Rendering;
using Raylib_cs;

namespace Qv.Desktop.Tests.Rendering;

/// <summary>
/// The font atlases kept as coverage alone: the one-byte form must hold everything the two-byte atlas held,
/// every mipmap level included, so that the window samples the same pixels from it.
/// </summary>
public sealed unsafe class CoverageTextureTests
{
    [Theory]
    [InlineData(RaylibFonts.RegularFile)]
    [InlineData(RaylibFonts.BoldFile)]
    public void A_bundled_face_atlas_comes_back_whole_from_its_coverage(string file)
    {
        var data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", file));
        var codepoints = FontCodepoints.Build();
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, RaylibFonts.BaseSize, points, codepoints.Length, FontType.Default);
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, RaylibFonts.BaseSize, RaylibFonts.GlyphPadding, 0);
        // The glyphs and rectangles are native memory that only the building of the atlas needed;
        // the atlas has its own pixels and is released at the end of the round trip.
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        Raylib.MemFree(recs);
        Raylib.ImageMipmaps(&atlas);

        AssertRoundTrip(atlas);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(1, 9)]
    [InlineData(256, 96)]
    public void An_atlas_of_any_size_comes_back_whole_from_its_coverage(int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, Color.White);
        Raylib.ImageFormat(&image, PixelFormat.UncompressedGrayAlpha);
        // Seeded from the size, so a failing case gives the same bytes on each run.
        var random = new Random(width * 31 + height);
        var bytes = (byte*)image.Data;
        for (var i = 0; i < width * height; i++)
        {
            // Only the second byte of each pair, the alpha, is varied. The gray byte stays at the
            // 255 of the white image.
            bytes[(2 * i) + 1] = (byte)random.Next(256);
        }

        Raylib.ImageMipmaps(&image);

        AssertRoundTrip(image);
    }

    /// <summary>
    /// Each side is halved, rounded down and kept at one or more. 37 × 5 gives 18 × 2, 9 × 1, 4 ×
    /// 1, 2 × 1 and 1 × 1, hence 185 + 36 + 9 + 4 + 2 + 1.
    /// </summary>
    [Theory]
    [InlineData(2048, 1280, 12, 3_495_251)]
    [InlineData(37, 5, 6, 185 + 36 + 9 + 4 + 2 + 1)]
    [InlineData(1, 9, 4, 9 + 4 + 2 + 1)]
    [InlineData(64, 64, 1, 4096)]
    public void The_levels_are_counted_as_raylib_halves_them(int width, int height, int levels, long expected)
    {
        Assert.Equal(expected, CoverageTexture.PixelCount(width, height, levels));
    }

    private static void AssertRoundTrip(Image grayAlpha)
    {
        Assert.Equal(PixelFormat.UncompressedGrayAlpha, grayAlpha.Format);
        var pixels = CoverageTexture.PixelCount(grayAlpha.Width, grayAlpha.Height, grayAlpha.Mipmaps);
        // Copied to managed memory first, because the conversions below work on the image's own
        // pixels.
        var original = new ReadOnlySpan<byte>(grayAlpha.Data, checked((int)(2 * pixels))).ToArray();

        // A copy of the struct, still pointing at the same pixels. From here on only this one is
        // converted and unloaded, since the parameter's pointer and format are not updated with
        // it.
        var image = grayAlpha;
        CoverageTexture.KeepCoverage(&image);
        Assert.Equal(PixelFormat.UncompressedGrayscale, image.Format);
        var coverage = new ReadOnlySpan<byte>(image.Data, (int)pixels).ToArray();
        CoverageTexture.ExpandToGrayAlpha(&image);
        var restored = new ReadOnlySpan<byte>(image.Data, (int)(2 * pixels)).ToArray();
        Raylib.UnloadImage(image);

        Assert.Equal(original.Where(static (_, i) => i % 2 == 1), coverage);
        Assert.Equal(original, restored);
    }
}
