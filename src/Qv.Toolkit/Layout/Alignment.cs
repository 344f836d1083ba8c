namespace Qv.Toolkit.Layout;

/// <summary>Where content sits inside a rectangle: vertical position (upper, middle, lower) by horizontal one.</summary>
public enum Alignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
