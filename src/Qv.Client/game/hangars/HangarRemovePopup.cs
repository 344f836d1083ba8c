/*
 * Shows one hangar's details and turns the popup's two buttons into display changes. Setup stores
 * the unit, fills the name and level picture, then hands the popup itself to the countdown
 * manager, which can use Internal and SetTimeLeft. Neither button removes the hangar here: both
 * only ask the UI manager for another display.
 */
using Qv.Configuration;
using Qv.Game.Core;
using Qv.Game.Models;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations.Core;

namespace Qv.Game.UI;

/// <summary>A hangar's popup: its level, name and time left, with the way to remove it.</summary>
public sealed class HangarRemovePopup : PopupComponent, ILifespanable, ITranslatable
{
    /// <summary>
    /// Null until the first Setup, despite its non-nullable type.
    /// </summary>
    private Unit _internal = null!;

    [SceneRef] private Button _buttonConfirm = null!;
    [SceneRef] private Button _buttonDecline = null!;
    [SceneRef] private Image _levelImage = null!;
    [SceneRef] private Text _name = null!;
    [SceneRef] private Text _timeLeft = null!;
    [SceneRef] private Text _description = null!;
    [Resolved] private SpriteManager _sprites = null!;

    public Unit Internal => _internal;

    protected override void Awake()
    {
        _buttonConfirm.OnClick.AddListener(ButtonFunctionRemoveUnit);
        _buttonDecline.OnClick.AddListener(ButtonFunctionClosePopup);
    }

    /// <summary>The time left comes last: a hangar whose life is already over closes the popup at once.</summary>
    public void Setup(Unit unit)
    {
        // Stored before the countdown call, which receives only the popup and so reaches the unit
        // through Internal.
        _internal = unit;
        _name.Value = unit.Name ?? string.Empty;
        _levelImage.Picture = _sprites.GetSpriteLevel_A(unit.Level);
        ApplicationManager.CountdownManager?.CalculateRemoveUnitPopupTimeLeft(this);
    }

    public void SetTimeLeft(int hours, string minutes, string seconds) =>
        _timeLeft.Value = CountdownRules.TimeLeftText(hours, minutes, seconds);

    /// <summary>
    /// Passes the unit along, so the confirming display knows which hangar is meant.
    /// </summary>
    public void ButtonFunctionRemoveUnit() => UIManager.Instance?.SelectDisplay(UIManager.UIAction.ConfirmRemoveUnit, Internal);

    public void ButtonFunctionClosePopup() => UIManager.Instance?.SelectDisplay(UIManager.UIAction.EnterHangarsDisplay, null);

    /// <summary>
    /// Sets only texts that are the same for every hangar; Setup fills the rest.
    /// </summary>
    public override void SetupTranslation(string typeName)
    {
        Translate.Button(_buttonConfirm, typeName + "-button-confirm");
        Translate.Button(_buttonDecline, typeName + "-button-decline");
        Translate.Text(_description, typeName + "-description");
    }
}
