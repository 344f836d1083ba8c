using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Qv.Desktop.Rendering;

/// <summary>
/// The bundled regular and bold faces, rasterised once at a large size with mipmaps, then drawn at any size;
/// each face's atlas becomes a texture when it is first needed (see <see cref="RaylibFace"/>).
/// A face that cannot be loaded falls back to Raylib's built-in font, with a log line.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    /// <summary>The atlas size in pixels; large, so big texts stay sharp, with mipmaps for the small ones.</summary>
    public const int BaseSize = 96;

    /// <summary>
    /// Clear atlas pixels around each glyph (Raylib's own loader keeps 4): enough for the spread of a glyph's edge
    /// at the mipmap level of the smallest texts the window draws (an eighth of the atlas size and below). Raylib
    /// draws each glyph as its box plus the padding, so with too little the spread edge falls outside the box and
    /// a small text's last letter is cut off, depending on where the box ends between pixels.
    /// </summary>
    public const int GlyphPadding = 16;

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>
    /// Raylib sizes a face by its ascent plus descent; the bundled faces span 1.164 em (1901 + 483 of 2048 units).
    /// Drawing at em size × this factor makes a size-40 text 40 units to the em, and one line exactly this tall.
    /// </summary>
    public const float LineFactor = (1901f + 483f) / 2048f;

    private RaylibFonts(RaylibFace regular, RaylibFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public RaylibFace Regular { get; }

    public RaylibFace Bold { get; }

    /// <summary>
    /// Rasterises both faces of the folder on the thread pool: the glyphs and their atlas need no window, so this
    /// runs while the window opens. <see cref="Load(Task{RasterisedFace?[]}, ILogger)"/> then takes them over.
    /// </summary>
    public static Task<RasterisedFace?[]> BeginRasterise(string folder)
    {
        var codepoints = FontCodepoints.Build();
        var regular = Task.Run(() => RasterisedFace.From(Path.Combine(folder, RegularFile), codepoints, BaseSize));
        var bold = Task.Run(() => RasterisedFace.From(Path.Combine(folder, BoldFile), codepoints, BaseSize));
        return Task.WhenAll(regular, bold);
    }

    /// <summary>Loads both faces from the folder; needs the window to exist.</summary>
    public static RaylibFonts Load(string folder, ILogger logger) => Load(BeginRasterise(folder), logger);

    /// <summary>
    /// The faces rasterised by <see cref="BeginRasterise"/>, ready to measure; each one's texture is made when it is
    /// first drawn or by <see cref="UploadNext"/>. Needs the window to exist.
    /// </summary>
    public static RaylibFonts Load(Task<RasterisedFace?[]> rasterised, ILogger logger)
    {
        var faces = rasterised.GetAwaiter().GetResult();
        return new RaylibFonts(new RaylibFace(faces[0], RegularFile, logger), new RaylibFace(faces[1], BoldFile, logger));
    }

    /// <summary>The face for a weight.</summary>
    public RaylibFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Uploads one face that has no texture yet; false when none was left. Needs the window.</summary>
    public bool UploadNext()
    {
        var face = !Regular.Uploaded ? Regular : !Bold.Uploaded ? Bold : null;
        face?.Upload();
        return face is not null;
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}
