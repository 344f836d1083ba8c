/*
 * Paints two badges for each level from 0 to 30 and gives them to the sink under one file name in
 * two folders. Tier turns the level into a single colour, and both painters derive rim, face and
 * highlights from it by mixing. Number then sets the digits over the finished plate, for both
 * styles.
 */
using System.Globalization;
using Qv.SpriteGen.Drawing;
using SkiaSharp;
using static Qv.SpriteGen.Drawing.Shapes;

namespace Qv.SpriteGen.Pictures;

/// <summary>
/// Level badges 0 to 30: style A, a hexagonal plate for the hangar cards; style B, a round medal with a caption
/// for the shop cards. The rim colour climbs with the level, from steel at 0 through teal and violet to gold.
/// </summary>
internal static class LevelBadges
{
    public const int MaxLevel = 30;
    private const int Size = 128;

    /// <summary>
    /// Stops must stay in rising order, because Tier takes the first one that is not below the
    /// level. The last stop also serves for levels beyond the ramp.
    /// </summary>
    private static readonly (int Level, SKColor Colour)[] Ramp =
    [
        (0, Palette.Steel), (1, Palette.Teal), (3, Palette.Azure), (6, Palette.Violet),
        (12, new SKColor(226, 84, 200)), (20, Palette.Amber), (30, Palette.Gold),
    ];

    public static void Make(SpriteSink sink)
    {
        for (var level = 0; level <= MaxLevel; level++)
        {
            var name = Name(level);
            // A for loop has one variable for all its rounds. A lambda over level itself would see
            // 31 if it ran after the loop, so each round keeps its own copy.
            var captured = level;
            sink.Make("level/A-style/" + name, Size, Size, c => DrawHexagon(c, captured));
            sink.Make("level/B-style/" + name, Size, Size, c => DrawMedal(c, captured));
        }
    }

    /// <summary>The file name of a level's badge: two digits up to 9, the number alone from 10.</summary>
    public static string Name(int level) => level is >= 0 and <= 9
        ? "0" + level.ToString(CultureInfo.InvariantCulture)
        : level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Finds the two stops around the level and mixes them by the distance covered. Level 9 lies
    /// between 6 and 12, so the share is (9 - 6) / (12 - 6) = 0.5, half way from violet to pink. A
    /// level on a stop gets share 1, that stop's own colour. The cast comes before the division,
    /// which would otherwise drop the fraction.
    /// </summary>
    public static SKColor Tier(int level)
    {
        for (var i = 1; i < Ramp.Length; i++)
        {
            if (level <= Ramp[i].Level)
            {
                var (l0, c0) = Ramp[i - 1];
                var (l1, c1) = Ramp[i];
                return c0.Mix(c1, (float)(level - l0) / (l1 - l0));
            }
        }
        return Ramp[^1].Colour;
    }

    private static void DrawHexagon(SKCanvas canvas, int level)
    {
        var c = P(64, 64);
        var tier = Tier(level);

        using (var outer = RoundPolygon(P(64, 66), 58, 6, 10, -90))
        using (var shadow = Ink.Glow(SKColors.Black.A(0.55f), 4))
        {
            canvas.DrawPath(outer, shadow);
        }

        // The rim is a full plate, not a stroke: the smaller face drawn over it leaves only the
        // border in view.
        using (var rim = RoundPolygon(c, 58, 6, 10, -90))
        using (var rimFill = Ink.Linear(P(20, 8), P(108, 120), tier.Mix(SKColors.White, 0.55f), tier, tier.Mix(SKColors.Black, 0.45f)))
        {
            canvas.DrawPath(rim, rimFill);
        }

        using (var face = RoundPolygon(c, 47, 6, 7, -90))
        {
            using var faceFill = Ink.Radial(P(64, 50), 60, Palette.CardLight.Mix(tier, 0.22f), Palette.Night);
            canvas.DrawPath(face, faceFill);
            using var inner = Ink.Stroke(tier.Mix(SKColors.White, 0.3f).A(0.55f), 1.5f);
            canvas.DrawPath(face, inner);

            // A glassy sheen over the top half of the face.
            canvas.Save();
            // The clip keeps the sheen's rectangle inside the hexagon. It has to be undone before
            // Number, whose halo and digits are not meant to be clipped.
            canvas.ClipPath(face, antialias: true);
            using var sheen = Ink.Vertical(14, 66, SKColors.White.A(0.16f), SKColors.White.A(0f));
            canvas.DrawRect(0, 0, 128, 62, sheen);
            canvas.Restore();
        }

        Number(canvas, level, P(64, 65), 44, 70, tier);
    }

    private static void DrawMedal(SKCanvas canvas, int level)
    {
        var c = P(64, 64);
        var tier = Tier(level);

        using (var shadow = Ink.Glow(SKColors.Black.A(0.55f), 4))
        {
            canvas.DrawCircle(64, 66, 58, shadow);
        }
        using (var rim = Ink.Linear(P(16, 10), P(112, 118), tier.Mix(SKColors.White, 0.5f), tier, tier.Mix(SKColors.Black, 0.5f)))
        {
            canvas.DrawCircle(c, 58, rim);
        }

        // Notches around the rim, like a milled coin edge.
        using (var notch = Ink.Stroke(tier.Mix(SKColors.Black, 0.35f).A(0.6f), 2.2f))
        {
            for (var i = 0; i < 36; i++)
            {
                // 36 notches stand 10° apart and run from radius 53 to 57, inside the rim's
                // visible band between 48 and 58.
                var a = i * MathF.PI * 2 / 36;
                canvas.DrawLine(c.X + 53 * MathF.Cos(a), c.Y + 53 * MathF.Sin(a), c.X + 57 * MathF.Cos(a), c.Y + 57 * MathF.Sin(a), notch);
            }
        }

        using (var face = Ink.Radial(P(64, 48), 62, Palette.CardLight.Mix(tier, 0.2f), Palette.Night))
        {
            canvas.DrawCircle(c, 48, face);
        }
        using (var ring = Ink.Stroke(tier.Mix(SKColors.White, 0.35f).A(0.7f), 2f))
        {
            canvas.DrawCircle(c, 48, ring);
        }
        using (var sheen = Ink.Vertical(16, 64, SKColors.White.A(0.14f), SKColors.White.A(0f)))
        {
            canvas.Save();
            // Radius 47 matches the inner edge of the 2-wide ring at 48, so the sheen stops at the
            // ring and does not lighten it.
            using var clip = Circle(64, 64, 47);
            canvas.ClipPath(clip, antialias: true);
            canvas.DrawOval(new SKRect(22, 12, 106, 62), sheen);
            canvas.Restore();
        }

        using (var caption = Ink.Fill(tier.Mix(SKColors.White, 0.55f)))
        {
            Fonts.Centred(canvas, "LVL", P(64, 35), 14, caption);
        }
        // The digits sit lower and start from a smaller size than on the hexagon, to leave room
        // for the caption above.
        Number(canvas, level, P(64, 72), 40, 64, tier);
    }

    /// <summary>The level in bold light digits with a dark drop shadow and a faint coloured halo.</summary>
    private static void Number(SKCanvas canvas, int level, SKPoint at, float size, float width, SKColor tier)
    {
        var text = level.ToString(CultureInfo.InvariantCulture);
        // One fitted size serves halo, shadow and fill; fitting them apart could put the layers
        // out of line.
        var fitted = Fonts.Fit(text, size, width);
        using (var halo = Ink.Glow(tier.A(0.7f), 5))
        {
            Fonts.Centred(canvas, text, at, fitted, halo);
        }
        using (var shadow = Ink.Fill(SKColors.Black.A(0.6f)))
        {
            Fonts.Centred(canvas, text, P(at.X, at.Y + 2.5f), fitted, shadow);
        }
        // The gradient follows the fitted size, so smaller digits still run through the whole
        // blend: size 40 at y 72 gives 56 to 88.
        using var fill = Ink.Vertical(at.Y - fitted * 0.4f, at.Y + fitted * 0.4f, SKColors.White, Palette.Text.Mix(tier, 0.25f));
        Fonts.Centred(canvas, text, at, fitted, fill);
    }
}
