namespace Qv.Toolkit.Layout;

public enum FitMode
{
    /// <summary>The size is left as it is.</summary>
    Unconstrained,

    /// <summary>The size follows what the object's layout elements (a group, a text) prefer.</summary>
    PreferredSize,

    /// <summary>The size follows the minimum a <see cref="LayoutElement"/> states, else the preferred size.</summary>
    MinSize,
}
