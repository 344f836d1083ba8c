using System.Numerics;

namespace Qv.Toolkit.Input;

/// <summary>What a pointer handler learns about the event.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the last drag event.</summary>
    public Vector2 Delta { get; internal set; }

    public float Wheel { get; internal set; }

    /// <summary>The press's place in a run of quick presses on one spot: 2 for a double click.</summary>
    public int ClickCount { get; set; } = 1;

    /// <summary>The object the pointer went down on (the topmost one under it).</summary>
    public SceneObject? PressTarget { get; set; }
}
