namespace Qv.Toolkit.Layout;

/// <summary>A component that sets the rectangles of its object or its children during the layout pass.</summary>
public interface ILayoutController
{
    void ApplyLayout();
}
