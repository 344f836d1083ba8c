/*
 * Runs in the top-down half of the layout pass, after preferred sizes are computed bottom-up and
 * before the object's other controllers place children inside the size set here.
 */
namespace Qv.Toolkit.Layout;

/// <summary>Resizes its own object to the preferred size of what it holds, per axis; the pivot stays in place.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set => SetLayoutValue(ref _horizontalFit, value); }

    public FitMode VerticalFit { get => _verticalFit; set => SetLayoutValue(ref _verticalFit, value); }

    public void ApplyLayout()
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained)
        {
            return;
        }

        // An axis on which no element states a preference comes back as the object's current size,
        // so fitting leaves it alone.
        var (width, height) = LayoutEngine.PreferredSize(SceneObject);
        if (GetComponent<LayoutElement>() is { } element)
        {
            // A minimum of 0 counts as stated; the default of -1 keeps the preferred width.
            if (HorizontalFit == FitMode.MinSize && element.MinWidth >= 0)
            {
                width = element.MinWidth;
            }

            if (VerticalFit == FitMode.MinSize && element.MinHeight >= 0)
            {
                height = element.MinHeight;
            }
        }

        var current = Rect.Size;
        // Both axes were measured above, so an unconstrained one must take its current value back
        // here.
        var size = new System.Numerics.Vector2(
            HorizontalFit == FitMode.Unconstrained ? current.X : width,
            VerticalFit == FitMode.Unconstrained ? current.Y : height);
        if (size != current)
        {
            Rect.SetSize(size.X, size.Y);
        }
    }
}
