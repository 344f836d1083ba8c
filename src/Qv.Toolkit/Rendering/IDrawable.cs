namespace Qv.Toolkit.Rendering;

/// <summary>A component that draws itself; drawn in hierarchy order, so later siblings lie on top.</summary>
public interface IDrawable
{
    void Draw(IRenderer renderer);
}
