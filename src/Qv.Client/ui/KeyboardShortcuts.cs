using Qv.Toolkit;
using Qv.Toolkit.Input;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>
/// Desktop keys over the whole canvas: Enter presses the main button of what is in front (the open popup, else
/// the current display), Escape its way out (a popup's close or decline button, a display's back button).
/// Keys that a focused field or button uses itself never arrive here.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    private readonly List<ShortcutButton> _buttons = new(32);

    protected override void Awake() => Scene.UnhandledKey += OnKey;

    protected override void OnDestroy() => Scene.UnhandledKey -= OnKey;

    private void OnKey(KeyPress key)
    {
        var role = key.Key switch
        {
            Key.Enter => ShortcutRole.Submit,
            Key.Escape => ShortcutRole.Cancel,
            _ => (ShortcutRole?)null,
        };
        if (role is { } wanted && Frontmost(wanted) is { } button)
        {
            button.Click();
        }
    }

    /// <summary>The visible button of the role that lies in front: the last one in drawing order.</summary>
    private Button? Frontmost(ShortcutRole role)
    {
        _buttons.Clear();
        SceneObject.GetComponentsInChildren(_buttons);
        for (var i = _buttons.Count - 1; i >= 0; i--)
        {
            var candidate = _buttons[i];
            if (candidate.Role == role && candidate.SceneObject.ActiveInHierarchy && candidate.GetComponent<Button>() is { IsPressable: true } button)
            {
                _buttons.Clear();
                return button;
            }
        }

        _buttons.Clear();
        return null;
    }
}
