namespace Qv.Toolkit.Input;

/// <summary>Restricts drawing and hits of its object's descendants to a rectangle.</summary>
public interface IClipper
{
    Rendering.RectF ClipRect { get; }
}
