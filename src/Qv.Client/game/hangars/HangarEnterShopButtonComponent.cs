using Qv.Configuration;
using Qv.Game.Models;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>An empty slot of a hangar: opens the drone and radar shop with the offers judged against that hangar.</summary>
public sealed class HangarEnterShopButtonComponent : Component
{
    public Unit InternalHangar = null!;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(ButtonActionEnterCorrectShop);
        }
    }

    public void Setup(Unit hangar) => InternalHangar = hangar;

    /// <summary>
    /// The hangar is selected first, so that a purchase from the shop names it. An empty slot always opens the
    /// shop for buying, also when the player left the view of a hangar offer's units by another way than its close.
    /// </summary>
    public void ButtonActionEnterCorrectShop()
    {
        DRShopDisplay.UnitsAvialableMode = false;
        DiamondManager.Instance.CurrentShopHangarIDSelected = InternalHangar.ID;
        if (DiamondManager.GameData is { } gameData)
        {
            ApplicationManager.ModuleFactory?.SetShopUnitsModules(InternalHangar, gameData);
        }

        UIManager.Instance?.SelectDisplay(UIManager.UIAction.EnterRadarShopDisplay, null);
    }
}
