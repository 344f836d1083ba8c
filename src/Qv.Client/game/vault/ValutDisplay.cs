using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Valut;

/// <summary>
/// The vault: the player's past transfers, one row each, under a title. It holds the code popup and the transfer
/// report, which lie over every display and so sit beside it in the scene rather than inside it.
/// </summary>
public sealed class ValutDisplay : PopupComponent
{
    [SceneRef] private Text _textTitle = null!;
    [SceneRef] private ValutCodeShowPopup _valutCodePopup = null!;
    [SceneRef] private ValutTransactionConfirmed _popupTransactionConfirmed = null!;
    [SceneRef("EmptyList")] private SceneObject _emptyList = null!;

    /// <summary>
    /// The code the player last entered to receive diamonds, one for the whole program: the code entry sets it and
    /// the cash-out sends it. Null until a code has been entered; it stays after the cash-out.
    /// </summary>
    public static string? InputCode { get; set; }

    public ValutCodeShowPopup GetCodePopupModule() => _valutCodePopup;

    public ValutTransactionConfirmed GetTransactionConfirmed() => _popupTransactionConfirmed;

    /// <summary>Whether the word on an empty vault stands in the list's place; shown while there is no row.</summary>
    public bool IsEmptyListShown => _emptyList.ActiveSelf;

    /// <summary>Shows the word on an empty vault in the list's place, or hides it once the list has a row.</summary>
    public void ShowEmptyList(bool empty) => _emptyList.SetActive(empty);

    /// <summary>
    /// Another player has redeemed the player's code (the push message of the redemption): the code is gone, and
    /// the report shows the giver's number and the amount as the message carries them.
    /// </summary>
    public void ReportTransfer(string? fromUserId, string? amount)
    {
        _valutCodePopup.ForgetCode();
        _popupTransactionConfirmed.Setup(fromUserId, amount);
        _popupTransactionConfirmed.SceneObject.SetActive(true);
    }

    public override void SetupTranslation(string typeName) => Translate.Text(_textTitle, typeName + "-title");
}
