using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Input;
using Qv.Toolkit.Widgets;
using static Qv.Game.UI.UIManager;

namespace Qv.Game.UI;

/// <summary>
/// A bottom-menu button: a click shows its display at once and asks the server for fresh user data, whose
/// reply then names the display again.
/// </summary>
public sealed class ButtonComponent : Component, IPointerClickHandler
{
    [SceneRef] private Image _iconImage = null!;

    private UIAction _uiButton;

    /// <summary>The display the button shows; set in the scene.</summary>
    public UIAction UiButton
    {
        get => _uiButton;
        set => _uiButton = value;
    }

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(RefreshNetworkData);

    public void OnPointerClick(PointerEventData eventData) => Instance?.SelectDisplay(_uiButton, null);

    public void RefreshNetworkData() => RequestResolver.FormNetworkRequest(Commands.GetUserData, string.Empty, string.Empty, true);

    /// <summary>The name of the picture on the icon, or an empty text without one.</summary>
    public string GetImageName()
    {
        var name = _iconImage.Picture?.Name ?? string.Empty;
        var slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }
}
