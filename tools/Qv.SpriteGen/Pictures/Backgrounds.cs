/*
 * Paints two portrait scenes and gives each to the sink as a callback that draws on the canvas it
 * receives. Both scenes work from back to front, so the order of the calls decides what hides
 * what, and both end with a vignette over the whole canvas. The welcome scene passes a single
 * seeded random generator through its stars, ridges and crystal clusters, so the order and number
 * of draws are part of the picture. The game scene uses no random numbers.
 */
using Qv.SpriteGen.Drawing;
using SkiaSharp;
using static Qv.SpriteGen.Drawing.Shapes;

namespace Qv.SpriteGen.Pictures;

/// <summary>
/// The two full-canvas backgrounds (1080 × 1920): the welcome scene (night sky, ridges, glowing crystal
/// clusters, a drone on patrol; the middle kept quiet for the buttons) and a calm pattern behind the game displays.
/// Every random choice comes from a fixed seed, so the pictures come out the same on every run.
/// </summary>
internal static class Backgrounds
{
    public const int Width = 1080, Height = 1920;

    public static void Make(SpriteSink sink)
    {
        sink.Make("backgrounds/welcome", Width, Height, Welcome);
        sink.Make("backgrounds/game", Width, Height, Game);
    }

    private static void Welcome(SKCanvas canvas)
    {
        // Shared by everything random below: four draws per star, four per ridge and fifteen per
        // cluster. Adding, removing or moving a draw changes all the random shapes that come after
        // it, while the nebulas, sparkles and drone can move freely because they take none.
        var random = new Random(1920);

        using (var sky = Ink.Vertical(0, Height, new SKColor(6, 8, 16), new SKColor(14, 20, 36), new SKColor(22, 38, 60), new SKColor(12, 16, 26), new SKColor(8, 10, 16)))
        {
            canvas.DrawRect(0, 0, Width, Height, sky);
        }
        // Faint aurora bands.
        Nebula(canvas, P(260, 420), 520, Palette.Teal.A(0.16f));
        Nebula(canvas, P(860, 300), 460, Palette.Violet.A(0.12f));
        Nebula(canvas, P(540, 1180), 700, Palette.Cyan.A(0.10f));

        for (var i = 0; i < 260; i++)
        {
            var x = (float)random.NextDouble() * Width;
            // The exponent crowds the stars towards the top: a draw of 0.5 gives about 0.38, so y
            // is near 436 and not 575.
            var y = (float)Math.Pow(random.NextDouble(), 1.4) * 1150;
            var r = 0.6f + (float)random.NextDouble() * 1.8f;
            var alpha = 0.25f + (float)random.NextDouble() * 0.6f;
            // Stars dim as they near the horizon. As y stays below 1150, the factor never falls
            // under about 0.18 and the alpha stays positive.
            using var star = Ink.Fill(Palette.Ice.A(alpha * (1 - y / 1400)));
            canvas.DrawCircle(x, y, r, star);
        }
        foreach (var (x, y) in new[] { (180f, 220f), (930f, 150f), (640f, 520f) })
        {
            Gem.Sparkle(canvas, P(x, y), 14, Palette.Ice.A(0.8f));
        }

        // The ridges go from far to near, each lower and darker than the one before, and each is
        // filled down to the bottom of the canvas, so it covers the foot of the ridge behind it.
        Ridge(canvas, random, 1180, 140, new SKColor(26, 34, 56), new SKColor(18, 24, 40), Palette.Teal.A(0.25f));
        Ridge(canvas, random, 1320, 170, new SKColor(18, 23, 38), new SKColor(12, 15, 24), Palette.Cyan.A(0.18f));

        // The patrol drone high in the corner, clear of the screens' logo and titles, and the faint cone of its lamp.
        using (var beam = Ink.Linear(P(830, 150), P(720, 1500), Palette.Cyan.A(0.08f), Palette.Cyan.A(0f)))
        using (var cone = Poly(P(815, 160), P(845, 160), P(1010, 1560), P(560, 1560)))
        {
            // The cone ends at y 1560, and the nearest ridge, drawn later, has its crest no lower
            // than about 1507, so the ridge hides the cone's flat bottom edge.
            canvas.DrawPath(cone, beam);
        }
        // The lamp lies 16 units below the drone's origin, which at scale 1.3 is y 145.8, just
        // above the narrow end of the cone at 160 and on the same x.
        DroneSilhouette(canvas, P(830, 125), 1.3f);

        Ridge(canvas, random, 1500, 120, new SKColor(12, 14, 22), new SKColor(9, 10, 15), Palette.Teal.A(0.12f));

        // Crystal clusters at both sides of the foreground, a few shards between.
        Cluster(canvas, random, P(120, 1700), 0.95f);
        Cluster(canvas, random, P(980, 1760), 0.8f);
        Cluster(canvas, random, P(590, 1850), 0.35f);
        Cluster(canvas, random, P(330, 1640), 0.3f);

        // Starts at alpha 0 so that no seam shows at y 1600, then darkens the lower parts of the
        // clusters already drawn there.
        using (var floor = Ink.Vertical(1600, Height, new SKColor(8, 10, 15).A(0f), new SKColor(8, 10, 15).A(0.9f)))
        {
            canvas.DrawRect(0, 1600, Width, Height - 1600, floor);
        }
        Vignette(canvas, 0.6f);
    }

    private static void Game(SKCanvas canvas)
    {
        using (var bg = Ink.Vertical(0, Height, new SKColor(20, 24, 33), Palette.Night, new SKColor(13, 15, 21)))
        {
            canvas.DrawRect(0, 0, Width, Height, bg);
        }
        Nebula(canvas, P(120, 260), 620, Palette.Teal.A(0.07f));
        Nebula(canvas, P(980, 1560), 700, Palette.Violet.A(0.05f));

        // A fine hexagonal lattice, strongest near the top and fading downwards.
        const float r = 46;
        // For hexagons standing on a corner, the width is the radius times the square root of 3,
        // about 79.7 here. Columns one width apart and rows 1.5 radii (69) apart make neighbours
        // share their edges.
        var w = r * MathF.Sqrt(3);
        // Runs past the bottom edge: the last row is 28, centred at y 1932, which fills the strip
        // that row 27 leaves open.
        for (var row = 0; row * r * 1.5f < Height + r; row++)
        {
            var y = row * r * 1.5f;
            // The divisor is 2208, beyond the last row, so the alpha falls from 0.055 to about
            // 0.007 without turning negative.
            var alpha = 0.055f * (1 - y / (Height * 1.15f));
            using var line = Ink.Stroke(Palette.Cyan.A(alpha), 1.2f);
            for (var col = -1; col * w < Width + w; col++)
            {
                // Odd rows move half a width sideways so that their corners fit between those of
                // the row above.
                var x = col * w + (row % 2 == 1 ? w / 2 : 0);
                // The rotation of -90 puts a corner at the top, which the row and column spacing
                // depends on.
                using var hex = Polygon(P(x, y), r, 6, -90);
                canvas.DrawPath(hex, line);
            }
        }
        Vignette(canvas, 0.5f);
    }

    /// <summary>
    /// The gradient ends at the circle's own radius in the same colour with alpha 0, so the glow
    /// has no visible rim.
    /// </summary>
    private static void Nebula(SKCanvas canvas, SKPoint at, float radius, SKColor colour)
    {
        using var paint = Ink.Radial(at, radius, colour, colour.A(0f));
        canvas.DrawCircle(at, radius, paint);
    }

    private static void Vignette(SKCanvas canvas, float strength)
    {
        // The centre is (540, 864) and the radius 1440, with no darkening inside 55% of it, or 792
        // pixels. The farthest corners are about 1186 pixels away, so they get some 61% of the
        // strength: 0.6 gives an alpha near 0.37.
        using var paint = Ink.Radial(P(Width / 2f, Height * 0.45f), Height * 0.75f,
            [SKColors.Black.A(0f), SKColors.Black.A(0f), SKColors.Black.A(strength)], [0f, 0.55f, 1f]);
        canvas.DrawRect(0, 0, Width, Height, paint);
    }

    /// <summary>A mountain ridge from a sum of sines with seeded phases, rim-lit along its crest.</summary>
    private static void Ridge(SKCanvas canvas, Random random, float baseY, float amplitude, SKColor top, SKColor bottom, SKColor rim)
    {
        // The array fixes the four phases once. A lazy sequence would draw new ones each time it
        // was read, and the body and crest would no longer agree.
        var phases = Enumerable.Range(0, 4).Select(_ => (float)random.NextDouble() * MathF.Tau).ToArray();
        // The sine weights add up to 0.56, so the crest stays between baseY - 1.06 and baseY +
        // 0.06 amplitudes: 1180 with 140 gives about 1032 to 1188. This local function hides the
        // Height constant, hence the qualified name below.
        float Height(float x) => baseY - amplitude * (0.5f
            + 0.30f * MathF.Sin(x * 0.0042f + phases[0])
            + 0.16f * MathF.Sin(x * 0.011f + phases[1])
            + 0.07f * MathF.Sin(x * 0.027f + phases[2])
            + 0.03f * MathF.Sin(x * 0.06f + phases[3]));

        // The crest is kept as an open path of its own, so the rim light does not run down the
        // sides or along the bottom of the body.
        using var crest = new SKPathBuilder();
        using var body = new SKPathBuilder();
        body.MoveTo(0, Backgrounds.Height);
        // The step must divide Width for the last point to land on the right edge: 1080 / 6 gives
        // 180 steps.
        for (var x = 0f; x <= Width; x += 6)
        {
            body.LineTo(x, Height(x));
            if (x == 0) crest.MoveTo(x, Height(x)); else crest.LineTo(x, Height(x));
        }
        body.LineTo(Width, Backgrounds.Height);
        body.Close();
        using var path = body.Detach();
        using var fill = Ink.Vertical(baseY - amplitude, baseY + 400, top, bottom);
        canvas.DrawPath(path, fill);
        using var line = crest.Detach();
        using var glow = Ink.GlowStroke(rim, 3, 3);
        canvas.DrawPath(line, glow);
    }

    /// <summary>A cluster of hexagonal crystal prisms rising from one root, leaning outwards, glowing cyan.</summary>
    private static void Cluster(SKCanvas canvas, Random random, SKPoint root, float scale)
    {
        using (var pool = Ink.Radial(root, 300 * scale, Palette.Cyan.A(0.22f), Palette.Cyan.A(0f)))
        {
            canvas.DrawCircle(root, 300 * scale, pool);
        }
        var count = 5;
        for (var i = 0; i < count; i++)
        {
            // The leans spread around upright at -34, -17, 0, 17 and 34 degrees, each shifted by
            // up to 5 either way.
            var lean = (i - (count - 1) / 2f) * 17f + (float)(random.NextDouble() - 0.5) * 10;
            // The middle shard is 1.4 times taller: at scale 1 it measures 210 to 518, the others
            // 150 to 370.
            var height = (150 + (float)random.NextDouble() * 220) * scale * (i == count / 2 ? 1.4f : 1f);
            var width = (34 + (float)random.NextDouble() * 22) * scale;
            Shard(canvas, root, lean, height, width);
        }
        // Bury the roots in a low mound of rock.
        using var mound = Ink.Vertical(root.Y - 30 * scale, root.Y + 40 * scale, new SKColor(18, 24, 32), new SKColor(10, 12, 18));
        mound.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10 * scale);
        // Painted after the shards so that it covers their flat lower ends, which all meet at the
        // root.
        canvas.DrawOval(new SKRect(root.X - 150 * scale, root.Y - 30 * scale, root.X + 150 * scale, root.Y + 50 * scale), mound);
        using var mossLight = Ink.GlowStroke(Palette.Cyan.A(0.25f), 3, 4);
        // Sweeps from 200 to 340 degrees, through 270 at the top, so only the upper rim of the
        // mound is lit.
        canvas.DrawArc(new SKRect(root.X - 150 * scale, root.Y - 30 * scale, root.X + 150 * scale, root.Y + 50 * scale), 200, 140, false, mossLight);
    }

    /// <summary>
    /// Draws upright in local coordinates, with the root at the origin and up as negative y, and
    /// lets the canvas rotation do the leaning. The width is half the prism's breadth, since the
    /// faces run from -width to width.
    /// </summary>
    private static void Shard(SKCanvas canvas, SKPoint root, float leanDegrees, float height, float width)
    {
        canvas.Save();
        canvas.Translate(root.X, root.Y);
        canvas.RotateDegrees(leanDegrees);
        // The point rises 0.9 widths above the shoulders: height 200 and width 40 put the
        // shoulders at -200 and the tip at -236.
        var tip = height + width * 0.9f;
        using var left = Poly(P(-width, 0), P(-width, -height), P(0, -tip), P(0, 0));
        using var right = Poly(P(0, 0), P(0, -tip), P(width, -height), P(width, 0));
        using var whole = Poly(P(-width, 0), P(-width, -height), P(0, -tip), P(width, -height), P(width, 0));
        using (var halo = Ink.Glow(Palette.Cyan.A(0.35f), width * 0.6f))
        {
            canvas.DrawPath(whole, halo);
        }
        using (var lit = Ink.Vertical(-tip, 0, Palette.Ice.Mix(Palette.Cyan, 0.3f), Palette.Cyan.Mix(Palette.Teal, 0.5f), Palette.DeepTeal))
        {
            canvas.DrawPath(left, lit);
        }
        using (var shade = Ink.Vertical(-tip, 0, Palette.Teal, Palette.DeepTeal, new SKColor(6, 40, 52)))
        {
            canvas.DrawPath(right, shade);
        }
        using (var edge = Ink.Stroke(SKColors.White.A(0.7f), 2))
        {
            // Covers the seam where the lit and shaded faces meet.
            canvas.DrawLine(0, 0, 0, -tip, edge);
        }
        using (var rim = Ink.Stroke(Palette.Ice.A(0.5f), 1.5f))
        {
            canvas.DrawPath(whole, rim);
        }
        // Undoes the move and lean; without it they would carry over into the next shard and the
        // mound.
        canvas.Restore();
    }

    /// <summary>A dark quad-rotor outline against the sky, with running lights.</summary>
    private static void DroneSilhouette(SKCanvas canvas, SKPoint at, float scale)
    {
        // Everything below is in the drone's own units around its centre, so at scale 1.3 a rotor
        // 100 units out lands 130 pixels away.
        canvas.Save();
        canvas.Translate(at.X, at.Y);
        canvas.Scale(scale);
        var dark = new SKColor(6, 8, 12);
        using (var glow = Ink.Glow(Palette.Cyan.A(0.18f), 10))
        {
            canvas.DrawRoundRect(new SKRect(-60, -22, 60, 22), 20, 20, glow);
        }
        using var fill = Ink.Fill(dark);
        using var arm = Ink.Stroke(dark, 8);
        // Mirrors one side's two arms and rotors to the other; the pair at 74 hangs lower and
        // closer in than the pair at 100.
        foreach (var side in new[] { -1f, 1f })
        {
            canvas.DrawLine(0, 0, side * 100, -20, arm);
            canvas.DrawLine(0, 6, side * 74, 14, arm);
            canvas.DrawOval(new SKRect(side * 100 - 46, -32, side * 100 + 46, -20), fill);
            canvas.DrawOval(new SKRect(side * 74 - 40, 2, side * 74 + 40, 12), fill);
        }
        // Drawn over the arms to hide where they cross at the centre.
        canvas.DrawRoundRect(new SKRect(-46, -18, 46, 20), 16, 16, fill);
        using (var rimLight = Ink.Stroke(Palette.Cyan.A(0.35f), 1.5f))
        {
            canvas.DrawRoundRect(new SKRect(-46, -18, 46, 20), 16, 16, rimLight);
        }
        using (var lamp = Ink.Glow(Palette.Cyan, 4))
        {
            canvas.DrawCircle(0, 16, 6, lamp);
        }
        using (var red = Ink.Glow(Palette.Red, 3))
        {
            canvas.DrawCircle(-100, -26, 3.5f, red);
        }
        using (var green = Ink.Glow(Palette.Green, 3))
        {
            canvas.DrawCircle(100, -26, 3.5f, green);
        }
        canvas.Restore();
    }
}
