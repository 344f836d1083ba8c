using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Qv.Desktop.Rendering;

/// <summary>
/// The bundled regular and bold faces, rasterised once at a large size with mipmaps, then drawn at any size.
/// A face that cannot be loaded falls back to Raylib's built-in font, with a log line.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    /// <summary>The atlas size in pixels; large, so big texts stay sharp, with mipmaps for the small ones.</summary>
    public const int BaseSize = 96;

    /// <summary>
    /// Clear atlas pixels around each glyph: enough for the spread of a glyph's edge at the mipmap level of the
    /// smallest texts the window draws (an eighth of the atlas size and below).
    /// </summary>
    public const int GlyphPadding = 16;

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>
    /// Raylib sizes a face by its ascent plus descent; the bundled faces span 1.164 em (1901 + 483 of 2048 units).
    /// Drawing at em size × this factor makes a size-40 text 40 units to the em, and one line exactly this tall.
    /// </summary>
    public const float LineFactor = (1901f + 483f) / 2048f;

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    private RaylibFonts(Font regular, bool ownsRegular, Font bold, bool ownsBold)
    {
        Regular = regular;
        Bold = bold;
        _ownsRegular = ownsRegular;
        _ownsBold = ownsBold;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>Loads both faces from the folder; needs the window to exist.</summary>
    public static RaylibFonts Load(string folder, ILogger logger)
    {
        var codepoints = FontCodepoints.Build();
        var (regular, ownsRegular) = LoadFace(Path.Combine(folder, RegularFile), codepoints, logger);
        var (bold, ownsBold) = LoadFace(Path.Combine(folder, BoldFile), codepoints, logger);
        return new RaylibFonts(regular, ownsRegular, bold, ownsBold);
    }

    public void Dispose()
    {
        if (_ownsRegular)
        {
            Raylib.UnloadFont(Regular);
        }

        if (_ownsBold)
        {
            Raylib.UnloadFont(Bold);
        }
    }

    private static unsafe (Font Font, bool Owned) LoadFace(string file, int[] codepoints, ILogger logger)
    {
        if (File.Exists(file) && Rasterise(File.ReadAllBytes(file), codepoints) is { } font)
        {
            var texture = font.Texture;
            Raylib.GenTextureMipmaps(&texture);
            font.Texture = texture;
            Raylib.SetTextureFilter(font.Texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            return (font, true);
        }

        logger.LogError("[RaylibFonts] Cannot load the font {File}; drawing with the built-in font.", file);
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>
    /// The face's atlas with <see cref="GlyphPadding"/> clear pixels around every glyph (Raylib's own loader keeps
    /// 4). A small text samples a coarse mipmap level, where each glyph's edge is spread over several atlas
    /// pixels; Raylib draws each glyph as its box plus the padding, so with too little padding that spread edge
    /// falls outside the box and the glyph's right edge is cut off, depending on where the box ends between
    /// pixels. Null when the data is not a font Raylib can read.
    /// </summary>
    private static unsafe Font? Rasterise(byte[] data, int[] codepoints)
    {
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
            if (glyphs is null)
            {
                return null;
            }

            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = codepoints.Length,
                GlyphPadding = GlyphPadding,
                Glyphs = glyphs,
                Recs = recs,
                Texture = Raylib.LoadTextureFromImage(atlas),
            };
            Raylib.UnloadImage(atlas);
            if (font.Texture.Id == 0)
            {
                Raylib.UnloadFont(font);
                return null;
            }

            return font;
        }
    }
}
