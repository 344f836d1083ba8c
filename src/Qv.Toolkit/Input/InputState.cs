using System.Numerics;

namespace Qv.Toolkit.Input;

/// <summary>
/// What the player did since the last frame, in reference-canvas units. A window backend (or the headless
/// driver) fills it before each frame; the frame consumes and clears it. Presses and releases are kept in the
/// order they came, so a quick click (a tap, automation) whose press and release fall within one frame is a click.
/// </summary>
public sealed class InputState
{
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the primary button is held.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The primary button went down during this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary button went up during this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>This frame's presses and releases of the primary button, in order.</summary>
    public List<PointerTransition> PointerTransitions { get; } = new(8);

    /// <summary>Wheel movement this frame; positive scrolls the content up (towards its start).</summary>
    public float Wheel { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public List<char> Text { get; } = new(16);

    public List<KeyPress> Keys { get; } = new(8);

    /// <param name="clicks">1 for a press on its own, 2 for the second press of a double click, and so on.</param>
    public void Press(Vector2 position, int clicks = 1)
    {
        PointerPosition = position;
        PointerPressed = true;
        PointerHeld = true;
        PointerTransitions.Add(new PointerTransition(Down: true, position, Math.Max(1, clicks)));
    }

    public void Release(Vector2 position)
    {
        PointerPosition = position;
        PointerReleased = true;
        PointerHeld = false;
        PointerTransitions.Add(new PointerTransition(Down: false, position));
    }

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        PointerTransitions.Clear();
        Wheel = 0;
        Text.Clear();
        Keys.Clear();
    }
}
