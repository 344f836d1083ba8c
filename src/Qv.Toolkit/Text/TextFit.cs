namespace Qv.Toolkit.Widgets;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextFit
{
    /// <summary>The text is clipped to the rectangle; lines wholly outside it are not drawn.</summary>
    Clip,

    /// <summary>Lines below the rectangle are dropped, and the last one shown is cut to end with an ellipsis.</summary>
    Ellipsis,

    /// <summary>
    /// The font shrinks until the text fits, down to the label's minimum size; text that still does not fit
    /// there ends with an ellipsis.
    /// </summary>
    Shrink,
}
