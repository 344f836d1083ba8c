using System.Globalization;
using Qv.Game.Models;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations;

namespace Qv.Game.UI;

/// <summary>Names a drone or radar offer with its picture and price; confirming buys it into the chosen hangar.</summary>
public sealed class ShopUnitPopup : PurchasePopup
{
    [SceneRef] private Image _droneRadarImage = null!;
    [SceneRef] private Text _price = null!;
    [Resolved] private SpriteManager _sprites = null!;

    public void Setup(Unit unit)
    {
        ShowOffer(unit, nameof(ShopUnitPopup) + "-button-confirm");

        // The price line reads "KUP 20" in Polish; the English game has its own word for it.
        var line = StringTranslator.GetString(nameof(ShopUnitPopup) + "-price") ?? "{0}";
        _price.Value = string.Format(CultureInfo.CurrentCulture, line, unit.Price.ToString("G7", CultureInfo.CurrentCulture));
        _droneRadarImage.Picture = _sprites.GetDroneRadarSprite(unit.SpriteName ?? string.Empty);
    }
}
