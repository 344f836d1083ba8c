using System.Numerics;

namespace Qv.Toolkit.Input;

/// <summary>
/// What the player did since the last frame, in reference-canvas units. A window backend (or the headless
/// driver) fills it before each frame; the frame consumes and clears it.
/// </summary>
public sealed class InputState
{
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the primary button is held.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The primary button went down during this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The primary button went up during this frame.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>Wheel movement this frame; positive scrolls the content up (towards its start).</summary>
    public float Wheel { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public List<char> Text { get; } = new(16);

    public List<KeyPress> Keys { get; } = new(8);

    public void Press(Vector2 position)
    {
        PointerPosition = position;
        PointerPressed = true;
        PointerHeld = true;
    }

    public void Release(Vector2 position)
    {
        PointerPosition = position;
        PointerReleased = true;
        PointerHeld = false;
    }

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        Text.Clear();
        Keys.Clear();
    }
}
