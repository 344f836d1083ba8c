using Qv.Toolkit.Input;

namespace Qv.Toolkit.Rendering;

/// <summary>Draws the active tree in hierarchy order, honouring clipping components.</summary>
internal static class SceneDrawer
{
    public static void Draw(SceneObject root, IRenderer renderer, IFocusable? focused)
    {
        DrawObject(root, renderer, null, default);
        if (focused is Component { SceneObject.ActiveInHierarchy: true } component)
        {
            // A thin ring marks where the keyboard goes.
            renderer.DrawRectOutline(component.Rect.WorldRect, FocusRing, 3, 12);
        }
    }

    private static readonly Color32 FocusRing = new(120, 190, 255, 200);

    // `culled` is the content object of the nearest culling view above, whose children outside `cullRect` are skipped.
    private static void DrawObject(SceneObject sceneObject, IRenderer renderer, SceneObject? culled, RectF cullRect)
    {
        if (!sceneObject.ActiveInHierarchy)
        {
            return;
        }

        var clips = 0;
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is IDrawable drawable)
            {
                try
                {
                    drawable.Draw(renderer);
                }
                catch (Exception exception)
                {
                    // One broken widget must not blank the rest of the frame.
                    sceneObject.Scene?.ReportError($"{component.GetType().Name}.Draw on '{sceneObject.Name}'", exception);
                }
            }

            if (component is IClipper clipper)
            {
                renderer.PushClip(clipper.ClipRect);
                clips++;
            }

            if (component is IContentCuller { CulledContent: { } content } culler)
            {
                culled = content;
                cullRect = culler.CullRect;
            }
        }

        foreach (var child in CulledRange.Visit(sceneObject, culled, cullRect))
        {
            DrawObject(child, renderer, culled, cullRect);
        }

        for (var i = 0; i < clips; i++)
        {
            renderer.PopClip();
        }
    }
}
