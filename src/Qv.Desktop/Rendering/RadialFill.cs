using System.Numerics;

namespace Qv.Desktop.Rendering;

/// <summary>
/// The outline of a radial fill: the part of a rectangle swept clockwise from twelve o'clock around its
/// centre. Angles are taken in the rectangle's own square space, so a quarter fill always ends at the
/// middle of the right edge and an eighth at the top-right corner, whatever the aspect.
/// </summary>
public static class RadialFill
{
    /// <summary>The most points an outline has: centre, top middle, four corners and the end point.</summary>
    public const int MaxPoints = 7;

    // The corners in sweep order, each with the fill at which the sweep reaches it.
    private static readonly (float Fill, Vector2 Point)[] Corners =
    [
        (0.125f, new Vector2(1, 0)),
        (0.375f, new Vector2(1, 1)),
        (0.625f, new Vector2(0, 1)),
        (0.875f, new Vector2(0, 0)),
    ];

    /// <summary>
    /// Writes the outline as texture coordinates (0..1, y down) into <paramref name="points"/>: the centre first,
    /// then the boundary points in clockwise order. Returns how many were written; fewer than three means
    /// nothing is to be drawn.
    /// </summary>
    public static int Outline(float fill, Span<Vector2> points)
    {
        if (!(fill > 0))
        {
            return 0;
        }

        fill = MathF.Min(fill, 1);
        var count = 0;
        points[count++] = new Vector2(0.5f, 0.5f);
        points[count++] = new Vector2(0.5f, 0);
        foreach (var (cornerFill, corner) in Corners)
        {
            if (cornerFill >= fill)
            {
                break;
            }

            points[count++] = corner;
        }

        points[count++] = Boundary(fill);
        return count;
    }

    /// <summary>The point on the square's edge at the given fraction of a clockwise turn from twelve o'clock.</summary>
    public static Vector2 Boundary(float fill)
    {
        var angle = fill * MathF.Tau;
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var reach = MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        return new Vector2(0.5f, 0.5f) + direction / reach * 0.5f;
    }
}
