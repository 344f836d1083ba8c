using Qv.Toolkit.Rendering;

namespace Qv.Desktop.Rendering;

/// <summary>
/// One recorded call to the renderer, with everything that decides what it puts on the screen, so two frames
/// compare call by call. <see cref="Subject"/> is the picture (compared as the same object) or the text
/// (compared by its characters); a text's position is the rectangle's corner.
/// </summary>
public readonly record struct DrawCommand(DrawKind Kind, RectF Rect, Color32 Color, float Amount, float Corner, bool Bold, object? Subject);
