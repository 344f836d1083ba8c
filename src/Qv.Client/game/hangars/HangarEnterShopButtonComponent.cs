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

    public void Setup(Unit hangar)
    {
        InternalHangar = hangar;
        ShowWhatFits();
    }

    /// <summary>
    /// The label says what the slot takes: a hangar of one kind ("D" or "R") names that kind, any other names both.
    /// </summary>
    public void ShowWhatFits()
    {
        if (SceneObject.GetComponentInChildren<Text>() is not { } label)
        {
            return;
        }

        Translate.Text(label, LabelKey(InternalHangar?.UnitTypes));
    }

    public static string LabelKey(string? unitTypes) => nameof(HangarEnterShopButtonComponent) + unitTypes switch
    {
        "D" => "-label-drone",
        "R" => "-label-radar",
        _ => "-label",
    };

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
