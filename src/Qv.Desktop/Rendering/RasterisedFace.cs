using Raylib_cs;

namespace Qv.Desktop.Rendering;

/// <summary>
/// One face's glyphs and their atlas image (its coverage alone, one byte a pixel), made without a window (Raylib's font loading up to its texture), so
/// that the costly part of a font's load can run on another thread. <see cref="TakeFont"/> makes the texture
/// on the window's thread and hands the glyphs over to the font; a face never taken keeps its memory until exit.
/// </summary>
public sealed unsafe class RasterisedFace
{
    private const int GlyphPadding = RaylibFonts.GlyphPadding;

    /// <summary>The cropped atlas's height is a multiple of this: 2⁸, so eight mipmap levels halve it exactly.</summary>
    private const int CropStep = 256;

    private readonly int _baseSize;
    private readonly int _count;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    private RasterisedFace(int baseSize, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        _baseSize = baseSize;
        _count = count;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
    }

    /// <summary>The face of a TrueType file at the size, or null when the file is missing or not a font.</summary>
    public static RasterisedFace? From(string file, int[] codepoints, int baseSize)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (IOException)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, baseSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, GlyphPadding, 0);

        // Raylib's own loader keeps a copy of each glyph's part of the atlas as the glyph's image; only drawing text
        // into images reads those, never drawing or measuring it in the window, so the glyphs keep no image.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        CropToGlyphs(&atlas, recs, codepoints.Length);

        // The smaller levels are made here too, so the window's thread only uploads them. The atlas's grey is full
        // everywhere, so only its coverage is kept, at half the memory (see CoverageTexture).
        Raylib.ImageMipmaps(&atlas);
        CoverageTexture.KeepCoverage(&atlas);
        return new RasterisedFace(baseSize, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>
    /// Cuts off the atlas rows below the last glyph: Raylib makes the atlas square whenever half of it falls short
    /// of its estimate, and the bundled faces fill little more than half, so the rest would be texture memory holding
    /// nothing. The height kept is a multiple of <see cref="CropStep"/>, so that every mipmap level the window
    /// draws from halves it exactly and samples the same pixels as the square atlas's levels.
    /// </summary>
    private static void CropToGlyphs(Image* atlas, Rectangle* recs, int count)
    {
        var used = 0f;
        for (var i = 0; i < count; i++)
        {
            used = MathF.Max(used, recs[i].Y + recs[i].Height + GlyphPadding);
        }

        var height = Math.Min(atlas->Height, ((int)MathF.Ceiling(used) + CropStep - 1) / CropStep * CropStep);
        if (height < atlas->Height)
        {
            Raylib.ImageCrop(atlas, new Rectangle(0, 0, atlas->Width, height));
        }
    }

    /// <summary>
    /// The font without its texture, for measuring: its glyphs are the ones <see cref="TakeFont"/> hands over, so
    /// it measures the same before and after; drawing needs the taken font.
    /// </summary>
    public Font Metrics => new()
    {
        BaseSize = _baseSize,
        GlyphCount = _count,
        GlyphPadding = GlyphPadding,
        Glyphs = _glyphs,
        Recs = _recs,
    };

    /// <summary>The font with its texture; needs the window. Once only: the font then owns the glyphs.</summary>
    public Font? TakeFont()
    {
        if (_glyphs == null)
        {
            return null;
        }

        var font = new Font
        {
            BaseSize = _baseSize,
            GlyphCount = _count,
            GlyphPadding = GlyphPadding,
            Glyphs = _glyphs,
            Recs = _recs,
        };
        if (CoverageTexture.IsAvailable)
        {
            font.Texture = CoverageTexture.Load(_atlas);
        }
        else
        {
            fixed (Image* atlas = &_atlas)
            {
                CoverageTexture.ExpandToGrayAlpha(atlas);
            }

            font.Texture = Raylib.LoadTextureFromImage(_atlas);
        }

        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
        return font;
    }
}
