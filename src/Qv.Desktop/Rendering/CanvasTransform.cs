using System.Numerics;
using Qv.Toolkit;
using Qv.Toolkit.Rendering;

namespace Qv.Desktop.Rendering;

/// <summary>
/// Where the reference canvas lies in the window: scaled uniformly to fit and centred, with bars on the
/// two sides the canvas does not fill.
/// </summary>
public readonly record struct CanvasTransform(float Scale, float OffsetX, float OffsetY)
{
    public static CanvasTransform For(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            // A minimised window reports no size; keep the arithmetic finite.
            return new CanvasTransform(0, 0, 0);
        }

        var scale = MathF.Min(windowWidth / Scene.ReferenceWidth, windowHeight / Scene.ReferenceHeight);
        return new CanvasTransform(
            scale,
            (windowWidth - Scene.ReferenceWidth * scale) / 2,
            (windowHeight - Scene.ReferenceHeight * scale) / 2);
    }

    /// <summary>The canvas itself, in window pixels.</summary>
    public RectF CanvasInWindow => new(OffsetX, OffsetY, Scene.ReferenceWidth * Scale, Scene.ReferenceHeight * Scale);

    public Vector2 ToWindow(Vector2 canvasPoint) => new(OffsetX + canvasPoint.X * Scale, OffsetY + canvasPoint.Y * Scale);

    public RectF ToWindow(RectF rect) => new(OffsetX + rect.X * Scale, OffsetY + rect.Y * Scale, rect.Width * Scale, rect.Height * Scale);

    /// <summary>A window pixel position (the pointer) in canvas units; points on the bars lie outside the canvas.</summary>
    public Vector2 ToCanvas(Vector2 windowPoint) =>
        Scale > 0 ? new Vector2((windowPoint.X - OffsetX) / Scale, (windowPoint.Y - OffsetY) / Scale) : new Vector2(-1, -1);
}
