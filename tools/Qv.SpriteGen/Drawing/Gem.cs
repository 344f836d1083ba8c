using SkiaSharp;
using static Qv.SpriteGen.Drawing.Shapes;

namespace Qv.SpriteGen.Drawing;

/// <summary>
/// A brilliant-cut diamond seen from the side: a crown of five facets over a pavilion of three, each shaded as
/// if lit from the upper left, with a bright rim and a sparkle.
/// </summary>
internal static class Gem
{
    // Unit outline: x from -1 to 1; table at y = -0.55, girdle at y = -0.18, culet at y = 0.78.
    private const float Table = -0.55f, Girdle = -0.18f, Culet = 0.78f;

    private static readonly (float[] Xy, float Light)[] Facets =
    [
        ([-1f, Girdle, -0.5f, Table, -0.33f, Girdle], 0.80f),
        ([-0.5f, Table, 0f, Table, -0.33f, Girdle], 1.00f),
        ([0f, Table, 0.33f, Girdle, -0.33f, Girdle], 0.70f),
        ([0f, Table, 0.5f, Table, 0.33f, Girdle], 0.88f),
        ([0.5f, Table, 1f, Girdle, 0.33f, Girdle], 0.52f),
        ([-1f, Girdle, -0.33f, Girdle, 0f, Culet], 0.58f),
        ([-0.33f, Girdle, 0.33f, Girdle, 0f, Culet], 0.82f),
        ([0.33f, Girdle, 1f, Girdle, 0f, Culet], 0.30f),
    ];

    public static SKPath Outline(SKPoint c, float r) => Poly(
        At(c, r, -0.5f, Table), At(c, r, 0.5f, Table), At(c, r, 1f, Girdle), At(c, r, 0f, Culet), At(c, r, -1f, Girdle));

    /// <summary>Draws the gem centred on <paramref name="c"/>, <paramref name="r"/> being half its width.</summary>
    public static void Draw(SKCanvas canvas, SKPoint c, float r, SKColor dark, SKColor light, float glow = 0.6f, bool sparkle = true)
    {
        using var outline = Outline(c, r);
        if (glow > 0)
        {
            using var halo = Ink.Glow(light.A(glow * 0.55f), r * 0.22f);
            canvas.DrawPath(outline, halo);
        }

        foreach (var (xy, lightness) in Facets)
        {
            using var facet = Poly(At(c, r, xy[0], xy[1]), At(c, r, xy[2], xy[3]), At(c, r, xy[4], xy[5]));
            var tone = dark.Mix(light, lightness);
            var top = Math.Min(xy[1], Math.Min(xy[3], xy[5]));
            var bottom = Math.Max(xy[1], Math.Max(xy[3], xy[5]));
            using var fill = Ink.Vertical(c.Y + top * r, c.Y + bottom * r, tone.Mix(SKColors.White, 0.18f), tone.Mix(dark, 0.25f));
            canvas.DrawPath(facet, fill);
            using var seam = Ink.Stroke(light.Mix(SKColors.White, 0.5f).A(0.55f), Math.Max(1f, r * 0.025f));
            canvas.DrawPath(facet, seam);
        }

        using var rim = Ink.Stroke(light.Mix(SKColors.White, 0.6f).A(0.9f), Math.Max(1.2f, r * 0.045f));
        canvas.DrawPath(outline, rim);

        if (sparkle)
        {
            Sparkle(canvas, At(c, r, -0.42f, Table + 0.12f), r * 0.34f, SKColors.White);
        }
    }

    /// <summary>A four-pointed glint with a soft core.</summary>
    public static void Sparkle(SKCanvas canvas, SKPoint at, float size, SKColor color)
    {
        using var core = Ink.Radial(at, size * 0.55f, color.A(0.9f), color.A(0f));
        canvas.DrawCircle(at, size * 0.55f, core);
        using var star = Star(at, size, size * 0.14f, 4, -90);
        using var fill = Ink.Fill(color.A(0.95f));
        canvas.DrawPath(star, fill);
    }

    private static SKPoint At(SKPoint c, float r, float x, float y) => new(c.X + x * r, c.Y + y * r);
}
