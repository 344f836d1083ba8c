using Qv.Toolkit;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;
using Qv.Translations.Core;
using Qv.UI;

namespace Qv.Game.UI;

/// <summary>
/// The drone and radar shop: the offers in two tabs, shown either for buying into one of the player's hangars
/// or, in <see cref="UnitsAvialableMode"/>, to show what a hangar offer would take. The tab shown is the one
/// chosen last; opening the shop does not change it. Changing the tab shows the new list from its top.
/// </summary>
public sealed class DRShopDisplay : DisplayModel, ITranslatable
{
    [SceneRef] private Button _buttonSelectLayoutRadar = null!;
    [SceneRef] private Button _buttonSelectLayoutDrone = null!;
    [SceneRef] private Button _buttonClose = null!;
    [SceneRef] private Text _radarButtonText = null!;
    [SceneRef] private Text _droneButtonText = null!;
    [SceneRef] private SceneObject _radarLayout = null!;
    [SceneRef] private SceneObject _droneLayout = null!;
    [SceneRef("Scroll")] private ScrollView _scroll = null!;
    private Color32 _veryDarkBlue;

    /// <summary>True while the shop shows which units a hangar offer accepts; one flag for the whole program.</summary>
    public static bool UnitsAvialableMode { get; set; }

    protected override void Awake()
    {
        _veryDarkBlue = new Color32(17, 20, 27, 255);
        _buttonSelectLayoutRadar.OnClick.AddListener(ButtonActionSelectRadarLayout);
        _buttonSelectLayoutDrone.OnClick.AddListener(ButtonActionSelectDroneLayout);
        _buttonClose.OnClick.AddListener(ButtonActionClose);
    }

    public SceneObject GetDroneLayout() => _droneLayout;

    public SceneObject GetRadarLayout() => _radarLayout;

    public void ButtonActionSelectRadarLayout() => SelectLayout(radars: true);

    public void ButtonActionSelectDroneLayout() => SelectLayout(radars: false);

    /// <summary>Back to where the shop was opened from: the hangar shop after showing an offer's units, else the hangars.</summary>
    public void ButtonActionClose()
    {
        UIManager.Instance?.SelectDisplay(UnitsAvialableMode ? UIManager.UIAction.EnterHangarShopDisplay : UIManager.UIAction.EnterHangarsDisplay, null);
        UnitsAvialableMode = false;
    }

    /// <summary>The keys come from this class's own name, whatever name the caller passes.</summary>
    public void SetupTranslation(string typeName)
    {
        Translate.Button(_buttonSelectLayoutRadar, nameof(DRShopDisplay) + "-button-radars");
        Translate.Button(_buttonSelectLayoutDrone, nameof(DRShopDisplay) + "-button-drones");
    }

    // The chosen tab is light with dark text, the other dark with light text. The two lists share one scroll
    // view, so a tab that changes opens at its top rather than at the other list's place.
    private void SelectLayout(bool radars)
    {
        if (_radarLayout.ActiveSelf != radars)
        {
            _scroll.ScrollToTop();
        }

        _radarLayout.SetActive(radars);
        _droneLayout.SetActive(!radars);
        _radarButtonText.Color = radars ? _veryDarkBlue : Color32.White;
        _droneButtonText.Color = radars ? Color32.White : _veryDarkBlue;
        TintTab(_buttonSelectLayoutRadar, radars ? Color32.White : _veryDarkBlue);
        TintTab(_buttonSelectLayoutDrone, radars ? _veryDarkBlue : Color32.White);
    }

    private static void TintTab(Button tab, Color32 color)
    {
        if (tab.TargetImage is { } image)
        {
            image.Color = color;
        }
    }
}
