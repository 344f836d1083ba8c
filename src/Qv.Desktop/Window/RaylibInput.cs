using System.Text;
using Qv.Toolkit.Input;
using Raylib_cs;

namespace Qv.Desktop.Window;

/// <summary>Copies what the player did in the window since the last frame into the scene's input, in canvas units.</summary>
public static class RaylibInput
{
    /// <param name="input">The scene's input for the coming frame.</param>
    /// <param name="transform">Window pixels to canvas units.</param>
    /// <param name="buttons">The button's transitions since the last frame, in order, when the window's queue has them.</param>
    /// <param name="clicks">Counts the presses of double clicks, in window pixels and seconds.</param>
    public static void Poll(InputState input, Rendering.CanvasTransform transform, ReadOnlySpan<MouseButtonQueue.Transition> buttons, bool buttonsQueued, ClickCounter clicks)
    {
        var now = Raylib.GetTime();
        var pointer = transform.ToCanvas(Raylib.GetMousePosition());
        if (buttonsQueued)
        {
            foreach (var transition in buttons)
            {
                var at = transform.ToCanvas(transition.Position);
                if (transition.Down)
                {
                    input.Press(at, clicks.Press(transition.Position, now));
                }
                else
                {
                    input.Release(at);
                }
            }

            input.PointerPosition = pointer;
            input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        else
        {
            PollButtonState(input, pointer, clicks, now);
        }

        PollKeyboard(input);
    }

    // Without the queue only the state at the end of the last event poll is known.
    private static void PollButtonState(InputState input, System.Numerics.Vector2 pointer, ClickCounter clicks, double now)
    {
        input.PointerPosition = pointer;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.Press(pointer, clicks.Press(Raylib.GetMousePosition(), now));
        }
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.Release(pointer);
        }
        else
        {
            input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
    }

    private static void PollKeyboard(InputState input)
    {
        input.Wheel += Raylib.GetMouseWheelMove();

        Span<char> utf16 = stackalloc char[2];
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (!KeyMap.IsText(codepoint))
            {
                continue;
            }

            var written = new Rune(codepoint).EncodeToUtf16(utf16);
            for (var i = 0; i < written; i++)
            {
                input.Text.Add(utf16[i]);
            }
        }

        // The window's queue holds every press since the last event poll, also one released again before this
        // frame (a quick tap, automation), which the key's state alone no longer shows.
        Span<KeyboardKey> pressed = stackalloc KeyboardKey[MaxPressesPerFrame];
        var presses = 0;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (presses < pressed.Length)
            {
                pressed[presses++] = key;
            }
        }

        pressed = pressed[..presses];
        var shift = Held(pressed, KeyboardKey.LeftShift) || Held(pressed, KeyboardKey.RightShift);
        var control = Held(pressed, KeyboardKey.LeftControl) || Held(pressed, KeyboardKey.RightControl)
            || Held(pressed, KeyboardKey.LeftSuper) || Held(pressed, KeyboardKey.RightSuper);
        var alt = Held(pressed, KeyboardKey.LeftAlt) || Held(pressed, KeyboardKey.RightAlt);
        var shortcut = KeyMap.IsShortcutModifier(control, alt);

        // First presses in the order they came, then the system's auto-repeat of keys still held.
        foreach (var windowKey in pressed)
        {
            if (KeyMap.Find(windowKey, shortcut) is { } key)
            {
                input.Keys.Add(new KeyPress(key.Key, shift, shortcut));
            }
        }

        foreach (var (windowKey, key) in KeyMap.Editing)
        {
            if (Raylib.IsKeyPressedRepeat(windowKey))
            {
                input.Keys.Add(new KeyPress(key, shift, shortcut));
            }
        }

        if (shortcut)
        {
            foreach (var (windowKey, key) in KeyMap.Shortcuts)
            {
                if (Raylib.IsKeyPressedRepeat(windowKey))
                {
                    input.Keys.Add(new KeyPress(key, shift, Control: true));
                }
            }
        }
    }

    // Raylib's own queue keeps sixteen presses a frame.
    private const int MaxPressesPerFrame = 16;

    // A modifier counts while it is down, when it was pressed and let go within the frame with its key, and when it
    // was let go since the last frame: a quick Ctrl+Left (automation, a fast hand) may put Ctrl's press in one frame
    // and the arrow with Ctrl's release in the next.
    private static bool Held(ReadOnlySpan<KeyboardKey> pressed, KeyboardKey modifier) =>
        Raylib.IsKeyDown(modifier) || Raylib.IsKeyReleased(modifier) || pressed.Contains(modifier);
}
