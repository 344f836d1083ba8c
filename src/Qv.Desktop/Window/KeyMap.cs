using Qv.Toolkit.Input;
using Raylib_cs;

namespace Qv.Desktop.Window;

/// <summary>The window's keys the toolkit acts on, and which of them only count with Ctrl held (shortcuts).</summary>
public static class KeyMap
{
    public static readonly (KeyboardKey Window, Key Key)[] Editing =
    [
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),

        // A focused button presses on Space; fields take the space from the typed text instead.
        (KeyboardKey.Space, Key.Space),
    ];

    public static readonly (KeyboardKey Window, Key Key)[] Shortcuts =
    [
        (KeyboardKey.A, Key.A),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.X, Key.X),
    ];

    /// <summary>
    /// The toolkit's key for a pressed window key: an editing key always, a shortcut letter only with
    /// <paramref name="shortcut"/> held; null for a key the toolkit does not act on.
    /// </summary>
    public static (Key Key, bool Shortcut)? Find(KeyboardKey windowKey, bool shortcut)
    {
        foreach (var (window, key) in Editing)
        {
            if (window == windowKey)
            {
                return (key, false);
            }
        }

        if (shortcut)
        {
            foreach (var (window, key) in Shortcuts)
            {
                if (window == windowKey)
                {
                    return (key, true);
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Whether a held Ctrl makes a shortcut. Windows reports AltGr as Ctrl+Alt, and Polish letters are typed
    /// with AltGr (AltGr+A is "ą"), so Ctrl with Alt held is no shortcut.
    /// </summary>
    public static bool IsShortcutModifier(bool control, bool alt) => control && !alt;

    /// <summary>Whether a typed code point is text for a field (control characters are not).</summary>
    public static bool IsText(int codepoint) =>
        codepoint >= 0x20 && codepoint != 0x7F && !(codepoint is >= 0x80 and < 0xA0) && System.Text.Rune.IsValid(codepoint);
}
