using Raylib_cs;

namespace Qv.Desktop.Rendering;

/// <summary>
/// One face's glyphs and their atlas image, made without a window (Raylib's font loading up to its texture), so
/// that the costly part of a font's load can run on another thread. <see cref="TakeFont"/> makes the texture
/// on the window's thread and hands the glyphs over to the font; a face never taken keeps its memory until exit.
/// </summary>
public sealed unsafe class RasterisedFace
{
    private const int GlyphPadding = RaylibFonts.GlyphPadding;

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

        // As Raylib does after building an atlas: each glyph's image becomes its part of the atlas, with alpha.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }

        // The smaller levels are made here too, so the window's thread only uploads them.
        Raylib.ImageMipmaps(&atlas);
        return new RasterisedFace(baseSize, codepoints.Length, glyphs, recs, atlas);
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
            Texture = Raylib.LoadTextureFromImage(_atlas),
        };
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
        return font;
    }
}
