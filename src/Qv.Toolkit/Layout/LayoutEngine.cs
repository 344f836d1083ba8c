using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Layout;

/// <summary>
/// The layout pass, in one fixed order: preferred sizes bottom-up (children before parents); then top-down, on
/// each object its size fitters (which settle the object's own size), its other controllers (which place the
/// children inside that size), then its children; last, bottom-up again, the controllers that act on a laid-out
/// subtree (a scroll view clamping to its content's final height). Each controller runs once per pass.
/// </summary>
internal static class LayoutEngine
{
    public static void Run(SceneObject root, IFontMetrics metrics)
    {
        CalculateSizes(root, metrics);
        Apply(root);
    }

    // `rowOnly`: a row of a list culled with its updates, whose own size does not hang on what it holds: what it
    // holds is measured only where a layout asks (its labels measure themselves when drawn).
    private static void CalculateSizes(SceneObject sceneObject, IFontMetrics metrics, bool rowOnly = false)
    {
        if (!sceneObject.ActiveInHierarchy && sceneObject.Parent is not null)
        {
            return;
        }

        var children = sceneObject.Children;
        var rows = !rowOnly && CulledRange.CullsInsides(sceneObject, out _);

        // Uniform rows are all taken to ask what the first asks, so only the first is measured.
        var first = rows && sceneObject.GetComponent<LayoutGroup>() is { UniformChildren: true };
        for (var i = 0; i < children.Count && !rowOnly; i++)
        {
            var child = children[i];
            CalculateSizes(child, metrics, rows);
            if (first && child.ActiveSelf && !child.IsDestroyed && !child.IgnoresLayout)
            {
                break;
            }
        }

        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement element)
            {
                element.CalculatePreferredSize(metrics);
            }
        }
    }

    private static void Apply(SceneObject sceneObject)
    {
        if (!sceneObject.ActiveInHierarchy && sceneObject.Parent is not null)
        {
            return;
        }

        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutSelfController fitter)
            {
                fitter.ApplyLayout();
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController controller and not ILayoutSelfController)
            {
                controller.ApplyLayout();
            }
        }

        // Rows placed as they are read, with no layout inside them, need nothing more of the pass: it does not
        // walk through 10⁵ of them.
        var children = sceneObject.Children;
        var intoChildren = sceneObject.RowPlacer is not { RowsNeedNoLayout: true };
        for (var i = 0; i < children.Count && intoChildren; i++)
        {
            Apply(children[i]);
        }

        ApplyLate(sceneObject);
    }

    /// <summary>Runs the object's late controllers, which act on its laid-out subtree.</summary>
    public static void ApplyLate(SceneObject sceneObject)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILateLayoutController late)
            {
                late.ApplyLateLayout();
            }
        }
    }

    /// <summary>The size an object asks for: the strongest element's preference, else its current size.</summary>
    public static (float Width, float Height) PreferredSize(SceneObject sceneObject)
    {
        var width = -1f;
        var height = -1f;
        var widthPriority = int.MinValue;
        var heightPriority = int.MinValue;
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element)
            {
                continue;
            }

            if (element.PreferredWidth >= 0 && element.LayoutPriority >= widthPriority)
            {
                if (element.LayoutPriority > widthPriority || element.PreferredWidth > width)
                {
                    width = element.PreferredWidth;
                }

                widthPriority = element.LayoutPriority;
            }

            if (element.PreferredHeight >= 0 && element.LayoutPriority >= heightPriority)
            {
                if (element.LayoutPriority > heightPriority || element.PreferredHeight > height)
                {
                    height = element.PreferredHeight;
                }

                heightPriority = element.LayoutPriority;
            }
        }

        if (width < 0 || height < 0)
        {
            var current = sceneObject.Rect.WorldRect;
            if (width < 0)
            {
                width = current.Width;
            }

            if (height < 0)
            {
                height = current.Height;
            }
        }

        return (width, height);
    }
}
