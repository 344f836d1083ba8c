/*
 * Paints three radar pictures as vector art, each by a method that the Pictures table binds to a
 * name; Program walks that table together with the drones' and hands every entry to the sprite
 * sink. The methods use absolute coordinates on a 256 × 256 canvas and paint back to front, so the
 * order of the blocks decides what hides what. Basic and Wide pass the point returned by Dish on
 * to Waves, which starts its arcs there. The canvas is the only state the methods share, and a
 * helper that moves or clips it restores it before returning.
 */
using Qv.SpriteGen.Drawing;
using SkiaSharp;
using static Qv.SpriteGen.Drawing.Shapes;

namespace Qv.SpriteGen.Pictures;

/// <summary>
/// The radars of the catalogue: a small dish on a tripod, a wide dish on a turntable sweeping the sky, and a
/// lattice tower that sounds the ground, its pulses reaching crystals buried below.
/// </summary>
internal static class Radars
{
    public const int Size = 256;

    /// <summary>
    /// The keys end up in the sprite paths: Program prefixes them, so "radar-basic" is made as
    /// "droneRadar/radar-basic". Renaming a key renames the picture.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<SKCanvas>> Pictures = new Dictionary<string, Action<SKCanvas>>
    {
        ["radar-basic"] = Basic,
        ["radar-wide"] = Wide,
        ["radar-deep"] = Deep,
    };

    private static void Basic(SKCanvas canvas)
    {
        GroundShadow(canvas, 70);
        // The gradient runs across x 80 to 176, the span of the feet, so the three legs share one
        // shading that is lightest near the middle.
        using (var leg = Ink.Linear(P(80, 0), P(176, 0), Palette.SteelDark, Palette.SteelLight, Palette.SteelDark))
        {
            leg.Style = SKPaintStyle.Stroke;
            leg.StrokeWidth = 6;
            leg.StrokeCap = SKStrokeCap.Round;
            canvas.DrawLine(128, 138, 84, 222, leg);
            canvas.DrawLine(128, 138, 172, 222, leg);
            canvas.DrawLine(128, 138, 132, 228, leg);
        }
        using (var foot = Ink.Fill(Palette.SteelDark))
        {
            canvas.DrawOval(new SKRect(76, 218, 92, 226), foot);
            canvas.DrawOval(new SKRect(164, 218, 180, 226), foot);
            canvas.DrawOval(new SKRect(124, 224, 140, 232), foot);
        }
        Housing(canvas, new SKRect(108, 128, 148, 158), Palette.Cyan);
        // Drawn after the housing because the back of the dish hangs down over the housing's top
        // edge at y 128.
        var horn = Dish(canvas, P(128, 104), 64, 26, 0.42f, Palette.Cyan);
        // An untilted dish looks straight up, which is -90° on a canvas whose y grows downwards. A
        // tilt of 26° therefore gives -64°, up and to the right. The 26 has to match the tilt
        // passed to Dish, or the waves leave the horn at an angle to its axis.
        Waves(canvas, horn, 26 - 90, 3, 15, Palette.Cyan);
    }

    private static void Wide(SKCanvas canvas)
    {
        GroundShadow(canvas, 92);
        // Turntable: a short drum with a ring of lights.
        var drum = new SKRect(70, 186, 186, 222);
        using (var side = Ink.Linear(P(drum.Left, 0), P(drum.Right, 0), Palette.SteelDark, Palette.Steel, Palette.SteelLight, Palette.SteelDark))
        {
            canvas.DrawRoundRect(drum, 18, 18, side);
        }
        using (var top = Ink.Vertical(178, 198, Palette.SteelLight, Palette.Steel))
        {
            // The lid has the drum's left and right edges and is centred about on its top edge (y
            // 187 against 186), so it covers the upper rounded corners and makes the box read as a
            // cylinder.
            canvas.DrawOval(new SKRect(70, 176, 186, 198), top);
        }
        for (var i = 0; i < 5; i++)
        {
            var x = 88 + i * 20;
            using var halo = Ink.Glow(Palette.Azure.A(0.8f), 3);
            canvas.DrawCircle(x, 210, 3.5f, halo);
            using var lamp = Ink.Fill(Palette.Ice);
            canvas.DrawCircle(x, 210, 2, lamp);
        }
        // Yoke holding the dish.
        using (var yoke = Ink.Linear(P(100, 0), P(156, 0), Palette.SteelDark, Palette.SteelLight, Palette.SteelDark))
        {
            yoke.Style = SKPaintStyle.Stroke;
            yoke.StrokeWidth = 10;
            yoke.StrokeCap = SKStrokeCap.Round;
            // The arms start on the lid and end at y 140, inside the housing drawn next, which
            // hides their upper ends.
            canvas.DrawLine(106, 186, 112, 140, yoke);
            canvas.DrawLine(150, 186, 144, 140, yoke);
        }
        Housing(canvas, new SKRect(106, 130, 150, 160), Palette.Azure);
        var horn = Dish(canvas, P(128, 112), 96, 16, 0.34f, Palette.Azure);
        Waves(canvas, horn, 16 - 90, 3, 13, Palette.Azure);
    }

    private static void Deep(SKCanvas canvas)
    {
        // Ground cut away: strata with crystals, and the tower's pulses spreading down through them.
        var ground = new SKRect(16, 168, 240, 244);
        using (var soil = Ink.Vertical(ground.Top, ground.Bottom, new SKColor(52, 46, 70), new SKColor(28, 26, 40), new SKColor(16, 16, 24).A(0f)))
        {
            canvas.DrawRoundRect(ground, 14, 14, soil);
        }
        using (var strata = Ink.Stroke(new SKColor(86, 76, 112).A(0.5f), 1.5f))
        {
            canvas.DrawLine(26, 190, 230, 186, strata);
            canvas.DrawLine(30, 212, 226, 216, strata);
        }
        using (var surface = Ink.Stroke(new SKColor(120, 110, 150), 2.5f))
        {
            canvas.DrawLine(22, 169, 234, 169, surface);
        }
        // A clip can only be narrowed, so it is saved here and lifted by the Restore below;
        // otherwise the tower, which stands above the ground rectangle, would be cut off.
        canvas.Save();
        using (var clip = RoundRect(ground, 14))
        {
            canvas.ClipPath(clip, antialias: true);
            for (var i = 0; i < 3; i++)
            {
                // Half-widths are 60, 108 and 156, at opacities 0.75, 0.55 and 0.35. Sweeping 180°
                // from the +x axis goes clockwise through the bottom, so only the lower half of
                // each ellipse shows. The widest would run from x -28 to 284 and relies on the
                // clip to end at the ground's edge.
                var w = 60 + i * 48f;
                using var pulse = Ink.Stroke(Palette.Violet.A(0.75f - i * 0.2f), 2.5f);
                canvas.DrawArc(new SKRect(128 - w, 172 - w * 0.35f, 128 + w, 172 + w * 0.35f), 0, 180, false, pulse);
            }
            Gem.Draw(canvas, P(60, 212), 13, Palette.DeepTeal, Palette.Cyan, 0.9f, sparkle: false);
            Gem.Draw(canvas, P(196, 200), 10, Palette.DeepTeal, Palette.Cyan, 0.9f, sparkle: false);
            Gem.Draw(canvas, P(150, 228), 8, new SKColor(70, 30, 120), Palette.Violet, 0.9f, sparkle: false);
        }
        canvas.Restore();

        // Lattice tower.
        using (var frame = Ink.Linear(P(96, 0), P(160, 0), Palette.SteelDark, Palette.SteelLight, Palette.SteelDark))
        {
            frame.Style = SKPaintStyle.Stroke;
            frame.StrokeWidth = 5;
            frame.StrokeCap = SKStrokeCap.Round;
            canvas.DrawLine(100, 170, 120, 70, frame);
            canvas.DrawLine(156, 170, 136, 70, frame);
        }
        using (var brace = Ink.Stroke(Palette.Steel, 2.4f))
        {
            // Panels start at y 80, 102, 124 and 146; the last one ends at 168, just above the
            // feet of the legs at 170.
            for (var y = 80f; y < 166; y += 22)
            {
                // These follow the legs drawn above: Left gives 100 at y 170 and 120 at y 70,
                // Right gives 156 and 136. If the legs move, both formulas must move with them, or
                // the braces miss the frame.
                float Left(float yy) => 100 + (170 - yy) * 0.2f;
                float Right(float yy) => 156 - (170 - yy) * 0.2f;
                canvas.DrawLine(Left(y + 22), y + 22, Right(y), y, brace);
                canvas.DrawLine(Right(y + 22), y + 22, Left(y), y, brace);
                canvas.DrawLine(Left(y), y, Right(y), y, brace);
            }
        }
        // Emitter ring at the foot, pressed into the ground.
        using (var ringGlow = Ink.GlowStroke(Palette.Violet, 6, 5))
        {
            canvas.DrawOval(new SKRect(88, 162, 168, 178), ringGlow);
        }
        using (var ring = Ink.Stroke(Palette.Violet.Mix(SKColors.White, 0.5f), 3))
        {
            canvas.DrawOval(new SKRect(88, 162, 168, 178), ring);
        }
        // The horn's position is not needed here, since this radar's pulses go into the ground.
        // Drawn last, the dish covers the top of the tower.
        Dish(canvas, P(128, 64), 54, 20, 0.4f, Palette.Violet);
    }

    private static void GroundShadow(SKCanvas canvas, float spread)
    {
        using var shadow = Ink.Radial(P(128, 228), spread, SKColors.Black.A(0.5f), SKColors.Black.A(0f));
        canvas.Save();
        // Squashing about y 228 keeps the shadow's centre in place and flattens the circle: a
        // spread of 70 becomes about 11 high on either side. The gradient is squashed along with
        // it, so it still fades out exactly at the edge.
        canvas.Scale(1f, 0.16f, 128, 228);
        canvas.DrawCircle(128, 228, spread, shadow);
        canvas.Restore();
    }

    /// <summary>The drive housing under a dish, with a status lamp.</summary>
    private static void Housing(SKCanvas canvas, SKRect r, SKColor accent)
    {
        using (var box = Ink.Linear(P(r.Left, 0), P(r.Right, 0), Palette.SteelDark, Palette.SteelLight, Palette.Steel, Palette.SteelDark))
        {
            canvas.DrawRoundRect(r, 8, 8, box);
        }
        using (var halo = Ink.Glow(accent, 3))
        {
            canvas.DrawCircle(r.MidX, r.MidY + 3, 3.5f, halo);
        }
        using var lamp = Ink.Fill(accent.Mix(SKColors.White, 0.6f));
        canvas.DrawCircle(r.MidX, r.MidY + 3, 2.2f, lamp);
    }

    /// <summary>
    /// A parabolic dish of half-width <paramref name="r"/> tilted by <paramref name="degrees"/>: its convex back,
    /// the lit concave face with rings, a bright rim, and a feed horn on three struts glowing in the accent colour.
    /// </summary>
    /// <returns>Where the feed horn ended up on the canvas.</returns>
    private static SKPoint Dish(SKCanvas canvas, SKPoint c, float r, float degrees, float squash, SKColor accent)
    {
        canvas.Save();
        // Moving before rotating makes the dish turn about its own centre. From here on the origin
        // is that centre and -y is the direction the dish faces; positive degrees tilt it
        // clockwise.
        canvas.Translate(c.X, c.Y);
        canvas.RotateDegrees(degrees);
        var ry = r * squash;

        using (var builder = new SKPathBuilder())
        {
            builder.MoveTo(-r, 0);
            // The curve's lowest point is 1.8 × ry, three quarters of the control points' 2.4:
            // about 48 for the basic dish. The straight closing line across the mouth is hidden by
            // the face painted next.
            builder.CubicTo(-r * 0.9f, ry * 2.4f, r * 0.9f, ry * 2.4f, r, 0);
            builder.Close();
            using var back = builder.Detach();
            using var fill = Ink.Linear(P(-r, 0), P(r, ry * 2), Palette.SteelLight, Palette.Steel, Palette.SteelDark);
            canvas.DrawPath(back, fill);
            using var seam = Ink.Stroke(SKColors.Black.A(0.3f), 1.2f);
            canvas.DrawPath(back, seam);
        }

        var rim = new SKRect(-r, -ry, r, ry);
        // The bright centre sits up and to the left of the middle, and being in dish coordinates
        // it turns with the tilt.
        using (var face = Ink.Radial(P(-r * 0.25f, -ry * 0.6f), r * 1.2f, [new SKColor(232, 238, 248), new SKColor(168, 180, 204), new SKColor(92, 104, 132)], [0f, 0.55f, 1f]))
        {
            canvas.DrawOval(rim, face);
        }
        using (var rings = Ink.Stroke(new SKColor(70, 82, 108).A(0.45f), 1.2f))
        {
            canvas.DrawOval(new SKRect(-r * 0.66f, -ry * 0.66f, r * 0.66f, ry * 0.66f), rings);
            canvas.DrawOval(new SKRect(-r * 0.33f, -ry * 0.33f, r * 0.33f, ry * 0.33f), rings);
        }
        using (var edge = Ink.Stroke(SKColors.White.A(0.85f), 2.4f))
        {
            canvas.DrawOval(rim, edge);
        }
        using (var lip = Ink.Stroke(Palette.SteelDark, 2f))
        {
            // Follows the near edge, just outside the rim, and stops 10° short of both ends.
            canvas.DrawArc(SKRect.Inflate(rim, 1.5f, 1.5f), 10, 160, false, lip);
        }

        // Feed horn on three struts, in front of the face.
        var horn = P(0, -r * 0.62f);
        // The horn lies 0.62 r out along the axis, past the far rim as long as squash stays below
        // 0.62. The struts start just inside the rim.
        using (var strut = Ink.Stroke(Palette.SteelLight, 2.2f))
        {
            canvas.DrawLine(-r * 0.8f, -ry * 0.5f, horn.X, horn.Y, strut);
            canvas.DrawLine(r * 0.8f, -ry * 0.5f, horn.X, horn.Y, strut);
            canvas.DrawLine(0, ry * 0.95f, horn.X, horn.Y, strut);
        }
        using (var glow = Ink.Glow(accent, 6))
        {
            canvas.DrawCircle(horn, 8, glow);
        }
        using (var head = Ink.Radial(horn, 6, SKColors.White, accent.Mix(SKColors.White, 0.3f), accent))
        {
            canvas.DrawCircle(horn, 5.5f, head);
        }
        // Must be read before Restore, while the matrix still holds the move and the tilt. It also
        // holds any transform the canvas came with, so drawing at the returned point, as Waves
        // does, presumes a canvas that arrived without one.
        var placed = canvas.TotalMatrix.MapPoint(horn);
        canvas.Restore();
        return placed;
    }

    /// <summary>Signal arcs spreading from <paramref name="from"/> in the direction <paramref name="degrees"/> (clockwise from the +x axis).</summary>
    private static void Waves(SKCanvas canvas, SKPoint from, float degrees, int count, float step, SKColor colour)
    {
        for (var i = 1; i <= count; i++)
        {
            // With a step of 15 the radii are 24, 39 and 54; the added 0.6 keeps the first arc
            // clear of the horn.
            var r = (i + 0.6f) * step;
            // For three arcs this gives 0.65, 0.45 and 0.25. The last arc ends at 0.25 whatever
            // the count.
            var alpha = 0.85f - i * (0.6f / count);
            var box = new SKRect(from.X - r, from.Y - r, from.X + r, from.Y + r);
            using var halo = Ink.GlowStroke(colour.A(alpha * 0.7f), 4, 3);
            // Starting 28° before the direction centres the 56° sweep on it: for -64° it runs from
            // -92° to -36°.
            canvas.DrawArc(box, degrees - 28, 56, false, halo);
            using var arc = Ink.Stroke(colour.Mix(SKColors.White, 0.4f).A(alpha), 2.4f);
            canvas.DrawArc(box, degrees - 28, 56, false, arc);
        }
    }
}
