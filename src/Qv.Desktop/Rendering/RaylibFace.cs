using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Qv.Desktop.Rendering;

/// <summary>
/// One face of the window's fonts. Texts are measured from its glyphs at once; its atlas becomes a texture only
/// when a text is first drawn with it (or when <see cref="Upload"/> is called), since uploading the atlas is the
/// costliest step of opening the window and the first frame may draw no text. A face that cannot be loaded, or
/// whose atlas cannot become a texture, is Raylib's built-in font instead, with a log line.
/// </summary>
public sealed class RaylibFace : IDisposable
{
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
