using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>One drawn stretch of text: its top-left corner relative to the block, its style, a null colour for the text's own.</summary>
public readonly record struct TextPiece(string Text, float X, float Y, float Width, float Size, bool Bold, Color32? Color);
