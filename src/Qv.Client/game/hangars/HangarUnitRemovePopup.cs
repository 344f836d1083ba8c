using System.Globalization;
using Qv.Configuration;
using Qv.Game.Core;
using Qv.Game.Models;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations;
using Qv.Translations.Core;

namespace Qv.Game.UI;

/// <summary>
/// A drone's or radar's popup: picture, name and time left, with auto-mining to buy at its price and the way to
/// remove the unit. Its texts all depend on the unit and are set by <see cref="Setup"/>.
/// </summary>
public sealed class HangarUnitRemovePopup : PopupComponent, ILifespanable, ITranslatable
{
    private Unit _internal = null!;

    [SceneRef] private Button _buttonBuyAutomining = null!;
    [SceneRef] private Button _buttonRemoveUnit = null!;
    [SceneRef] private Button _buttonCancel = null!;
    [SceneRef] private Image _droneImage = null!;
    [SceneRef] private Text _name = null!;
    [SceneRef] private Text _timeLeft = null!;
    [Resolved] private SpriteManager _sprites = null!;

    public Unit Internal => _internal;

    protected override void Awake()
    {
        _buttonBuyAutomining.OnClick.AddListener(ButtonFunctionBuyAutoMining);
        _buttonRemoveUnit.OnClick.AddListener(ButtonFunctionRemoveUnit);
        _buttonCancel.OnClick.AddListener(() => UIManager.Instance?.ButtonFunctionClosePopupWindow());
    }

    public void Setup(Unit unit)
    {
        _internal = unit;
        _name.Value = unit.Name ?? string.Empty;
        _droneImage.Picture = _sprites.GetDroneRadarSprite(unit.SpriteName ?? string.Empty);
        Translate.ButtonLabel(_buttonBuyAutomining, ShopProductTexts.WordAndAmount(nameof(HangarUnitRemovePopup) + "-button-automining", unit.AutoMiningCost));
        Translate.ButtonLabel(_buttonRemoveUnit, Label("-button-remove") + " " + KindWord(unit));
        Translate.ButtonLabel(_buttonCancel, Label("-button-decline"));
        ApplicationManager.CountdownManager?.CalculateRemoveUnitPopupTimeLeft(this);
        _buttonBuyAutomining.SceneObject.SetActive(unit.autoMining != 1);
        _buttonBuyAutomining.Interactable = CanPayAutoMining(DiamondManager.UserData?.Diamonds ?? 0, unit.AutoMiningCost);
    }

    /// <summary>The price is a float widened to double, so 12.1 costs a little more than a balance of 12.1.</summary>
    public static bool CanPayAutoMining(double balance, float price) => balance >= (double)price;

    /// <summary>
    /// The record's kind in upper case: DRONE or RADAR in the English game, from the string table so that the
    /// Polish one reads "Usuń DRON" rather than an English word.
    /// </summary>
    public static string KindWord(Unit unit) => unit switch
    {
        Drone => StringTranslator.GetString(nameof(HangarUnitRemovePopup) + "-kind-drone") ?? "DRONE",
        Radar => StringTranslator.GetString(nameof(HangarUnitRemovePopup) + "-kind-radar") ?? "RADAR",
        _ => string.Empty,
    };

    public void SetTimeLeft(int hours, string minutes, string seconds) =>
        _timeLeft.Value = CountdownRules.TimeLeftText(hours, minutes, seconds);

    /// <summary>Past the completion gate; the popup stays as it is until the reply names the next display.</summary>
    public void ButtonFunctionBuyAutoMining() =>
        RequestResolver.FormNetworkRequest(Commands.BuyAutoMining, Internal.ID.ToString(CultureInfo.CurrentCulture), string.Empty, true);

    public void ButtonFunctionRemoveUnit() => UIManager.Instance?.SelectDisplay(UIManager.UIAction.ConfirmRemoveUnit, Internal);

    /// <summary>Nothing: every label here carries something of the unit.</summary>
    public override void SetupTranslation(string typeName)
    {
    }

    private static string Label(string suffix) => StringTranslator.GetString(nameof(HangarUnitRemovePopup) + suffix) ?? string.Empty;
}
