namespace Qv.Desktop.Rendering;

/// <summary>Which of the renderer's calls a recorded <see cref="DrawCommand"/> stands for.</summary>
public enum DrawKind : byte
{
    FillRect,
    RectOutline,
    Picture,
    PictureRadial,
    Text,
    PushClip,
    PopClip,
}
