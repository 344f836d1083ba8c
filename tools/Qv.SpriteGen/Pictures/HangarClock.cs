/*
 * Paints two 256-square sprites meant to lie one over the other: a dial with a dark circular
 * track, and a bright ring that fits in that track. Make gives both painters to the sink, which
 * supplies the canvas. They share no state, only the centre (128, 128) and the radius 96, so a
 * change to either must be made in both.
 */
using Qv.SpriteGen.Drawing;
using SkiaSharp;
using static Qv.SpriteGen.Drawing.Shapes;

namespace Qv.SpriteGen.Pictures;

/// <summary>
/// The round clock of a hangar card: a dark dial with hour marks, and over it a ring of hands that the card
/// sweeps by the share of life left. 256 × 256.
/// </summary>
internal static class HangarClock
{
    public const int Size = 256;

    public static void Make(SpriteSink sink)
    {
        sink.Make("hangar/clock-dial", Size, Size, Dial);
        sink.Make("hangar/clock-hands", Size, Size, Hands);
    }

    private static void Dial(SKCanvas canvas)
    {
        using (var shadow = Ink.Glow(SKColors.Black.A(0.55f), 6))
        {
            canvas.DrawCircle(128, 134, 118, shadow);
        }
        using (var face = Ink.Radial(P(104, 92), 170, Palette.CardLight, Palette.Night))
        {
            canvas.DrawCircle(128, 128, 118, face);
        }
        using (var rim = Ink.Stroke(Palette.Edge, 6))
        {
            canvas.DrawCircle(128, 128, 115, rim);
        }
        // The track covers radii 85 to 107, and the 20-wide ring of Hands covers 86 to 106, so one
        // unit of dark shows on each side.
        using (var track = Ink.Stroke(Palette.SteelDark, 22, SKStrokeCap.Butt))
        {
            canvas.DrawCircle(128, 128, 96, track);
        }
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            // Angle 0 points to three o'clock, so every third mark lands on a quarter hour and
            // reaches further in.
            var inner = i % 3 == 0 ? 68f : 74f;
            using var mark = Ink.Stroke(Palette.SteelLight.A(i % 3 == 0 ? 0.9f : 0.5f), i % 3 == 0 ? 6 : 4);
            canvas.DrawLine(128 + inner * MathF.Cos(a), 128 + inner * MathF.Sin(a), 128 + 80 * MathF.Cos(a), 128 + 80 * MathF.Sin(a), mark);
        }
    }

    private static void Hands(SKCanvas canvas)
    {
        using (var glow = Ink.GlowStroke(Palette.Cyan.A(0.6f), 22, 6))
        {
            canvas.DrawCircle(128, 128, 96, glow);
        }
        using var ring = Ink.Linear(P(40, 40), P(216, 216), Palette.Ice, Palette.Cyan, Palette.Teal);
        ring.Style = SKPaintStyle.Stroke;
        ring.StrokeWidth = 20;
        canvas.DrawCircle(128, 128, 96, ring);
    }
}
