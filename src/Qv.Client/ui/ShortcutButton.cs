using Qv.Toolkit;

namespace Qv.Game.UI;

/// <summary>Marks a button that a key presses while it is visible: Enter for a form's main button, Escape for a way out.</summary>
public sealed class ShortcutButton : Component
{
    public ShortcutRole Role { get; set; } = ShortcutRole.Submit;
}
