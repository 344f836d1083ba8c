using Qv.Game.Models;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>Names a hangar offer with its level and price; confirming buys it.</summary>
public sealed class ShopHangarPopup : PurchasePopup
{
    [SceneRef] private Image _imageLevel = null!;
    [Resolved] private SpriteManager _sprites = null!;

    public void Setup(Unit unit)
    {
        ShowOffer(unit, nameof(ShopHangarPopup) + "-button-confirm");
        _imageLevel.Picture = _sprites.GetSpriteLevel_B(unit.Level);
    }
}
