using System.Numerics;

namespace Qv.Toolkit.Rendering;

/// <summary>
/// The drawing surface the scene draws on, in reference-canvas units. A window backend maps those units
/// into its pixels; a headless run needs no renderer at all.
/// </summary>
public interface IRenderer : IFontMetrics
{
    void FillRect(RectF rect, Color32 color, float cornerRadius = 0);

    void DrawRectOutline(RectF rect, Color32 color, float thickness, float cornerRadius = 0);

    void DrawPicture(Picture picture, RectF rect, Color32 tint);

    /// <summary>
    /// Draws the part of the picture swept clockwise from twelve o'clock by <paramref name="fill"/> (0 to 1)
    /// of a full turn around the rectangle's centre.
    /// </summary>
    void DrawPictureRadial(Picture picture, RectF rect, Color32 tint, float fill);

    /// <summary>Draws one run of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, bool bold, Color32 color);

    /// <summary>Restricts drawing to <paramref name="rect"/> (intersected with any enclosing clip) until the matching pop.</summary>
    void PushClip(RectF rect);

    void PopClip();
}
