using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using static Qv.Game.UI.UIManager;

namespace Qv.Valut;

/// <summary>The vault's two ways on: send diamonds (to the open code while it lasts) and receive diamonds.</summary>
public sealed class ValutButtonsPopup : PopupComponent
{
    [SceneRef] private ValutDisplay _valutDisplay = null!;
    [SceneRef] private Button _buttonOpenReceiveDiamondsPopup = null!;
    [SceneRef] private Button _buttonOpenSendDiamondsPopup = null!;

    protected override void Awake()
    {
        _buttonOpenReceiveDiamondsPopup.OnClick.AddListener(ButtonFunctionOpenReceiveDiamondsPopUp);
        _buttonOpenSendDiamondsPopup.OnClick.AddListener(ButtonFunctionOpenSendDiamondsPopUp);
    }

    public void ButtonFunctionOpenReceiveDiamondsPopUp() => Instance?.SelectDisplay(UIAction.EnterReceiveDiamondsPopUp, null);

    /// <summary>The client holds at most one open code: while it lasts, sending shows it again instead of asking for another.</summary>
    public void ButtonFunctionOpenSendDiamondsPopUp() =>
        Instance?.SelectDisplay(_valutDisplay.GetCodePopupModule().InternalCode is null ? UIAction.EnterSendDiamondsPopUp : UIAction.EnterCodePopup, null);

    public override void SetupTranslation(string typeName)
    {
        Translate.Button(_buttonOpenReceiveDiamondsPopup, typeName + "-button-receive");
        Translate.Button(_buttonOpenSendDiamondsPopup, typeName + "-button-send");
    }
}
