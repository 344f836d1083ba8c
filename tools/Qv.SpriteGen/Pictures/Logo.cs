/*
 * Paints the 512-square logo in one pass, from back to front: halo, orbit ring, gem, sparkle, then
 * the lettering. Each layer covers part of the one before, so the order of the calls decides what
 * is seen.
 */
using Qv.SpriteGen.Drawing;
using SkiaSharp;
using static Qv.SpriteGen.Drawing.Shapes;

namespace Qv.SpriteGen.Pictures;

/// <summary>The game's mark: a large faceted diamond over the letters QV, on a soft cyan halo. 512 × 512.</summary>
internal static class Logo
{
    public const int Size = 512;

    public static void Make(SpriteSink sink) => sink.Make("logo/qv_logo", Size, Size, Draw);

    private static void Draw(SKCanvas canvas)
    {
        // The last colour is fully clear, so the disc shows no edge at its radius of 250.
        using (var halo = Ink.Radial(P(256, 220), 250, Palette.Cyan.A(0.35f), Palette.Cyan.A(0.08f), Palette.Cyan.A(0f)))
        {
            canvas.DrawCircle(256, 220, 250, halo);
        }
        // Orbit ring behind the gem.
        using (var orbit = Ink.Stroke(Palette.Cyan.A(0.55f), 3))
        {
            // The tilt is undone before the gem, which must stand upright and hide the middle of
            // the ring.
            canvas.Save();
            canvas.RotateDegrees(-14, 256, 210);
            canvas.DrawOval(new SKRect(60, 170, 452, 262), orbit);
            canvas.Restore();
        }
        Gem.Draw(canvas, P(256, 196), 168, new SKColor(6, 70, 92), Palette.Cyan, 1f);
        Gem.Sparkle(canvas, P(392, 118), 22, SKColors.White);

        const string mark = "QV";
        var at = P(256, 432);
        using (var glow = Ink.Glow(Palette.Cyan.A(0.8f), 10))
        {
            Fonts.Centred(canvas, mark, at, 128, glow);
        }
        // The stroke is centred on the letters' edge. The fill drawn afterwards covers its inner
        // half, which leaves about 5 units of dark outline.
        using (var outline = Ink.Stroke(Palette.Night, 10))
        {
            Fonts.Centred(canvas, mark, at, 128, outline);
        }
        using var fill = Ink.Vertical(at.Y - 52, at.Y + 52, SKColors.White, Palette.Ice, Palette.Cyan);
        Fonts.Centred(canvas, mark, at, 128, fill);
    }
}
