using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Layout;

/// <summary>
/// The objects whose layout changed since the last pass, and a pass over only what those changes can move.
/// A change of an object moves its own subtree (the children's rectangles hang on it); it reaches its parent
/// when the parent measures or places its children (a group, or any controller that is not a size fitter), and
/// from there on upwards while each parent does. The ordinary layout pass then runs over the highest object each
/// change reaches, once, leaving out one that lies inside another; after them the late controllers above those
/// objects run, deepest first, as the pass over the whole scene runs them after their subtrees (a scroll view
/// clamping to its content's new height). Nothing else reads what changed, so a pass over the whole scene would
/// leave it as it is.
/// </summary>
internal sealed class LayoutMarks
{
    private readonly List<SceneObject> _changed = new(64);
    private readonly List<SceneObject> _roots = new(64);
    private readonly List<(int Depth, SceneObject Object)> _lates = new(8);

    public bool Any => _changed.Count > 0;

    public void Mark(SceneObject changed)
    {
        if (changed.LayoutMarkedBy != this)
        {
            changed.LayoutMarkedBy = this;
            _changed.Add(changed);
        }
    }

    /// <summary>Lays out the subtrees the marked changes reach; the roots are found now, in the tree as it is after every change.</summary>
    public void Run(Scene scene, IFontMetrics metrics)
    {
        for (var i = 0; i < _changed.Count; i++)
        {
            if (ReachOf(_changed[i], scene) is { LayoutRoot: false } root)
            {
                root.LayoutRoot = true;
                _roots.Add(root);
            }
        }

        for (var i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (!HasRootAbove(root))
            {
                LayoutEngine.Run(root, metrics);
                AddLatesAbove(root);
            }
        }

        for (var i = 0; i < _lates.Count; i++)
        {
            LayoutEngine.ApplyLate(_lates[i].Object);
        }
    }

    public void Clear()
    {
        for (var i = 0; i < _changed.Count; i++)
        {
            if (_changed[i].LayoutMarkedBy == this)
            {
                _changed[i].LayoutMarkedBy = null;
            }
        }

        for (var i = 0; i < _roots.Count; i++)
        {
            _roots[i].LayoutRoot = false;
        }

        _changed.Clear();
        _roots.Clear();
        _lates.Clear();
    }

    /// <summary>
    /// The highest object whose layout a change of this one can alter; null when no pass would lay it out: it was
    /// destroyed, it lies outside the scene's tree (moved away, its parent's marked instead), or some ancestor of
    /// it is hidden (showing that ancestor marks it then).
    /// </summary>
    internal static SceneObject? ReachOf(SceneObject changed, Scene scene)
    {
        if (changed.IsDestroyed || changed.Scene != scene)
        {
            return null;
        }

        var root = changed;
        var climbing = true;
        var top = changed;
        for (var ancestor = changed.Parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (!ancestor.ActiveInHierarchy)
            {
                return null;
            }

            if (climbing && ReadsChildren(ancestor))
            {
                root = ancestor;
            }
            else
            {
                climbing = false;
            }

            top = ancestor;
        }

        return top == scene.Root ? root : null;
    }

    private static bool HasRootAbove(SceneObject root)
    {
        for (var ancestor = root.Parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor.LayoutRoot)
            {
                return true;
            }
        }

        return false;
    }

    // The late controllers above a laid-out root, kept deepest first; each object once.
    private void AddLatesAbove(SceneObject root)
    {
        var depth = 0;
        for (var ancestor = root.Parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            depth++;
        }

        for (var ancestor = root.Parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            depth--;
            if (!HasLateController(ancestor))
            {
                continue;
            }

            var at = 0;
            while (at < _lates.Count && _lates[at].Depth > depth)
            {
                at++;
            }

            var known = false;
            for (var i = at; i < _lates.Count && _lates[i].Depth == depth; i++)
            {
                known |= _lates[i].Object == ancestor;
            }

            if (!known)
            {
                _lates.Insert(at, (depth, ancestor));
            }
        }
    }

    private static bool HasLateController(SceneObject sceneObject)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILateLayoutController)
            {
                return true;
            }
        }

        return false;
    }

    // Whether an object's layout reads its children: a controller that places them (a group), or an element whose
    // preferred size is made of theirs. A size fitter alone reads only its own object's elements, a layout element
    // and a label only their own values and rectangle.
    internal static bool ReadsChildren(SceneObject sceneObject)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case ContentSizeFitter or LayoutElement or Widgets.Text:
                    break;
                case ILayoutController or ILayoutElement:
                    return true;
            }
        }

        return false;
    }
}
