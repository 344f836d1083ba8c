/*
 * Builds closed outlines as SKPath objects, so that callers can fill, stroke or clip with them.
 * Each path method collects its contour in a local builder and detaches it as a new path, which
 * the caller owns and must dispose. Angles are in degrees and grow clockwise on screen, because y
 * points down.
 */
using SkiaSharp;

namespace Qv.SpriteGen.Drawing;

/// <summary>Paths the pictures share: polygons, stars, faceted gems.</summary>
internal static class Shapes
{
    /// <summary>
    /// Spaces the corners evenly on a circle. With the default rotation of -90 the first one is at
    /// the top: six sides give corners at -90, -30, 30, 90, 150 and 210 degrees.
    /// </summary>
    public static SKPath Polygon(SKPoint centre, float radius, int sides, float rotationDegrees = -90)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < sides; i++)
        {
            var a = (rotationDegrees + 360f * i / sides) * MathF.PI / 180f;
            var p = new SKPoint(centre.X + radius * MathF.Cos(a), centre.Y + radius * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path.Detach();
    }

    /// <summary>A polygon with rounded corners (the corner radius <paramref name="round"/> in pixels).</summary>
    public static SKPath RoundPolygon(SKPoint centre, float radius, int sides, float round, float rotationDegrees = -90)
    {
        // The sharp outline is only an intermediate; the corner effect is baked into the new path
        // that is returned.
        using var sharp = Polygon(centre, radius, sides, rotationDegrees);
        using var effect = SKPathEffect.CreateCorner(round);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        return paint.GetFillPath(sharp);
    }

    public static SKPath Star(SKPoint centre, float outer, float inner, int points, float rotationDegrees = -90)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            // Even steps take the outer radius and odd steps the inner one, 180 / points degrees
            // apart, so five points give ten corners at 36 degree steps.
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotationDegrees + 180f * i / points) * MathF.PI / 180f;
            var p = new SKPoint(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path.Detach();
    }

    public static SKPath Poly(params SKPoint[] points)
    {
        using var path = new SKPathBuilder();
        // The contour is closed here, so callers do not repeat the first point.
        path.AddPoly(points, close: true);
        return path.Detach();
    }

    public static SKPath Circle(float x, float y, float radius)
    {
        using var path = new SKPathBuilder();
        path.AddCircle(x, y, radius);
        return path.Detach();
    }

    public static SKPath Oval(SKRect bounds)
    {
        using var path = new SKPathBuilder();
        path.AddOval(bounds);
        return path.Detach();
    }

    public static SKPath RoundRect(SKRect bounds, float radius)
    {
        using var path = new SKPathBuilder();
        path.AddRoundRect(bounds, radius, radius);
        return path.Detach();
    }

    public static SKPoint P(float x, float y) => new(x, y);
}
