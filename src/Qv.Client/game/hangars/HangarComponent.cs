using Qv.Configuration;
using Qv.Game.Core;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Game.Units;

/// <summary>
/// A hangar's card: name, level picture, a round clock with the life left, a remove button, and below them the
/// hangar's unit cards followed by one button per free slot.
/// </summary>
public sealed class HangarComponent : ProfitComponent, ITemporary
{
    /// <summary>Height of a unit card's row.</summary>
    public const int UnitRowHeight = 250;

    /// <summary>Height of an empty-slot button's row.</summary>
    public const int EmptySlotRowHeight = 280;

    /// <summary>The card's head and margins.</summary>
    public const int HeadHeight = 180;

    private Unit _internal = null!;

    [SceneRef] public SceneObject DroneRadarLayout = null!;
    [SceneRef] private Button _buttonOpenRemoveHangarPopup = null!;
    [SceneRef] private Image _levelImage = null!;
    [SceneRef] private Text _name = null!;
    [SceneRef] private RectTransform _rectTransformBackground = null!;
    [SceneRef] private UIRoundClock _roundClock = null!;
    [Resolved] private SpriteManager _sprites = null!;

    /// <summary>The empty-slot buttons now in <see cref="DroneRadarLayout"/>, the last of its children.</summary>
    public List<HangarEnterShopButtonComponent> EnterShopButtons { get; } = [];

    public override Unit Internal
    {
        get => _internal;
        set => _internal = value;
    }

    protected override void Awake() => _buttonOpenRemoveHangarPopup.OnClick.AddListener(OpenRemoveHangarPopup);

    /// <summary>
    /// Shows the hangar. Its empty-slot buttons stay: the factory sets them up again, makes or drops as many as the
    /// free slots ask and keeps them after the units, rather than making them anew on every reply.
    /// </summary>
    public override void Setup(Unit hangar)
    {
        Internal = hangar;
        _name.Value = hangar.Name ?? string.Empty;
        _levelImage.Picture = _sprites.GetSpriteLevel_A(hangar.Level);
        if (Clock is { } clock)
        {
            SetLifespanPercentage(clock.CountDownLifespanPercentage(this));
        }
    }

    public void SetLifespanPercentage(int value)
    {
        _roundClock.SetClockHands(value / 100f);
        _roundClock.SetCenterText(TimerTexts.Percent(value));
    }

    /// <summary>A unit row per filled slot, a taller row per empty-slot button, and the head; the width stays.</summary>
    public void SetupHeight()
    {
        var height = CardHeight(Internal.Slots, EnterShopButtons.Count);
        Rect.SetHeight(height);
        _rectTransformBackground.SetHeight(height);
    }

    public static int CardHeight(int slots, int emptySlotButtons) =>
        (slots - emptySlotButtons) * UnitRowHeight + emptySlotButtons * EmptySlotRowHeight + HeadHeight;

    public void OpenRemoveHangarPopup() => UIManager.Instance?.SelectDisplay(UIManager.UIAction.PopupHangarRemove, Internal);

    private static CountdownManager? Clock => ApplicationManager.CountdownManager;
}
