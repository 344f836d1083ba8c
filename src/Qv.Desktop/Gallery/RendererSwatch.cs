using System.Numerics;
using Qv.Toolkit;
using Qv.Toolkit.Rendering;

namespace Qv.Desktop.Gallery;

/// <summary>
/// The window backend's own primitives side by side, below the widgets that use them: filled and outlined
/// rectangles with and without corners, a picture plain and swept on a wide rectangle, and two nested clips,
/// so a fault in the renderer shows apart from any widget's.
/// </summary>
public sealed class RendererSwatch : Component, IDrawable
{
    private static readonly Color32 Card = new(36, 42, 56);
    private static readonly Color32 Accent = new(90, 170, 255);
    private static readonly Color32 Light = new(230, 234, 240);
    private static readonly Color32 Band = new(60, 70, 92);

    public Picture? Picture { get; set; }

    /// <summary>The line drawn through the two nested clips.</summary>
    public string Caption { get; set; } = string.Empty;

    public void Draw(IRenderer renderer)
    {
        var area = Rect.WorldRect;
        var x = area.X;
        var y = area.Y;

        renderer.FillRect(new RectF(x, y, 240, 70), Card);
        renderer.FillRect(new RectF(x + 260, y, 240, 70), Card, 24);
        renderer.DrawRectOutline(new RectF(x + 520, y, 240, 70), Accent, 4);
        renderer.DrawRectOutline(new RectF(x + 780, y, 240, 70), Accent, 4, 24);

        var row = y + 90;
        if (Picture is { } picture)
        {
            renderer.DrawPicture(picture, new RectF(x, row, 80, 80), Color32.White);
            renderer.DrawPictureRadial(picture, new RectF(x + 100, row, 200, 80), Color32.White, 0.62f);
        }

        var outer = new RectF(x + 320, row, 700, 80);
        renderer.FillRect(outer, Card, 16);
        renderer.PushClip(outer);
        renderer.PushClip(new RectF(x + 200, row + 15, 700, 50));
        renderer.FillRect(new RectF(x + 150, row, 1000, 80), Band);
        renderer.DrawText(Caption, new Vector2(x + 280, row + 22), 30, false, Light);
        renderer.PopClip();
        renderer.PopClip();
    }
}
