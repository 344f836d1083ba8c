namespace Qv.Toolkit.Layout;

/// <summary>Lines its children up from the left.</summary>
public sealed class HorizontalLayoutGroup() : LayoutGroup(vertical: false);
