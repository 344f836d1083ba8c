using SkiaSharp;

namespace Qv.SpriteGen.Drawing;

internal static class PathExtensions
{
    /// <summary>Builds a path with <paramref name="build"/> and returns it, disposing the builder.</summary>
    public static SKPath Apply(this SKPathBuilder builder, Action<SKPathBuilder> build)
    {
        using (builder)
        {
            build(builder);
            return builder.Detach();
        }
    }

    /// <summary>The outline of this path stroked at <paramref name="width"/>; the original path is disposed.</summary>
    public static SKPath StrokeToFill(this SKPath line, float width)
    {
        using (line)
        {
            using var pen = Ink.Stroke(SKColors.Black, width, SKStrokeCap.Butt);
            return pen.GetFillPath(line);
        }
    }
}
