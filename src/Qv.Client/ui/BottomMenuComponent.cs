using System.Numerics;
using Qv.Configuration;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>The bottom menu: four buttons and a marker over the active one; the background grows for the vault.</summary>
public sealed class BottomMenuComponent : Component
{
    public static readonly Vector2 VaultBackgroundSize = new(1800, 825);
    public static readonly Vector2 BackgroundSize = new(1800, 325);

    [SceneRef] private Image _background = null!;
    [SceneRef] private ButtonComponent _storageButton = null!;
    [SceneRef] private ButtonComponent _safeButton = null!;
    [SceneRef] private ButtonComponent _buttonStructure = null!;
    [SceneRef] private ButtonComponent _accountButton = null!;
    [SceneRef] private ActiveButtonComponent _activeButtonModule = null!;

    private readonly Dictionary<BottomButtons, ButtonComponent> _bottomMenuButtons = [];

    public enum BottomButtons
    {
        Storage,
        Valut,
        Organisation,
        Account,
    }

    /// <summary>The button marked last, or null before the first mark.</summary>
    public BottomButtons? ActiveButton { get; private set; }

    public Image Background => _background;

    public ButtonComponent GetButton(BottomButtons button) => _bottomMenuButtons[button];

    protected override void Awake()
    {
        _bottomMenuButtons[BottomButtons.Storage] = _storageButton;
        _bottomMenuButtons[BottomButtons.Valut] = _safeButton;
        _bottomMenuButtons[BottomButtons.Organisation] = _buttonStructure;
        _bottomMenuButtons[BottomButtons.Account] = _accountButton;
        _buttonStructure.GetComponent<Button>()?.OnClick.AddListener(ButtonActionStructure);
    }

    /// <summary>
    /// The organisation button's own handler: the organisation opens at the player's level, whatever level was
    /// shown before. Before the first reply there is no tree yet, and the display opens as it stands.
    /// </summary>
    public void ButtonActionStructure()
    {
        if (ApplicationManager.OrganisationFactory is { } factory && factory.PlayerNode() is { } node)
        {
            factory.SetOrganisationDisplay(node);
        }

        UIManager.Instance?.SelectDisplay(UIManager.UIAction.EnterUserOrganisation, null);
    }

    /// <summary>Moves the marker over the button, shows its highlighted icon and sizes the background.</summary>
    public void SetActiveButton(BottomButtons button)
    {
        var target = _bottomMenuButtons[button];
        ActiveButton = button;
        // The buttons' row may not have been laid out yet (the menu was just shown): place them first.
        Scene.LayoutNow();
        _activeButtonModule.Rect.SetWorldPivotPosition(target.Rect.WorldPivotPosition);
        _activeButtonModule.SceneObject.SetActive(true);
        _activeButtonModule.SetActiveImage(target.GetImageName());
        var size = button == BottomButtons.Valut ? VaultBackgroundSize : BackgroundSize;
        _background.Rect.SizeDelta = size;
    }
}
