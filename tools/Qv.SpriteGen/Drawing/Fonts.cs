using SkiaSharp;

namespace Qv.SpriteGen.Drawing;

/// <summary>The bold face every number and letter is set in, loaded from a font file at run time.</summary>
internal static class Fonts
{
    private const string FileName = "DejaVuSans-Bold.ttf";

    public static SKTypeface Bold { get; private set; } = SKTypeface.Default;

    /// <summary>
    /// Loads the face from <paramref name="explicitPath"/> when given, else from the copy the desktop program ships
    /// or the system's DejaVu folder. Without the face the pictures would silently change, so a miss is an error.
    /// </summary>
    public static void Load(string? explicitPath, string repositoryRoot)
    {
        string[] candidates = explicitPath is not null
            ? [explicitPath]
            : [Path.Combine(repositoryRoot, "src", "Qv.Desktop", "fonts", FileName), Path.Combine("/usr/share/fonts/truetype/dejavu", FileName)];
        foreach (var path in candidates)
        {
            if (File.Exists(path) && SKTypeface.FromFile(path) is { } face)
            {
                Bold = face;
                Console.WriteLine($"font: {path}");
                return;
            }
        }
        throw new FileNotFoundException($"No usable bold font; tried: {string.Join(", ", candidates)}. Pass one with --font PATH.");
    }

    public static SKFont Font(float size) => new(Bold, size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="centre"/> (both axes, by the glyphs' ink).</summary>
    public static void Centred(SKCanvas canvas, string text, SKPoint centre, float size, SKPaint paint)
    {
        using var font = Font(size);
        font.MeasureText(text, out var bounds, paint);
        canvas.DrawText(text, centre.X - bounds.MidX, centre.Y - bounds.MidY, SKTextAlign.Left, font, paint);
    }

    /// <summary>The largest size up to <paramref name="size"/> at which <paramref name="text"/> fits <paramref name="width"/>.</summary>
    public static float Fit(string text, float size, float width)
    {
        using var font = Font(size);
        var measured = font.MeasureText(text);
        return measured <= width ? size : size * width / measured;
    }
}
