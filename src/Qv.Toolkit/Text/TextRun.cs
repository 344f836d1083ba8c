using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// A stretch of text in one style, as markup leaves it: <see cref="Size"/> 0 or less means the text's own
/// font size, <see cref="Bold"/> adds bold, and a null <see cref="Color"/> means the text's own colour.
/// </summary>
public readonly record struct TextRun(string Text, float Size = 0, bool Bold = false, Color32? Color = null)
{
    public bool SameStyle(in TextRun other) => Size.Equals(other.Size) && Bold == other.Bold && Color == other.Color;
}
