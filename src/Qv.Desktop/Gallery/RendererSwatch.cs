using System.Numerics;
using Qv.Toolkit;
using Qv.Toolkit.Rendering;

namespace Qv.Desktop.Gallery;

/// <summary>
/// The window backend's own primitives side by side, below the widgets that use them: filled and outlined
/// rectangles with and without corners, both faces with the Polish letters, a picture tinted and swept,
/// and nested clips, so a fault in the renderer shows apart from any widget's.
/// </summary>
public sealed class RendererSwatch : Component, IDrawable
{
    private const string Regular = "Zażółć gęślą jaźń • ZAŻÓŁĆ GĘŚLĄ JAŹŃ";
    private const string Bold = "Pchnąć w tę łódź jeża • 0123456789";
    private const string Clipped = "This line is cut by two nested clips";

    private static readonly Color32 Card = new(36, 42, 56);
    private static readonly Color32 Accent = new(90, 170, 255);
    private static readonly Color32 Light = new(230, 234, 240);
    private static readonly Color32 Gold = new(240, 190, 70);

    public Picture? Picture { get; set; }

    public void Draw(IRenderer renderer)
    {
        var area = Rect.WorldRect;
        var x = area.X;
        var y = area.Y;

        renderer.FillRect(new RectF(x, y, 240, 120), Card);
        renderer.FillRect(new RectF(x + 260, y, 240, 120), Card, 30);
        renderer.DrawRectOutline(new RectF(x + 520, y, 240, 120), Accent, 4);
        renderer.DrawRectOutline(new RectF(x + 780, y, 240, 120), Accent, 4, 30);

        renderer.DrawText(Regular, new Vector2(x, y + 140), 40, false, Light);
        renderer.DrawText(Bold, new Vector2(x, y + 195), 40, true, Gold);

        if (Picture is { } picture)
        {
            renderer.DrawPicture(picture, new RectF(x, y + 260, 140, 140), Color32.White);
            renderer.DrawPicture(picture, new RectF(x + 160, y + 260, 140, 140), new Color32(255, 120, 120));
            renderer.DrawPictureRadial(picture, new RectF(x + 320, y + 260, 140, 140), Color32.White, 0.37f);
            renderer.DrawPictureRadial(picture, new RectF(x + 480, y + 260, 220, 140), Color32.White, 0.62f);
        }

        var outer = new RectF(x + 720, y + 260, 300, 140);
        renderer.FillRect(outer, Card, 16);
        renderer.PushClip(outer);
        renderer.PushClip(new RectF(x + 620, y + 300, 300, 60));
        renderer.FillRect(new RectF(x + 600, y + 290, 500, 80), new Color32(60, 70, 92));
        renderer.DrawText(Clipped, new Vector2(x + 600, y + 310), 30, false, Light);
        renderer.PopClip();
        renderer.PopClip();
    }
}
