using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations;

namespace Qv.Valut;

/// <summary>The report that another player has redeemed the player's code: who, and how many diamonds.</summary>
public sealed class ValutTransactionConfirmed : PopupComponent
{
    [SceneRef] private Text _textUserId = null!;
    [SceneRef] private Text _textDiamondsAmount = null!;
    [SceneRef] private Text _textHintTransferred = null!;
    [SceneRef] private Button _buttonClosePopup = null!;
    [SceneRef("Card")] private SceneObject _card = null!;

    protected override void Awake() => _buttonClosePopup.OnClick.AddListener(ButtonActionCodeConfirm);

    /// <summary>Fills the report with the push message's values as they came.</summary>
    public void Setup(string? fromUserId, string? amount)
    {
        const string typeName = nameof(ValutTransactionConfirmed);
        _textDiamondsAmount.Value = amount ?? string.Empty;
        _textUserId.Value = StringTranslator.GetString(typeName + "-player") + " " + fromUserId;
        Translate.Text(_textHintTransferred, typeName + "-transfer");
        UIManager.Instance?.RefreshUIElement(_card.Rect, false);
    }

    public void ButtonActionCodeConfirm() => UIManager.Instance?.SelectDisplay(UIManager.UIAction.ExitPopupWindow, null);
}
