using System.Globalization;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations;

namespace Qv.Valut;

/// <summary>The offer of an entered code, its amount and giver, with the button that redeems it.</summary>
public sealed class ValutCodeCashoutPopup : PopupComponent
{
    public const string CashoutFlag = "CASHOUT";

    [SceneRef] private Button _buttonCashoutSafeCode = null!;
    [SceneRef] private Text _textUserId = null!;
    [SceneRef] private Text _textDiamondsAmount = null!;
    [SceneRef] private Text _textDescription = null!;
    private CashOutModel? _internal;

    /// <summary>The offer shown; null until a reply brings one.</summary>
    public CashOutModel? Internal => _internal;

    protected override void Awake() => _buttonCashoutSafeCode.OnClick.AddListener(ButtonActionCodeCashout);

    public void Setup(CashOutModel cashOutModel)
    {
        const string typeName = nameof(ValutCodeCashoutPopup);
        var culture = CultureInfo.CurrentCulture;
        _internal = cashOutModel;
        _textDiamondsAmount.Value = ShopProductTexts.WordAndAmount(typeName + "-receive", cashOutModel.Amount);
        _textUserId.Value = string.Format(culture, "{0} {1}", StringTranslator.GetString(typeName + "-title"), cashOutModel.FromUserId.ToString(CultureInfo.InvariantCulture));
        Translate.Text(_textDescription, typeName + "-description");
    }

    /// <summary>Drops the offer shown, at logout: it belongs to the player who entered its code.</summary>
    public void ForgetOffer()
    {
        _internal = null;
        _textDiamondsAmount.Value = string.Empty;
        _textUserId.Value = string.Empty;
    }

    /// <summary>Redeems the entered code; it stays entered, so a second press sends it again.</summary>
    public void ButtonActionCodeCashout() =>
        RequestResolver.FormNetworkRequest(Commands.ConfirmSafeCode, ValutDisplay.InputCode, CashoutFlag, true);
}
