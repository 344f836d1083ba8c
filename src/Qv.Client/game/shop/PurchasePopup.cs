using System.Globalization;
using Qv.Game.Models;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations.Core;

namespace Qv.Game.UI;

/// <summary>
/// What the two purchase popups share: the offer's name, a confirm button labelled with the price and a decline
/// button. Confirming sends the offer's ID for the hangar last chosen through an empty slot, waiting for the
/// previous exchange, so a second press before the reply sends nothing; the reply decides what shows next.
/// </summary>
public abstract class PurchasePopup : PopupComponent, ITranslatable
{
    [SceneRef] private Button _buttonConfirm = null!;
    [SceneRef] private Button _buttonDecline = null!;
    [SceneRef] private Text _name = null!;
    private Unit _internalUnit = null!;

    public Unit InternalUnit => _internalUnit;

    protected override void Awake()
    {
        _buttonConfirm.OnClick.AddListener(ButtonFunctionConfirm);
        _buttonDecline.OnClick.AddListener(ButtonFunctionDecline);
    }

    public override void SetupTranslation(string type) => Translate.Button(_buttonDecline, type + "-button-decline");

    public void ButtonFunctionConfirm() =>
        RequestResolver.FormNetworkRequest(Commands.CreateStructure, _internalUnit.ID.ToString(CultureInfo.InvariantCulture), string.Empty, false);

    public void ButtonFunctionDecline() => UIManager.Instance?.SelectDisplay(UIManager.UIAction.ExitPopupWindow, null);

    /// <summary>Keeps the offer, shows its name and labels the confirm button with the word under <paramref name="confirmKey"/> and the price.</summary>
    protected void ShowOffer(Unit unit, string confirmKey)
    {
        _internalUnit = unit;
        _name.Value = unit.Name ?? string.Empty;
        Translate.ButtonLabel(_buttonConfirm, ShopProductTexts.WordAndAmount(confirmKey, unit.Price));
    }
}
