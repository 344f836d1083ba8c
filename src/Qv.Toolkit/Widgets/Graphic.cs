using Qv.Toolkit.Input;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// Base of every widget that draws: a colour, a hit-target flag, and a cull check that skips drawing while the
/// rectangle lies wholly outside an enclosing clipper (a scroll view's viewport), so long lists stay cheap.
/// </summary>
public abstract class Graphic : Component, IDrawable, IHitTarget
{
    private Color32 _stateTint = Color32.White;

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Whether the pointer can hit this graphic's rectangle.</summary>
    public bool RaycastTarget { get; set; } = true;

    public bool HitTestEnabled => RaycastTarget;

    /// <summary>A multiplier that controls (a button's pressed or dimmed look) lay over the colour.</summary>
    public Color32 StateTint
    {
        get => _stateTint;
        set => _stateTint = value;
    }

    /// <summary>The colour as drawn: <see cref="Color"/> times <see cref="StateTint"/>.</summary>
    public Color32 DrawColor => _stateTint == Color32.White ? Color : Color.Multiply(_stateTint);

    void IDrawable.Draw(IRenderer renderer)
    {
        var rect = Rect.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0 || IsCulled(SceneObject, rect))
        {
            return;
        }

        OnDraw(renderer, rect);
    }

    /// <summary>Draws the widget into its rectangle, in reference-canvas units.</summary>
    protected abstract void OnDraw(IRenderer renderer, RectF rect);

    /// <summary>Asks for a layout pass; harmless while the object is still being built outside a scene.</summary>
    protected void MarkLayoutDirty()
    {
        if (IsAwake)
        {
            SceneObject.Scene?.MarkLayoutDirty(SceneObject);
        }
    }

    /// <summary>True when some clipping ancestor's rectangle does not overlap <paramref name="rect"/> at all.</summary>
    public static bool IsCulled(SceneObject sceneObject, RectF rect)
    {
        for (var current = sceneObject.Parent; current is not null; current = current.Parent)
        {
            var components = current.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IClipper clipper)
                {
                    var clip = clipper.ClipRect;
                    if (rect.Right <= clip.X || rect.X >= clip.Right || rect.Bottom <= clip.Y || rect.Y >= clip.Bottom)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }
}
