using System.Globalization;
using Qv.Game.Core;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Game.Units;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Valut;

namespace Qv.Game;

/// <summary>
/// The client's copy of the server clock. Every reply with a session sets it; between replies it gains exactly one
/// second per tick, about once a second, and each tick redraws everything that depends on time: the cards'
/// lifespans, bars and collection times, and the open removal popup. It never catches up on missed time, so a
/// long frame is one tick; the next reply sets the copy right.
/// </summary>
public sealed class CountdownManager : Component
{
    /// <summary>Seconds of frame time from one tick to the next; a little over one, so a steady 60 frames a second ticks on every 60th.</summary>
    public const float COUNT_DOWN_DELAY = 1.012f;

    /// <summary>How long a transfer code is valid.</summary>
    public const int SafeCodeLifetimeMinutes = 60;

    // Reused on every tick: the card map is copied into it so that a reply may rebuild the map meanwhile.
    private readonly List<ProfitComponent> _cards = new(32);
    private float _nextCountTime = COUNT_DOWN_DELAY;
    [Resolved] private ReplyStages _stages = null!;
    private IDisposable? _clockStage;

    /// <summary>The server's time as last sent, advanced by the ticks; the device's clock only before the first reply.</summary>
    public DateTime ServerDateTime { get; set; } = DateTime.Now;

    /// <summary>Frame time left until the next tick.</summary>
    public float NextCountTime => _nextCountTime;

    // The card map lives on the factory beside this clock on the root object.
    private ModuleFactoryQv? Factory => GetComponent<ModuleFactoryQv>();

    public void SetDateTime(DateTime dateTime) => ServerDateTime = dateTime;

    // Every reply with a session sets the clock before any card is built against it.
    protected override void Awake() => _clockStage = _stages.Register(ReplyStage.Clock, reply => SetDateTime(reply.UserData!.timeNow));

    protected override void OnDestroy() => _clockStage?.Dispose();

    public int CountDownLifespanPercentage(ITemporary temporary) => CountDownLifespanPercentage(temporary, out _);

    public int CountDownLifespanPercentage(ITemporary temporary, out int seconds) =>
        CountdownRules.LifespanPercentage(ServerDateTime, temporary.Internal, out seconds);

    public TimeSpan CountDownCollectionInterval(DroneRadarComponent droneRadarModule) =>
        CountdownRules.CollectionInterval(ServerDateTime, droneRadarModule.Internal);

    /// <summary>Hands the popup its time left and closes it once none is left; the text is set either way.</summary>
    public void CalculateRemoveUnitPopupTimeLeft(ILifespanable lifespanable)
    {
        var left = CountdownRules.LifeLeft(ServerDateTime, lifespanable.Internal);
        var (hours, minutes, seconds) = CountdownRules.TimeLeftParts(left);
        lifespanable.SetTimeLeft(hours, minutes, seconds);
        if (left.TotalSeconds <= 0)
        {
            UIManager.Instance?.SelectDisplay(UIManager.UIAction.ExitPopupWindow, null);
        }
    }

    /// <summary>
    /// Draws the open code's time left of its 60 minutes on the popup's round clock, shown or not, and ends the
    /// code once none is left.
    /// </summary>
    public void CountDownSafeCode(ValutCodeShowPopup popupValutCodeReceive)
    {
        if (DrawSafeCodeClock(popupValutCodeReceive) is { TotalSeconds: <= 0 })
        {
            popupValutCodeReceive.ForgetCode();
        }
    }

    /// <summary>
    /// Draws the open code's time left on the popup's round clock without ending the code; null when there is no
    /// code. The code popup draws its new code at once with it, so it never shows the clock of the code before.
    /// </summary>
    public TimeSpan? DrawSafeCodeClock(ValutCodeShowPopup popupValutCodeReceive)
    {
        if (popupValutCodeReceive.InternalCode is not { } code)
        {
            return null;
        }

        var left = CountdownRules.AddMinutes(code.CreatedAt, SafeCodeLifetimeMinutes) - ServerDateTime;
        Span<char> text = stackalloc char[8];
        left.TryFormat(text, out var written, @"mm\:ss", CultureInfo.InvariantCulture);
        popupValutCodeReceive.RoundClock.SetCenterText(text[..written]);
        popupValutCodeReceive.RoundClock.SetClockHands((float)left.TotalSeconds / 3600);
        return left;
    }

    protected override void Update() => Advance(Scene.DeltaTime);

    /// <summary>One frame of <paramref name="deltaTime"/> seconds; true when it was a tick.</summary>
    public bool Advance(float deltaTime)
    {
        _nextCountTime -= deltaTime;
        if (_nextCountTime >= deltaTime)
        {
            return false;
        }

        _nextCountTime = COUNT_DOWN_DELAY;
        ServerDateTime = CountdownRules.NextSecond(ServerDateTime);
        Tick();
        return true;
    }

    private void Tick()
    {
        if (Factory is { } factory)
        {
            _cards.Clear();
            _cards.AddRange(factory.GetUserUnitsModules().Values);
            foreach (var card in _cards)
            {
                if (!card.IsDestroyed)
                {
                    RedrawCard(card);
                }
            }

            _cards.Clear();
            AskForUnitsOutOfView(factory);
        }

        if (Factory?.GetValutDisplayModule()?.GetCodePopupModule() is { InternalCode: not null } codePopup)
        {
            CountDownSafeCode(codePopup);
        }

        if (UIManager.Instance is { } manager)
        {
            RedrawPopup(manager.GetPopup<HangarUnitRemovePopup>());
            RedrawPopup(manager.GetPopup<HangarRemovePopup>());
        }
    }

    /// <summary>
    /// Draws what a card shows of the time (its lifespan and, for a unit counting towards a collection, its bar and
    /// time) as of <see cref="ServerDateTime"/>, as a tick does, without asking the server for anything: for a card
    /// that the hangars list shows afresh between two ticks.
    /// </summary>
    public void Redraw(ProfitComponent card) => RedrawCard(card, ask: false);

    private void RedrawCard(ProfitComponent card, bool ask = true)
    {
        if (card is ITemporary temporary)
        {
            temporary.SetLifespanPercentage(CountDownLifespanPercentage(temporary, out _));

            // The refresh around a unit's life comes at its end, like the collection refresh: the server drops
            // what has ended on the next command, so the card goes within a second instead of lingering at 0 %.
            if (ask && CountdownRules.IsJustOver(CountdownRules.LifeLeft(ServerDateTime, temporary.Internal)))
            {
                RequestFreshUserData();
            }
        }

        if (card is DroneRadarComponent unitCard && unitCard.Internal.Collect == 0)
        {
            var unit = unitCard.Internal;
            var bar = unitCard.GetSliderBar();
            bar.SetValue(CountdownRules.WholeSeconds(ServerDateTime - unit.CollectedAt));
            var interval = CountDownCollectionInterval(unitCard);
            unitCard.SetCollectionTime(interval);
            if (CountdownRules.IsJustOver(interval))
            {
                bar.SetValue(0);
                if (ask)
                {
                    RequestFreshUserData();
                }
            }
        }
    }

    // The hangars list makes cards only for the hangars in view; the others' records ask for fresh data at the same
    // moments as a card would, so what ends out of view is brought up to date as well.
    private void AskForUnitsOutOfView(ModuleFactoryQv factory)
    {
        var cards = factory.GetUserUnitsModules();
        var hangars = factory.ListedHangars;
        for (var i = 0; i < hangars.Count; i++)
        {
            var hangar = hangars[i];
            if (!cards.ContainsKey(hangar.ID))
            {
                AskIfJustOver(hangar, collects: false);
            }

            AskForUnitsOutOfView(cards, hangar.Drones);
            AskForUnitsOutOfView(cards, hangar.Radars);
        }
    }

    private void AskForUnitsOutOfView<T>(IReadOnlyDictionary<int, ProfitComponent> cards, List<T>? units)
        where T : Unit
    {
        if (units is null)
        {
            return;
        }

        for (var i = 0; i < units.Count; i++)
        {
            if (!cards.ContainsKey(units[i].ID))
            {
                AskIfJustOver(units[i], collects: true);
            }
        }
    }

    private void AskIfJustOver(Unit unit, bool collects)
    {
        if (CountdownRules.IsJustOver(CountdownRules.LifeLeft(ServerDateTime, unit)))
        {
            RequestFreshUserData();
        }

        if (collects && unit.Collect == 0 && CountdownRules.IsJustOver(CountdownRules.CollectionInterval(ServerDateTime, unit)))
        {
            RequestFreshUserData();
        }
    }

    private void RedrawPopup(PopupComponent? popup)
    {
        if (popup is ILifespanable lifespanable && popup.SceneObject.ActiveSelf)
        {
            CalculateRemoveUnitPopupTimeLeft(lifespanable);
        }
    }

    // Past the completion gate and one per card: a refresh must not wait behind another exchange.
    private static void RequestFreshUserData() =>
        RequestResolver.FormNetworkRequest(Commands.GetUserData, string.Empty, string.Empty, true);
}
