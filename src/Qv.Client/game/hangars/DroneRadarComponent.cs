using System.Globalization;
using Qv.Configuration;
using Qv.Game.Core;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations.Core;
using Qv.UserInterface;

namespace Qv.Game.Units;

/// <summary>
/// A drone's or radar's card. Counting mode (nothing waiting) shows the bar towards the next collection with the
/// time to it; collecting mode shows the collect button with the waiting amount. Only a reply changes the mode.
/// </summary>
public sealed class DroneRadarComponent : ProfitComponent, ITemporary, ITranslatable
{
    // Room for any float in the shortest general form, "-1,234567E+38" and the like.
    private const int IncomeLength = 32;

    private Unit _internal = null!;

    [SceneRef] private Image _droneImage = null!;
    [SceneRef] private Image _imageAutoMining = null!;
    [SceneRef] private SliderBar _sliderBar = null!;
    [SceneRef] private Text _income = null!;
    [SceneRef] private Text _nextCollectionTime = null!;
    [SceneRef] private Text _nextCollectionTimeGray = null!;
    [SceneRef] private Text _textLifespanPercentage = null!;
    [SceneRef] private Button _buttonCollect = null!;
    [SceneRef] private Button _buttonOpenRemoveUnitPopup = null!;
    [Resolved] private SpriteManager _sprites = null!;

    public override Unit Internal
    {
        get => _internal;
        set => _internal = value;
    }

    protected override void Awake()
    {
        _buttonCollect.OnClick.AddListener(ButtonActionCollectDiamonds);
        _buttonOpenRemoveUnitPopup.OnClick.AddListener(ButtonActionRemoveUnitPopup);
    }

    public override void Setup(Unit unit)
    {
        Internal = unit;
        var clock = ApplicationManager.CountdownManager;
        if (clock is not null)
        {
            SetLifespanPercentage(clock.CountDownLifespanPercentage(this, out _));
        }

        _sliderBar.SetMaxValue(unit.MiningSpeed * 60);
        _droneImage.Picture = _sprites.GetDroneRadarSprite(unit.SpriteName ?? string.Empty);
        if (clock is not null)
        {
            // As characters, like the tick: a reply that leaves the time as it was makes no new text.
            SetCollectionTime(clock.CountDownCollectionInterval(this));
        }

        if (unit is Radar)
        {
            // Formatted into a buffer: an income that stays makes no new text.
            Span<char> income = stackalloc char[IncomeLength];
            unit.IncomeMin.TryFormat(income, out var length, "G7", CultureInfo.CurrentCulture);
            _income.SetValue(income[..length]);
        }
        else
        {
            _income.Value = "?";
        }
        var waiting = unit.Collect != 0;
        if (waiting)
        {
            Translate.ButtonLabel(_buttonCollect, ShopProductTexts.WordAndAmount(nameof(DroneRadarComponent) + "-button-collect", unit.Collect));
        }

        _nextCollectionTime.SceneObject.SetActive(!waiting);
        _buttonCollect.SceneObject.SetActive(waiting);
        _sliderBar.SceneObject.SetActive(!waiting);
        _imageAutoMining.SceneObject.SetActive(unit.autoMining == 1);
    }

    public void SetLifespanPercentage(int percentage) => _textLifespanPercentage.Value = TimerTexts.Percent(percentage);

    public void SetCollectionTime(string text)
    {
        _nextCollectionTime.Value = text;
        _nextCollectionTimeGray.Value = text;
    }

    /// <summary>
    /// <see cref="SetCollectionTime(string)"/> with the collection-time text of the interval, handed to both labels
    /// as characters: a card scrolled out of sight never makes the string it would show.
    /// </summary>
    public void SetCollectionTime(TimeSpan interval)
    {
        Span<char> text = stackalloc char[CountdownRules.CollectionTimeMaxLength];
        text = text[..CountdownRules.FormatCollectionTime(interval, text)];
        _nextCollectionTime.SetValue(text);
        _nextCollectionTimeGray.SetValue(text);
    }

    public SliderBar GetSliderBar() => _sliderBar;

    /// <summary>Sent on every press, past the completion gate; the bar starts over at once, the amounts come with the reply.</summary>
    public void ButtonActionCollectDiamonds()
    {
        RequestResolver.FormNetworkRequest(Commands.CollectDiamonds, Internal.ID.ToString(CultureInfo.CurrentCulture), string.Empty, true);
        _sliderBar.Initialise();
        _sliderBar.SetValue(1);
    }

    public void ButtonActionRemoveUnitPopup() => UIManager.Instance?.SelectDisplay(UIManager.UIAction.EnterRemoveUnitPopup, Internal);

    /// <summary>Nothing: the one translated label, the collect button's, carries the amount and is set by <see cref="Setup"/>.</summary>
    public void SetupTranslation(string typeName)
    {
    }
}
