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
    public static void Poll(InputState input, Rendering.CanvasTransform transform, ReadOnlySpan<MouseButtonQueue.Transition> buttons, bool buttonsQueued)
    {
        var pointer = transform.ToCanvas(Raylib.GetMousePosition());
        if (buttonsQueued)
        {
            foreach (var transition in buttons)
            {
                var at = transform.ToCanvas(transition.Position);
                if (transition.Down)
                {
                    input.Press(at);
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
            PollButtonState(input, pointer);
        }

        PollKeyboard(input);
    }

    // Without the queue only the state at the end of the last event poll is known.
    private static void PollButtonState(InputState input, System.Numerics.Vector2 pointer)
    {
        input.PointerPosition = pointer;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.Press(pointer);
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

        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var shortcut = KeyMap.IsShortcutModifier(control, alt);

        foreach (var (windowKey, key) in KeyMap.Editing)
        {
            if (Pressed(windowKey))
            {
                input.Keys.Add(new KeyPress(key, shift, shortcut));
            }
        }

        if (shortcut)
        {
            foreach (var (windowKey, key) in KeyMap.Shortcuts)
            {
                if (Pressed(windowKey))
                {
                    input.Keys.Add(new KeyPress(key, shift, Control: true));
                }
            }
        }
    }

    // The first press and then the system's auto-repeat while the key stays down.
    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
