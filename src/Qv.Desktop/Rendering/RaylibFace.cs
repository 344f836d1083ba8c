using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Qv.Desktop.Rendering;

/// <summary>
/// One face of the window's fonts. Texts are measured from its glyphs at once; its atlas becomes a texture only
/// when a text is first drawn with it (or when <see cref="Upload"/> is called), since uploading the atlas is the
/// costliest step of opening the window and the first frame may draw no text. A face that cannot be loaded, or
/// whose atlas cannot become a texture, is Raylib's built-in font instead, with a log line.
/// </summary>
public sealed unsafe class RaylibFace : IDisposable
{
    private readonly Dictionary<int, int> _glyphIndexes = [];
    private GlyphInfo* _indexedGlyphs;
    private readonly string _file;
    private readonly ILogger _logger;
    private RasterisedFace? _pending;
    private Font _font;
    private bool _owned;

    public RaylibFace(RasterisedFace? rasterised, string file, ILogger logger)
    {
        _file = file;
        _logger = logger;
        if (rasterised is null)
        {
            UseBuiltIn();
            return;
        }

        _pending = rasterised;
        _font = rasterised.Metrics;
    }

    /// <summary>The font to measure with; it may have no texture yet.</summary>
    public Font Metrics => _font;

    /// <summary>
    /// The width of a text at a font size, in the size's units, as Raylib measures it (each glyph's advance, or
    /// its box and offset where it has none; "?" for a character the face lacks; the widest line). Raylib's own
    /// measuring answers 0 for a font without a texture, and texts measured before the first one was drawn kept
    /// that width: a row of runs of markup drew on top of itself, a centred label started in the middle.
    /// </summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var font = _font;
        if (text.IsEmpty || font.Glyphs == null || font.BaseSize <= 0)
        {
            return 0;
        }

        IndexGlyphs(font);
        var fallback = _glyphIndexes.GetValueOrDefault('?', 0);
        var width = 0f;
        var widest = 0f;
        while (!text.IsEmpty)
        {
            System.Text.Rune.DecodeFromUtf16(text, out var rune, out var used);
            text = text[used..];
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0;
                continue;
            }

            var index = _glyphIndexes.GetValueOrDefault(rune.Value, fallback);
            var glyph = font.Glyphs[index];
            width += glyph.AdvanceX > 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
        }

        return MathF.Max(widest, width) * fontSize / font.BaseSize;
    }

    // The face's glyphs stay where they are from the rasterised face to the drawn one; the built-in font has its own.
    private void IndexGlyphs(Font font)
    {
        if (_indexedGlyphs == font.Glyphs)
        {
            return;
        }

        _glyphIndexes.Clear();
        for (var i = 0; i < font.GlyphCount; i++)
        {
            _glyphIndexes.TryAdd(font.Glyphs[i].Value, i);
        }

        _indexedGlyphs = font.Glyphs;
    }

    /// <summary>Whether the face is ready to draw without an upload first.</summary>
    public bool Uploaded => _pending is null;

    /// <summary>The font to draw with: the atlas is uploaded on the first call. Needs the window.</summary>
    public Font Drawing
    {
        get
        {
            Upload();
            return _font;
        }
    }

    /// <summary>Makes the atlas's texture now, if that is still to do. Needs the window.</summary>
    public void Upload()
    {
        if (_pending is not { } pending)
        {
            return;
        }

        _pending = null;
        if (pending.TakeFont() is { } font)
        {
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                _font = font;
                _owned = true;
                return;
            }

            Raylib.UnloadFont(font);
        }

        UseBuiltIn();
    }

    public void Dispose()
    {
        // A face never drawn keeps its glyphs in the rasterised face until exit, as an untaken one does.
        if (_owned)
        {
            _owned = false;
            Raylib.UnloadFont(_font);
        }
    }

    private void UseBuiltIn()
    {
        _logger.LogError("[RaylibFonts] Cannot load the font {File}; drawing with the built-in font.", _file);
        _font = Raylib.GetFontDefault();
    }
}
