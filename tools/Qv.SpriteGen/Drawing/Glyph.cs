using SkiaSharp;

namespace Qv.SpriteGen.Drawing;

/// <summary>
/// A flat icon shape built from filled paths and stroked lines, merged into one outline so that each look of an
/// icon (plain, highlighted) paints the same geometry.
/// </summary>
internal sealed class Glyph : IDisposable
{
    private SKPath _shape = new();

    public SKPath Shape => _shape;

    public Glyph Add(SKPath filled)
    {
        using (filled)
        {
            Replace(_shape.Op(filled, SKPathOp.Union));
        }
        return this;
    }

    public Glyph Cut(SKPath hole)
    {
        using (hole)
        {
            Replace(_shape.Op(hole, SKPathOp.Difference));
        }
        return this;
    }

    /// <summary>Adds the outline of <paramref name="line"/> stroked at <paramref name="width"/> with round ends.</summary>
    public Glyph Stroke(SKPath line, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using (line)
        {
            using var pen = Ink.Stroke(SKColors.Black, width, cap);
            Add(pen.GetFillPath(line));
        }
        return this;
    }

    public Glyph Line(float x0, float y0, float x1, float y1, float width) => Stroke(Polyline(new(x0, y0), new(x1, y1)), width);

    public static SKPath Polyline(params SKPoint[] points)
    {
        using var path = new SKPathBuilder();
        path.AddPoly(points, close: false);
        return path.Detach();
    }

    private void Replace(SKPath? next)
    {
        if (next is null)
        {
            throw new InvalidOperationException("Path operation failed.");
        }
        _shape.Dispose();
        _shape = next;
    }

    public void Dispose() => _shape.Dispose();
}
