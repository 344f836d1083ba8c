using Qv.SpriteGen.Drawing;
using SkiaSharp;
using static Qv.SpriteGen.Drawing.Shapes;

namespace Qv.SpriteGen.Pictures;

/// <summary>
/// The organisation display's pictures, all near-white so that the screen tints them: the member button's
/// background (920 × 150), the tab's background (440 × 110) and the premium mark, a crown (128 × 128).
/// </summary>
internal static class Organisation
{
    public static void Make(SpriteSink sink)
    {
        sink.Make("organisation/member", 920, 150, c => Plate(c, 920, 150, 40));
        sink.Make("organisation/tab", 440, 110, c => Plate(c, 440, 110, 55));
        sink.Make("organisation/vip", Icons.Size, Icons.Size, Crown);
    }

    /// <summary>A rounded plate, lit from above, with a fine lighter rim: it reads as a button whatever its tint.</summary>
    private static void Plate(SKCanvas canvas, int width, int height, float radius)
    {
        var bounds = new SKRect(1, 1, width - 1, height - 1);
        using var plate = RoundRect(bounds, radius);
        using (var fill = Ink.Vertical(bounds.Top, bounds.Bottom, SKColors.White, new SKColor(232, 236, 242)))
        {
            canvas.DrawPath(plate, fill);
        }

        using var rim = RoundRect(SKRect.Inflate(bounds, -3, -3), radius - 3);
        using var edge = Ink.Stroke(new SKColor(255, 255, 255, 150), 2);
        canvas.DrawPath(rim, edge);
    }

    private static void Crown(SKCanvas canvas)
    {
        using var outline = Poly(P(18, 90), P(12, 36), P(40, 60), P(64, 22), P(88, 60), P(116, 36), P(110, 90));
        using var corner = SKPathEffect.CreateCorner(5);
        using var rounder = new SKPaint { PathEffect = corner, Style = SKPaintStyle.Fill };
        using var crown = rounder.GetFillPath(outline);
        using (var fill = Ink.Vertical(22, 90, SKColors.White, new SKColor(214, 220, 230)))
        {
            canvas.DrawPath(crown, fill);
        }

        using var band = RoundRect(new SKRect(16, 94, 112, 112), 6);
        using (var bandFill = Ink.Vertical(94, 112, SKColors.White, new SKColor(200, 206, 218)))
        {
            canvas.DrawPath(band, bandFill);
        }

        foreach (var x in new[] { 12f, 64f, 116f })
        {
            using var jewel = Circle(x, x == 64f ? 20 : 34, 7);
            using var jewelFill = Ink.Fill(SKColors.White);
            canvas.DrawPath(jewel, jewelFill);
        }
    }
}
