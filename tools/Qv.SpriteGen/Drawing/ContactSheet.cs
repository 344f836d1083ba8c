/*
 * Lays thumbnails out in a grid, row by row, and saves the grid as one PNG. Pictures are first
 * filtered by path prefix, then the count fixes the grid and image size, and each is drawn with
 * its path below.
 */
using SkiaSharp;

namespace Qv.SpriteGen.Drawing;

/// <summary>One picture of all the pictures, each thumbnail over a card with its path beneath.</summary>
internal static class ContactSheet
{
    private const int Cell = 272, Label = 22, MaxColumns = 8;

    public static void Write(IReadOnlyList<(string Path, SKImage Thumb)> all, string file, string? only = null)
    {
        // Prefixes are split at commas without trimming and match case-sensitively; a picture
        // matching several appears once.
        var prefixes = only?.Split(',') ?? [""];
        var made = all.Where(m => prefixes.Any(p => m.Path.StartsWith(p, StringComparison.Ordinal))).ToList();
        // At least one column keeps the next line from dividing by zero. Twenty pictures give 8
        // columns and (20 + 7) / 8 = 3 rows.
        var columns = Math.Clamp(made.Count, 1, MaxColumns);
        var rows = (made.Count + columns - 1) / columns;
        var info = new SKImageInfo(columns * Cell, rows * (Cell + Label));
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(Palette.Night);
        using var card = Ink.Fill(Palette.Card);
        using var text = Ink.Fill(Palette.TextDim);
        using var font = new SKFont(SKTypeface.Default, 12);
        for (var i = 0; i < made.Count; i++)
        {
            var (path, thumb) = made[i];
            // Integer division picks the row: picture 9 lands at x 272, y 294.
            float x = i % columns * Cell, y = i / columns * (Cell + Label);
            canvas.DrawRoundRect(new SKRect(x + 4, y + 4, x + Cell - 4, y + Cell - 4), 12, 12, card);
            canvas.DrawImage(thumb, x + (Cell - thumb.Width) / 2f, y + (Cell - thumb.Height) / 2f, SKSamplingOptions.Default, null);
            canvas.DrawText(path, x + 6, y + Cell + 14, SKTextAlign.Left, font, text);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        using var stream = File.Create(file);
        data.SaveTo(stream);
    }
}
