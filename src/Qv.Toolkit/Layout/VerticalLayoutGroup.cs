namespace Qv.Toolkit.Layout;

/// <summary>Stacks its children from the top down.</summary>
public sealed class VerticalLayoutGroup() : LayoutGroup(vertical: true);
