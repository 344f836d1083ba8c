using Qv.Toolkit.Rendering;

namespace Qv.Desktop.Rendering;

/// <summary>A rectangle of whole window pixels, as the scissor test wants it.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>Rounds each edge to the nearest pixel (halves up), so neighbouring clips share their edges.</summary>
    public static PixelRect Round(RectF rect)
    {
        var left = (int)MathF.Floor(rect.X + 0.5f);
        var top = (int)MathF.Floor(rect.Y + 0.5f);
        var right = (int)MathF.Floor(rect.Right + 0.5f);
        var bottom = (int)MathF.Floor(rect.Bottom + 0.5f);
        return new PixelRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    public PixelRect Intersect(PixelRect other)
    {
        var left = Math.Max(X, other.X);
        var top = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        return new PixelRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
