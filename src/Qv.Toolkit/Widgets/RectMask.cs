using Qv.Toolkit.Input;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>Clips the drawing and the hits of its object's descendants to its own rectangle (a progress bar's mask).</summary>
public sealed class RectMask : Component, IClipper
{
    public RectF ClipRect => Rect.WorldRect;
}
