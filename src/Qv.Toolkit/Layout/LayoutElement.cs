using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Layout;

/// <summary>
/// States the sizes its object asks of a layout group, above what its widgets measure: minimum, preferred and
/// flexible (a weight for sharing out spare room) per axis; negative values state nothing. With
/// <see cref="IgnoreLayout"/> the object takes no place in its parent's group and keeps its own rectangle.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private bool _ignoreLayout;
    private float _minWidth = -1;
    private float _minHeight = -1;
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;
    private float _flexibleWidth = -1;
    private float _flexibleHeight = -1;
    private int _layoutPriority = 1;

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set
        {
            SetLayoutValue(ref _ignoreLayout, value);
            AttachedObject?.RefreshIgnoresLayout();
        }
    }

    public float MinWidth { get => _minWidth; set => SetLayoutValue(ref _minWidth, value); }

    public float MinHeight { get => _minHeight; set => SetLayoutValue(ref _minHeight, value); }

    public float PreferredWidth { get => _preferredWidth; set => SetLayoutValue(ref _preferredWidth, value); }

    public float PreferredHeight { get => _preferredHeight; set => SetLayoutValue(ref _preferredHeight, value); }

    public float FlexibleWidth { get => _flexibleWidth; set => SetLayoutValue(ref _flexibleWidth, value); }

    public float FlexibleHeight { get => _flexibleHeight; set => SetLayoutValue(ref _flexibleHeight, value); }

    public int LayoutPriority { get => _layoutPriority; set => SetLayoutValue(ref _layoutPriority, value); }

    public void CalculatePreferredSize(IFontMetrics metrics)
    {
    }
}
