using Qv.Toolkit.Layout;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// Culls its own object's children against the scroll view it lies in, as <see cref="ScrollView.CullsContent"/>
/// does for the view's direct content: for a list that sits one level deeper (a column of the content beside
/// others), so that its rows outside the view are not drawn, not hit and, with <see cref="CullsUpdates"/>, not
/// updated. Only for children that draw inside their own rectangles.
/// </summary>
/// <remarks>
/// With <see cref="DefersActivation"/>, showing the list (its object or one above it) enables none of its rows:
/// each is enabled, and its insides laid out, when it first lies in the view while the list is shown: after the
/// list's layout pass, in the frame's update (after the scrolls of input and of the updates before this one),
/// and when it is drawn or hit. Until then a row outside the view reads as not active in the hierarchy, though its
/// own flag is set and it takes its place in the list. So a list of 10⁵ rows is shown and hidden at the cost of
/// its visible rows. Lists shorter than <see cref="CulledRange.DeferredRowsMinimum"/> are enabled whole.
/// </remarks>
public sealed class ContentCuller : Component, IContentCuller, ILateLayoutController
{
    private ScrollView? _view;

    /// <summary>Whether the children outside the view also get no start and no update until they come into view.</summary>
    public bool CullsUpdates { get; set; }

    /// <summary>Whether the rows are enabled only as they come into view, not when the list is shown.</summary>
    public bool DefersActivation { get; set; }

    SceneObject? IContentCuller.CulledContent => View is not null ? SceneObject : null;

    RectF IContentCuller.CullRect => View?.Rect.WorldRect ?? default;

    // The rows in view once the list is placed, so the frame that shows it enables them before it draws.
    public void ApplyLateLayout() => WakeInView(laidOut: true);

    // The rows that scrolling by input or by the updates before this one brought into view.
    protected override void Update() => WakeInView(laidOut: false);

    private void WakeInView(bool laidOut)
    {
        if (DefersActivation && View is { } view)
        {
            CulledRange.WakeInView(SceneObject, view.Rect.WorldRect, laidOut);
        }
    }

    private ScrollView? View
    {
        get
        {
            if (_view is { IsDestroyed: false })
            {
                return _view;
            }

            _view = null;
            for (var above = SceneObject.Parent; above is not null && _view is null; above = above.Parent)
            {
                _view = above.GetComponent<ScrollView>();
            }

            return _view;
        }
    }
}
