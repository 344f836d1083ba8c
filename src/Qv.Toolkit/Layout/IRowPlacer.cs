namespace Qv.Toolkit.Layout;

/// <summary>
/// A group that places its children only when their rectangles are read: each child's slot follows from its
/// index, so a pass over 10⁵ rows writes none of them, and a row's rectangle is written when something first
/// reads it after the pass (the culled walks read the few rows near the view).
/// </summary>
internal interface IRowPlacer
{
    /// <summary>Changes whenever any row's slot may have changed; a row placed under another stamp is placed again.</summary>
    long Stamp { get; }

    /// <summary>Whether the rows hold no layout of their own, so that a pass need not walk into them.</summary>
    bool RowsNeedNoLayout { get; }

    /// <summary>A row's rectangle was changed by another hand: the next pass places every row again, as a pass over all would.</summary>
    void RowMoved();

    /// <summary>Writes the row's rectangle for its slot, without asking for a layout pass.</summary>
    void Place(SceneObject row);
}
