using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>A filled rectangle with optional rounded corners and outline: cards, backgrounds, boxes.</summary>
public sealed class Panel : Graphic
{
    /// <summary>The dark blue of the game's backgrounds.</summary>
    public static readonly Color32 DarkBlue = new(17, 20, 27);

    public float CornerRadius { get; set; }

    public Color32 OutlineColor { get; set; } = Color32.Transparent;

    public float OutlineThickness { get; set; }

    protected override void OnDraw(IRenderer renderer, RectF rect)
    {
        var fill = DrawColor;
        if (fill.A > 0)
        {
            renderer.FillRect(rect, fill, CornerRadius);
        }

        if (OutlineThickness > 0 && OutlineColor.A > 0)
        {
            renderer.DrawRectOutline(rect, StateTint == Color32.White ? OutlineColor : OutlineColor.Multiply(StateTint), OutlineThickness, CornerRadius);
        }
    }
}
