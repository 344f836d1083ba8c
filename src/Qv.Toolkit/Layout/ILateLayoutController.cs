namespace Qv.Toolkit.Layout;

/// <summary>A component that acts on its subtree once the layout pass has sized and placed all of it.</summary>
public interface ILateLayoutController
{
    void ApplyLateLayout();
}
