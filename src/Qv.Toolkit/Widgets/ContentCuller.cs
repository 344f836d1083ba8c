using Qv.Toolkit.Input;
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
///
/// The keyboard reaches such a list's rows too: when the focus comes to a row, the row is scrolled into view and
/// the nearest rows before and after it that can take the focus are enabled, so that Tab and Shift+Tab move on to
/// them however far from the view they lie; while the focus is elsewhere, the first row from the top of the view
/// (within <see cref="FocusLookAhead"/> rows) that can take it is enabled, so that Tab comes into the list there.
/// </remarks>
public sealed class ContentCuller : Component, IContentCuller, ILateLayoutController
{
    private ScrollView? _view;
    private bool _placingOnShow;

    /// <summary>How many rows below the view's top are looked through for one to take the focus from outside the list.</summary>
    private const int FocusLookAhead = 64;

    // The focus and the scroll offset that the keyboard's rows were last prepared for.
    private IFocusable? _followedFocus;
    private float _followedOffset = float.NaN;

    /// <summary>Whether the children outside the view also get no start and no update until they come into view.</summary>
    public bool CullsUpdates { get; set; }

    /// <summary>Whether the rows are enabled only as they come into view, not when the list is shown.</summary>
    public bool DefersActivation { get; set; }

    SceneObject? IContentCuller.CulledContent => View is not null ? SceneObject : null;

    RectF IContentCuller.CullRect => View?.Rect.WorldRect ?? default;

    // A list whose rows are placed as they are read is placed as soon as it is shown, which costs what its first
    // row costs: until the frame's layout pass, the culled walks before it (the updates) then find the few rows
    // near the view instead of taking 10⁵ rows never placed, all at one spot, to be in view.
    protected override void OnEnable()
    {
        if (DefersActivation && GetComponent<LayoutGroup>() is { PlacesRowsOnRead: true })
        {
            // The list's place comes with the pass; the rows in view are woken there, not where it stood before.
            _placingOnShow = true;
            try
            {
                Scene.LayoutWoken(SceneObject);
            }
            finally
            {
                _placingOnShow = false;
            }
        }
    }

    // The rows in view once the list is placed, so the frame that shows it enables them before it draws.
    public void ApplyLateLayout() => WakeInView(laidOut: true);

    // The rows that scrolling by input or by the updates before this one brought into view, and those the focus
    // can go to next.
    protected override void Update()
    {
        WakeInView(laidOut: false);
        if (DefersActivation && View is { } view && !Scene.IsLayoutPending)
        {
            FollowFocus(view);
        }
    }

    private void FollowFocus(ScrollView view)
    {
        var focused = Scene.InputRouter.Focused;
        var focusMoved = !ReferenceEquals(focused, _followedFocus);
        var row = RowOf(focused);
        if (!focusMoved && (row is not null || view.VerticalOffset == _followedOffset))
        {
            return;
        }

        _followedFocus = focused;
        var rows = SceneObject.Children;
        if (row is null)
        {
            CulledRange.Find(SceneObject, view.Rect.WorldRect, out var start, out _);
            WakeFocusable(rows, start, 1, FocusLookAhead);
        }
        else
        {
            ScrollIntoView(view, row.Rect.WorldRect);
            var at = row.SiblingIndex;
            WakeFocusable(rows, at + 1, 1, rows.Count);
            WakeFocusable(rows, at - 1, -1, rows.Count);
        }

        _followedOffset = view.VerticalOffset;
    }

    /// <summary>The row of this list that holds the focused widget, if any.</summary>
    private SceneObject? RowOf(IFocusable? focused)
    {
        for (var at = (focused as Component)?.SceneObject; at is not null; at = at.Parent)
        {
            if (ReferenceEquals(at.Parent, SceneObject))
            {
                return at;
            }
        }

        return null;
    }

    private static void ScrollIntoView(ScrollView view, RectF row)
    {
        var shown = view.Rect.WorldRect;
        if (row.Y < shown.Y)
        {
            view.VerticalOffset -= shown.Y - row.Y;
        }
        else if (row.Bottom > shown.Bottom)
        {
            view.VerticalOffset += MathF.Min(row.Bottom - shown.Bottom, row.Y - shown.Y);
        }
    }

    /// <summary>Enables the first row from <paramref name="from"/> on, in the direction of <paramref name="step"/>, that can take the focus.</summary>
    private static void WakeFocusable(IReadOnlyList<SceneObject> rows, int from, int step, int most)
    {
        for (var i = from; i >= 0 && i < rows.Count && most-- > 0; i += step)
        {
            if (rows[i].ActiveSelf && HoldsFocusable(rows[i]))
            {
                rows[i].WakeDeferred();
                return;
            }
        }
    }

    // Whether the object or one of its shown descendants can take the focus, whether or not it is enabled yet.
    private static bool HoldsFocusable(SceneObject sceneObject)
    {
        if (sceneObject.GetComponent<IFocusable>() is { CanFocus: true })
        {
            return true;
        }

        var children = sceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf && HoldsFocusable(children[i]))
            {
                return true;
            }
        }

        return false;
    }

    private void WakeInView(bool laidOut)
    {
        if (DefersActivation && !_placingOnShow && View is { } view)
        {
            CulledRange.WakeInView(SceneObject, view.Rect.WorldRect, laidOut);
        }
    }

    private ScrollView? View => _view is { IsDestroyed: false } ? _view : _view = ScrollView.Above(SceneObject);
}
