using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>A popup's close button: it takes the display manager's close action, as the popups register none of their own.</summary>
public sealed class ClosePopupButton : Component
{
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(() => UIManager.Instance?.ButtonFunctionClosePopupWindow());
}
