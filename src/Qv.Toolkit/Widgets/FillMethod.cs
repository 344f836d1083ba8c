namespace Qv.Toolkit.Widgets;

public enum FillMethod
{
    /// <summary>The whole picture, whatever <see cref="Image.FillAmount"/> says.</summary>
    None,

    /// <summary>A clockwise sweep from twelve o'clock covering <see cref="Image.FillAmount"/> of a full turn.</summary>
    Radial,
}
