using Qv.Toolkit;
using Qv.Valut;

namespace Qv.Game.UI;

// The vault's display, its popups and its list; the popups open over whatever display is current, with the
// vault's buttons under them.
public sealed partial class UIManager
{
    [SceneRef("ValutDisplay")] private ValutDisplay _valutDisplay = null!;
    [SceneRef("ValutCodeGeneratePopup")] private ValutCodeGeneratePopup _popupValutCodeGenerate = null!;
    [SceneRef("ValutCodeShowPopup")] private ValutCodeShowPopup _popupValutCodeShow = null!;
    [SceneRef("ValutCodeConfirmPopup")] private ValutCodeConfirmPopup _popupValutCodeConfirm = null!;
    [SceneRef("ValutCodeCashoutPopup")] private ValutCodeCashoutPopup _popupValutCodeCashout = null!;
    [SceneRef("ValutButtonsPopup")] private ValutButtonsPopup _popupValutButtons = null!;
    [SceneRef("ValutTransactionConfirmed")] private ValutTransactionConfirmed _popupValutTransactionConfirmed = null!;
    [SceneRef] private SceneObject _valutTransactionsLayout = null!;

    /// <summary>Whether a popup lies over the current display; the vault's buttons are part of the vault display.</summary>
    public bool IsPopupOverDisplay => _currentPopupState && _currentPopup != _popupValutButtons;

    public ValutDisplay GetValutDisplay() => _valutDisplay;

    public SceneObject GetValutTransactionsLayout() => _valutTransactionsLayout;

    private void EnterSafeDisplay(UIAction action)
    {
        _topDisplay.SceneObject.SetActive(true);
        SetMainDisplay(action);
        OpenPopup(_popupValutButtons);
        _bottomMenuModule.SetActiveButton(BottomMenuComponent.BottomButtons.Valut);
        ShowValutButtons();
    }

    private void OpenValutPopup(Models.PopupComponent popup)
    {
        OpenPopup(popup);
        if (popup == _popupValutCodeShow)
        {
            StartRoutine(RefreshRect(popup.SceneObject.Rect, false));
        }

        ShowValutButtons();
    }

    // Shown under the vault's popups without becoming the current popup.
    private void ShowValutButtons() => _popupValutButtons.SceneObject.SetActive(true);

    private bool IsValutDisplayCurrent => _currentDisplay is not null && _currentDisplay == _valutDisplay.SceneObject;
}
