using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// Culls its own object's children against the scroll view it lies in, as <see cref="ScrollView.CullsContent"/>
/// does for the view's direct content: for a list that sits one level deeper (a column of the content beside
/// others), so that its rows outside the view are not drawn, not hit and, with <see cref="CullsUpdates"/>, not
/// updated. Only for children that draw inside their own rectangles.
/// </summary>
public sealed class ContentCuller : Component, IContentCuller
{
    private ScrollView? _view;

    /// <summary>Whether the children outside the view also get no start and no update until they come into view.</summary>
    public bool CullsUpdates { get; set; }

    SceneObject? IContentCuller.CulledContent => View is not null ? SceneObject : null;

    RectF IContentCuller.CullRect => View?.Rect.WorldRect ?? default;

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
