using Qv.Game.Core;
using Qv.Game.Models;
using Qv.Toolkit;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;
using Qv.Translations;
using Qv.Translations.Core;

namespace Qv.Game.UI;

/// <summary>
/// A drone or radar offer of the unit shop, always judged against one hangar: the player's hangar whose empty
/// slot opened the shop, or a hangar offer whose accepted units are shown. A condition the hangar does not meet
/// shows its hint box and greys the card out, and the card grows by a row for each such hint.
/// </summary>
public sealed class ShopProductDroneRadarComponent : ShopProductComponent, ITranslatable
{
    public const float CardWidth = 980;
    public const float CardHeight = 570;
    public const float HintRowHeight = 65;

    public static readonly Color32 PriceGrey = new(179, 179, 179);

    [SceneRef] private Button _buttonBuyUnit = null!;
    [SceneRef] private Image _imageDiamond = null!;
    [SceneRef] private Image _imageDroneRadar = null!;
    [SceneRef] private Image _imageLevel = null!;
    [SceneRef] private Text _textIncome = null!;
    [SceneRef] private Text _textMiningSpeed = null!;
    [SceneRef] private Text _textAutominingPrice = null!;
    [SceneRef] private Text _textLifespan = null!;
    [SceneRef] private Text _textName = null!;
    [SceneRef] private Text _textPrice = null!;
    [SceneRef] private Text _textHintMining = null!;
    [SceneRef] private ShopErrorContainer _containerErrorOnlyUnitsOfType = null!;
    [SceneRef] private ShopErrorContainer _containerErrorLowLevel = null!;
    [Resolved] private SpriteManager _sprites = null!;

    public Unit InternalUnit { get; private set; } = null!;

    /// <summary>Whether the offer meets every condition of the hangar it was last judged against.</summary>
    public bool Available { get; private set; }

    protected override void Awake() => _buttonBuyUnit.OnClick.AddListener(ButtonActionPopupOpenUnitShop);

    public override void Setup(Unit unit, Unit hangar)
    {
        DisposeBeforeSetup();
        InternalUnit = unit;
        Translate.ButtonLabel(_buttonBuyUnit, ShopProductTexts.WordAndAmount(nameof(ShopProductDroneRadarComponent) + "-button-buy", unit.Price));
        _imageLevel.Picture = _sprites.GetSpriteLevel_B(unit.Level);
        _imageDroneRadar.Picture = _sprites.GetDroneRadarSprite(unit.SpriteName ?? string.Empty);
        _textName.Value = unit.Name ?? string.Empty;
        _textAutominingPrice.Value = ShopProductTexts.WordAndAmount(nameof(ShopProductDroneRadarComponent) + "-automining", unit.AutoMiningCost);
        _textIncome.Value = ShopProductTexts.Income(unit);
        _textMiningSpeed.Value = ShopProductTexts.MiningInterval(unit.MiningSpeed);
        switch (unit)
        {
            case Radar:
                _textHintMining.Value = Word("-hint-miningRadar");
                break;
            case Drone:
                _textHintMining.Value = Word("-hint-miningDrone");
                break;
        }

        _textLifespan.Value = ShopProductTexts.LifespanText(nameof(ShopProductDroneRadarComponent), unit.Lifespan, hangar: false);
        Available = CheckConditions(unit, hangar);
        if (Available)
        {
            // A card that an earlier hangar enlarged for its hints goes back to its own size.
            Rect.SetSize(CardWidth, CardHeight);
        }

        if (DRShopDisplay.UnitsAvialableMode)
        {
            SetBuyButton(false);
        }

        if (DRShopDisplay.UnitsAvialableMode && !Available)
        {
            SceneObject.SetActive(false);
        }
        else
        {
            UIManager.Instance?.RefreshUIElement(Rect, false);
        }
    }

    /// <summary>Greys the card out and makes room for <paramref name="numberOfErrors"/> hint boxes.</summary>
    public void HandleUnfulfilledConditions(int numberOfErrors)
    {
        SetBuyButton(false);
        _textPrice.Color = PriceGrey;
        _imageDiamond.Picture = _sprites.Load(ShopPictures.DiamondInactive);
        Rect.SetSize(CardWidth, HeightFor(numberOfErrors));
    }

    public static float HeightFor(int numberOfErrors) => numberOfErrors * HintRowHeight + CardHeight;

    public void ButtonActionPopupOpenUnitShop() =>
        UIManager.Instance?.SelectDisplay(UIManager.UIAction.OpenShopUnitPurchasePopup, InternalUnit);

    /// <summary>Nothing: every label of the card carries a number of its offer and is set by <see cref="Setup"/>.</summary>
    public void SetupTranslation(string typeName)
    {
    }

    private void DisposeBeforeSetup()
    {
        SceneObject.SetActive(true);
        _buttonBuyUnit.SceneObject.SetActive(true);
        SetBuyButton(true);
        _containerErrorOnlyUnitsOfType.SceneObject.SetActive(false);
        _containerErrorLowLevel.SceneObject.SetActive(false);
        _textPrice.Color = Color32.White;
        _imageDiamond.Picture = _sprites.Load(ShopPictures.Diamond);
    }

    // A hangar takes one kind of unit ("D" or "R") or both; any other value sets no type condition.
    private bool CheckConditions(Unit unit, Unit hangar)
    {
        var errors = 0;
        var wrongType = (unit is Radar && hangar.UnitTypes == "D") || (unit is Drone && hangar.UnitTypes == "R");
        if (wrongType)
        {
            ShowHint(_containerErrorOnlyUnitsOfType, unit is Radar ? "-hint-dronsOnly" : "-hint-radarsOnly");
            errors = 1;
        }

        if (hangar.RDLevelMax < unit.Level)
        {
            ShowHint(_containerErrorLowLevel, "-hint-lowLevel");
            errors++;
        }

        if (errors >= 1)
        {
            HandleUnfulfilledConditions(errors);
            return false;
        }

        return true;
    }

    private void SetBuyButton(bool active)
    {
        _buttonBuyUnit.Interactable = active;
        _buttonBuyUnit.Picture = _sprites.Load(active ? ShopPictures.BuyButton : ShopPictures.BuyButtonInactive);
    }

    private static void ShowHint(ShopErrorContainer container, string suffix)
    {
        container.SceneObject.SetActive(true);
        container.TextErrorHint.Value = Word(suffix);
    }

    private static string Word(string suffix) => StringTranslator.GetString(nameof(ShopProductDroneRadarComponent) + suffix) ?? string.Empty;
}
