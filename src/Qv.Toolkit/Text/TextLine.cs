namespace Qv.Toolkit.Widgets;

/// <summary>One line: its pieces (a range of <see cref="TextLayout.Pieces"/>), width, top and height.</summary>
public readonly record struct TextLine(int FirstPiece, int PieceCount, float Width, float Top, float Height);
