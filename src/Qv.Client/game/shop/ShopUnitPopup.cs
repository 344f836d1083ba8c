using System.Globalization;
using Qv.Game.Models;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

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

        // "KUP" is the same in every language.
        _price.Value = string.Format(CultureInfo.CurrentCulture, "KUP {0}", unit.Price.ToString("G7", CultureInfo.CurrentCulture));
        _droneRadarImage.Picture = _sprites.GetDroneRadarSprite(unit.SpriteName ?? string.Empty);
    }
}
