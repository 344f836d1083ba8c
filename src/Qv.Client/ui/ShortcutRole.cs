namespace Qv.Game.UI;

/// <summary>Which key presses a shortcut button: Enter submits, Escape cancels.</summary>
public enum ShortcutRole
{
    Submit,
    Cancel,
}
