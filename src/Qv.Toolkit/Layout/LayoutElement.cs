using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Layout;

/// <summary>
/// States the sizes its object asks of a layout group, above what its widgets measure: minimum, preferred and
/// flexible (a weight for sharing out spare room) per axis; negative values state nothing. With
/// <see cref="IgnoreLayout"/> the object takes no place in its parent's group and keeps its own rectangle.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    public float FlexibleWidth { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;

    public int LayoutPriority { get; set; } = 1;

    public void CalculatePreferredSize(IFontMetrics metrics)
    {
    }
}
