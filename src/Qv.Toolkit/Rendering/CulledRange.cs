using Qv.Toolkit.Layout;

namespace Qv.Toolkit.Rendering;

/// <summary>
/// The children of culled content that overlap the cull rectangle. Content laid out by a vertical layout group
/// has its shown children top to bottom in child order, so the first one in view is found by halving the list
/// and only the ones in view are visited: a list of 10⁵ rows costs what its visible rows cost. Other content is
/// looked at child by child.
/// </summary>
internal static class CulledRange
{
    /// <summary>The fewest children for which a deferring culler defers their activation; shorter lists are enabled whole.</summary>
    public const int DeferredRowsMinimum = 64;

    /// <summary>The index range [<paramref name="start"/>, <paramref name="end"/>) in which every child in view lies.</summary>
    public static void Find(SceneObject content, RectF cull, out int start, out int end)
    {
        var children = content.Children;
        start = 0;
        end = children.Count;
        if (children.Count < 16 || content.GetComponent<VerticalLayoutGroup>() is null)
        {
            return;
        }

        // The first shown child that is not wholly above the view; hidden children take no place and are skipped.
        var low = 0;
        var high = children.Count;
        while (low < high)
        {
            var probe = NextShown(children, low + ((high - low) / 2), high);
            if (probe == high)
            {
                high = low + ((high - low) / 2);
            }
            else if (children[probe].Rect.WorldRect.Bottom <= cull.Y)
            {
                low = probe + 1;
            }
            else
            {
                high = probe;
            }
        }

        start = low;
        end = start;
        while (end < children.Count && (!children[end].ActiveSelf || children[end].Rect.WorldRect.Y < cull.Bottom))
        {
            end++;
        }
    }

    /// <summary>
    /// The children of <paramref name="sceneObject"/> that a walk of the tree (the update walk, hit-testing, drawing)
    /// goes into: every one, or, when it is the <paramref name="culled"/> content, those that overlap
    /// <paramref name="cull"/>, found by <see cref="Find"/> and each woken (<see cref="Wake"/>) as it is reached.
    /// Allocates nothing.
    /// </summary>
    public static Enumerator Visit(SceneObject sceneObject, SceneObject? culled, RectF cull) => new(sceneObject, culled, cull);

    /// <summary>
    /// Whether <paramref name="content"/> is culled with its updates (by a component of its own or of the view it
    /// is the content of), and the rectangle its children must overlap to be drawn.
    /// </summary>
    public static bool CullsInsides(SceneObject content, out RectF cull)
    {
        var culler = Culler(content, content) ?? (content.Parent is { } parent ? Culler(parent, content) : null);
        cull = culler?.CullRect ?? default;
        return culler is not null;
    }

    /// <summary>Whether the object's own culler enables its children only as they come into view, once it is shown.</summary>
    public static bool DefersActivation(SceneObject content)
    {
        if (content.Children.Count < DeferredRowsMinimum)
        {
            return false;
        }

        var components = content.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IContentCuller { DefersActivation: true } culler && ReferenceEquals(culler.CulledContent, content))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Enables the waiting children of the content that lie in the cull rectangle; <paramref name="laidOut"/> when
    /// the content has just been laid out, inside a layout pass, else only while no pass is pending.
    /// </summary>
    public static void WakeInView(SceneObject content, RectF cull, bool laidOut)
    {
        if (!content.ActiveInHierarchy || content.Scene is not { } scene || (!laidOut && scene.IsLayoutPending))
        {
            return;
        }

        Find(content, cull, out var start, out var end);
        var children = content.Children;
        for (var i = start; i < end && i < children.Count; i++)
        {
            if (children[i].Rect.WorldRect.Overlaps(cull))
            {
                children[i].WakeDeferred();
            }
        }
    }

    /// <summary>
    /// Enables a child of culled content that waits for the view (see <see cref="DefersActivation"/>), once the
    /// layout is settled: before a pass, rows shown in this frame still stand where they stood before it.
    /// </summary>
    public static void Wake(SceneObject child)
    {
        if (!child.ActiveInHierarchy && child.Scene is { IsLayoutPending: false })
        {
            child.WakeDeferred();
        }
    }

    private static IContentCuller? Culler(SceneObject holder, SceneObject content)
    {
        var components = holder.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IContentCuller { CullsUpdates: true } culler && ReferenceEquals(culler.CulledContent, content))
            {
                return culler;
            }
        }

        return null;
    }

    private static int NextShown(IReadOnlyList<SceneObject> children, int from, int to)
    {
        while (from < to && !children[from].ActiveSelf)
        {
            from++;
        }

        return from;
    }

    /// <summary>The children a walk goes into, in child order; see <see cref="Visit"/>.</summary>
    public struct Enumerator
    {
        private readonly IReadOnlyList<SceneObject> _children;
        private readonly RectF _cull;
        private readonly bool _culling;
        private readonly int _end;
        private int _index;

        internal Enumerator(SceneObject sceneObject, SceneObject? culled, RectF cull)
        {
            _children = sceneObject.Children;
            _cull = cull;
            _culling = ReferenceEquals(sceneObject, culled);
            var start = 0;
            _end = _children.Count;
            if (_culling)
            {
                Find(sceneObject, cull, out start, out _end);
            }

            _index = start - 1;
            Current = null!;
        }

        public SceneObject Current { get; private set; }

        public readonly Enumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            // A child taken out during the walk shortens the list; the walk then ends early rather than fail.
            while (++_index < _end && _index < _children.Count)
            {
                var child = _children[_index];
                if (_culling)
                {
                    if (!child.Rect.WorldRect.Overlaps(_cull))
                    {
                        continue;
                    }

                    Wake(child);
                }

                Current = child;
                return true;
            }

            return false;
        }
    }
}
