using Qv.SpriteGen.Drawing;
using SkiaSharp;
using static Qv.SpriteGen.Drawing.Shapes;

namespace Qv.SpriteGen.Pictures;

/// <summary>The vault's own pictures beyond the direction arrows: the error sign of the amount entry. 128 × 128.</summary>
internal static class Vault
{
    public const int Size = 128;

    public static void Make(SpriteSink sink) => sink.Make("valut/icon_error", Size, Size, ErrorSign);

    /// <summary>A red rounded triangle with a white exclamation mark.</summary>
    private static void ErrorSign(SKCanvas canvas)
    {
        using var triangle = RoundPolygon(P(64, 72), 58, 3, 10);
        using (var shadow = Ink.Glow(SKColors.Black.A(0.45f), 4))
        {
            canvas.Save();
            canvas.Translate(0, 3);
            canvas.DrawPath(triangle, shadow);
            canvas.Restore();
        }
        using (var fill = Ink.Vertical(14, 110, Palette.Red.Mix(SKColors.White, 0.25f), Palette.Red, Palette.RedDark))
        {
            canvas.DrawPath(triangle, fill);
        }
        using var mark = Ink.Stroke(SKColors.White, 12);
        canvas.DrawLine(64, 46, 64, 78, mark);
        using var dot = Ink.Fill(SKColors.White);
        canvas.DrawCircle(64, 96, 7, dot);
    }
}
