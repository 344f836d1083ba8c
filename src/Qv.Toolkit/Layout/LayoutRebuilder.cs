namespace Qv.Toolkit.Layout;

/// <summary>Lays rectangles out anew on request, outside the frame's own layout pass.</summary>
public static class LayoutRebuilder
{
    /// <summary>Measures and places the rectangle's subtree at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.Owner.Scene?.LayoutNow(rect.Owner);
    }

    /// <summary>Asks for the rectangle to be laid out in this frame's layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.Owner.Scene?.MarkLayoutDirty(rect.Owner);
    }
}
