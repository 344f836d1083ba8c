/*
 * Takes the place of a drawing renderer in headless scenes. Text is measured with the fixed-width
 * metrics, so layout still gets usable sizes, while each drawing or clipping call only adds one to
 * a running total. Nothing here resets that total, so it spans all frames since construction.
 */
using System.Numerics;
using Qv.Toolkit.Rendering;

namespace Qv.Benchmarks;

/// <summary>A renderer that only counts what it is asked to draw, so a frame's own cost shows without a GPU.</summary>
internal sealed class CountingRenderer : IRenderer
{
    public long Calls { get; private set; }

    /// <summary>
    /// Measuring leaves the total as it is.
    /// </summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => FixedWidthFontMetrics.Instance.MeasureWidth(text, size, bold);

    public float LineHeight(float size) => FixedWidthFontMetrics.Instance.LineHeight(size);

    public void FillRect(RectF rect, Color32 color, float cornerRadius = 0) => Calls++;

    public void DrawRectOutline(RectF rect, Color32 color, float thickness, float cornerRadius = 0) => Calls++;

    public void DrawPicture(Picture picture, RectF rect, Color32 tint) => Calls++;

    public void DrawPictureRadial(Picture picture, RectF rect, Color32 tint, float fill) => Calls++;

    public void DrawText(string text, Vector2 position, float size, bool bold, Color32 color) => Calls++;

    public void PushClip(RectF rect) => Calls++;

    public void PopClip() => Calls++;
}
