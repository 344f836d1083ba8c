using System.Globalization;
using Qv.Configuration;
using Qv.Game.Core;
using Qv.Game.Models;
using Qv.Toolkit;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;
using Qv.Translations;
using Qv.Translations.Core;

namespace Qv.Game.UI;

/// <summary>
/// A hangar offer of the hangar shop: level, name, slots, lifespan, which units it takes up to which level, and
/// the price. A hangar offer has no conditions here, so its buy button is always pressable.
/// </summary>
public sealed class ShopProductHangarComponent : ShopProductComponent, ITranslatable
{
    public Unit InternalUnit = null!;

    [SceneRef] private Button _buttonOpenShopHangarPopup = null!;
    [SceneRef] private Button _buttonOpenShowUnitsAvailablePopup = null!;
    [SceneRef] private Image _hangarImage = null!;
    [SceneRef] private Text _textLifespan = null!;
    [SceneRef] private Text _textSlots = null!;
    [SceneRef] private Text _name = null!;
    [SceneRef] private Text _textUnitLevelMaxHint = null!;
    [SceneRef] private Text _textUnitLevelMaxSeparator = null!;
    [SceneRef] private Text _textUnitLevelMax = null!;
    [SceneRef] private Image _imageDrone = null!;
    [SceneRef] private Image _imageRadar = null!;
    [SceneRef] private Image _imageDiamond = null!;

    // The list of the accepted offers by name, beside the accepted units' line.
    [SceneRef] private Button _buttonOpenUnitsNamesPopup = null!;
    [Resolved] private SpriteManager _sprites = null!;

    protected override void Awake()
    {
        _buttonOpenShopHangarPopup.OnClick.AddListener(ButtonActionPopupOpenHangarShop);
        _buttonOpenShowUnitsAvailablePopup.OnClick.AddListener(ButtonActionOpenUnitsAvailablePopup);
        _buttonOpenUnitsNamesPopup.OnClick.AddListener(ButtonActionOpenUnitsNamesPopup);
    }

    public override void Setup(Unit unit)
    {
        DisposeBeforeSetup();
        InternalUnit = unit;
        _name.Value = unit.Name ?? string.Empty;
        Translate.ButtonLabel(_buttonOpenShopHangarPopup, ShopProductTexts.WordAndAmount(nameof(ShopProductHangarComponent) + "-button-buy", unit.Price));

        // The second tag opens bold again rather than closing it; bold runs to the end either way.
        _textSlots.Value = string.Format(CultureInfo.CurrentCulture, "{0} <b>{1}<b>", Word("-hint-slots"), unit.Slots);
        _hangarImage.Picture = _sprites.GetSpriteLevel_B(unit.Level);
        _textLifespan.Value = ShopProductTexts.LifespanText(nameof(ShopProductHangarComponent), unit.Lifespan, hangar: true);
        switch (unit.UnitTypes)
        {
            case "DR":
                ShowAcceptedUnits("-hint-levelMax", drones: true, radars: true, "-hint-inHangar", unit.RDLevelMax);
                break;
            case "D":
                ShowAcceptedUnits("-hint-onlyFor", drones: true, radars: false, "-hint-ofLevel", unit.RDLevelMax);
                break;
            case "R":
                ShowAcceptedUnits("-hint-onlyFor", drones: false, radars: true, "-hint-ofLevel", unit.RDLevelMax);
                break;
        }
    }

    public void ButtonActionPopupOpenHangarShop() =>
        UIManager.Instance?.SelectDisplay(UIManager.UIAction.OpenShopHangarPurchasePopup, InternalUnit);

    /// <summary>The unit shop, judged against this offer, shows only what the hangar would take, none of it for sale.</summary>
    public void ButtonActionOpenUnitsAvailablePopup()
    {
        DRShopDisplay.UnitsAvialableMode = true;
        if (DiamondManager.GameData is { } gameData)
        {
            ApplicationManager.ModuleFactory?.SetShopUnitsModules(InternalUnit, gameData);
        }

        UIManager.Instance?.SelectDisplay(UIManager.UIAction.EnterRadarShopDisplay, InternalUnit);
    }

    /// <summary>The names of the offers this hangar takes, in a popup over the hangar shop.</summary>
    public void ButtonActionOpenUnitsNamesPopup() =>
        UIManager.Instance?.SelectDisplay(UIManager.UIAction.OpenHangarUnitsAvailable, InternalUnit);

    /// <summary>Nothing: every label of the card carries a number of its offer and is set by <see cref="Setup"/>.</summary>
    public void SetupTranslation(string typeName)
    {
    }

    private void DisposeBeforeSetup()
    {
        _buttonOpenShopHangarPopup.Interactable = true;
        if (_buttonOpenShopHangarPopup.SceneObject.GetComponentInChildren<Text>() is { } label)
        {
            label.Color = Color32.White;
        }

        _imageDiamond.Picture = _sprites.Load(ShopPictures.Diamond);
    }

    private void ShowAcceptedUnits(string hintSuffix, bool drones, bool radars, string levelSuffix, int levelMax)
    {
        _textUnitLevelMaxHint.Value = Word(hintSuffix);
        _imageDrone.SceneObject.SetActive(drones);
        _imageRadar.SceneObject.SetActive(radars);
        _textUnitLevelMaxSeparator.SceneObject.SetActive(drones && radars);
        _textUnitLevelMax.Value = string.Format(CultureInfo.CurrentCulture, " {0} {1}", Word(levelSuffix), levelMax);
    }

    private static string Word(string suffix) => StringTranslator.GetString(nameof(ShopProductHangarComponent) + suffix) ?? string.Empty;
}
