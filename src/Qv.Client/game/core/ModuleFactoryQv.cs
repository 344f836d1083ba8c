using Korvo.game.core;
using Microsoft.Extensions.Logging;
using Qv.Game.Core;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Game.Units;
using Qv.Logging;
using Qv.Networking;
using Qv.Toolkit;

namespace Qv.Game;

/// <summary>
/// Builds the hangars display and the shops from each reply: one card per hangar, drone and radar the player owns
/// and one per offer, kept in maps by ID. A card whose ID stays is set up again where it is, new IDs get new
/// cards at the end of their container, and the player's cards that a reply no longer lists are destroyed (offer
/// cards never are). The IDs of the player's hangars, drones and radars share one key space, and so do the offers'.
/// </summary>
public sealed partial class ModuleFactoryQv : ModuleFactory
{
    public const string HangarPath = "modules/Hangar";
    public const string ShopPath = "modules/Shop";
    public const string HangarModule = "HangarModule";
    public const string DroneRadarModule = "DroneRadarModule";
    public const string HangarButtonEnterShopModule = "HangarButtonEnterShopModule";
    public const string ButtonEnterShopDisplay = "ButtonEnterShopDisplay";
    public const string HangarShopModule = "HangarShopModule";
    public const string DroneRadarShopModule = "DroneRadarShopModule";

    private readonly Dictionary<int, ShopProductComponent> _shopProductModules = [];
    private readonly Dictionary<int, ProfitComponent> _userHangarsModules = new(64);
    private readonly HashSet<int> _seen = [];
    private readonly List<int> _gone = [];
    private readonly HashSet<string> _missingTemplates = [];

    // The hangar offers listed while the hangar shop was hidden whose cards are still to be made or set up, from
    // _nextWaitingOffer on: each offer's latest record at the place where it was first listed since its card was
    // last set up, those places by offer ID, and the frame of the last reply that listed offers.
    private readonly List<Hangar> _waitingOffers = [];
    private readonly Dictionary<int, int> _waitingOfferPlaces = [];
    private int _nextWaitingOffer;
    private long _offersFrame;

    // The offer IDs whose cards are unit offer cards; an ID that a hangar offer's card holds is not among them.
    private readonly HashSet<int> _unitOfferCards = [];
    [Resolved] private ILoggerFactory _loggers = null!;
    [Resolved] private ReplyStages _stages = null!;
    private IDisposable[] _replyStages = [];
    private HangarButtonNewComponent? _buttonEnterHangarShop;
    private ILogger _logger = null!;

    /// <summary>The button to the hangar shop while the player owns no hangar; null otherwise.</summary>
    public HangarButtonNewComponent? ButtonEnterHangarShop => _buttonEnterHangarShop;

    private void WarmUpTemplates() => _ = Scene.Resources.Templates.WarmUp(
            HangarPath + "/" + HangarModule,
            HangarPath + "/" + DroneRadarModule,
            HangarPath + "/" + HangarButtonEnterShopModule,
            ShopPath + "/" + HangarShopModule,
            ShopPath + "/" + DroneRadarShopModule,
            ValutPath + "/" + TransactionModule,
            Qv.Game.Organisation.OrganisationFactory.ModulePath + "/" + Qv.Game.Organisation.OrganisationFactory.ModuleName);

    /// <summary>
    /// Every reply with a session rebuilds the shop's hangar offers, then the player's cards, and later the
    /// vault; the exchange has checked the lists each stage reads before it runs it.
    /// </summary>
    protected override void Awake()
    {
        _logger = _loggers.For<ModuleFactoryQv>();

        // The cards' templates are first copied by the first reply, a large one all at once; they are readied
        // once the window shows its first frame, so as not to compete with its opening.
        Scene.AfterFirstFrame(WarmUpTemplates);
        _replyStages =
        [
            _stages.Register(ReplyStage.HangarShopModules, reply => ListHangarShopOffers(reply.GameData!.Hangars!)),
            _stages.Register(ReplyStage.HangarCards, reply => RefreshHangarComponents(reply.UserData!.Hangars!)),
            _stages.Register(ReplyStage.Vault, reply => SetValutModules(reply.ValutData!, reply.UserData!.userId, reply.CodeData, reply.CashOutModel)),
        ];
    }

    protected override void OnDestroy()
    {
        foreach (var stage in _replyStages)
        {
            stage.Dispose();
        }
    }

    /// <summary>Sets up, in frames after a reply, the hangar offers that the reply left waiting while the shop is hidden.</summary>
    protected override void Update()
    {
        if (HasWaitingHangarShopOffers && Scene.FrameCount != _offersFrame)
        {
            MakeWaitingHangarShopModules(HangarShopCardsPerFrame);
        }
    }

    public AccountDisplay? GetAccountDisplay() => Manager?.GetAccountDisplay();

    /// <summary>The player's hangar and unit cards by ID; the countdown clock visits them on every tick.</summary>
    public IReadOnlyDictionary<int, ProfitComponent> GetUserUnitsModules() => _userHangarsModules;

    /// <summary>The offer cards of both shops by offer ID.</summary>
    public IReadOnlyDictionary<int, ShopProductComponent> GetShopProductModules()
    {
        MakeWaitingHangarShopModules();
        return _shopProductModules;
    }

    /// <summary>Whether hangar offers of earlier replies still wait for their cards to be made or set up.</summary>
    public bool HasWaitingHangarShopOffers => _nextWaitingOffer < _waitingOffers.Count;

    /// <summary>How many waiting hangar offers a later frame makes or sets up while the hangar shop is hidden.</summary>
    public int HangarShopCardsPerFrame { get; set; } = 1;

    /// <summary>
    /// Brings the hangar and unit cards in line with the player's hangars. Hangars keep the order in which they
    /// were first listed, new ones follow in the reply's order, unit cards that stay keep their places, and each
    /// hangar's empty-slot buttons come last. Only the hangars in and near the display's view have cards (see
    /// <see cref="ListedHangars"/>); those that have one are set up again here, and the others get theirs, set up
    /// from their record of the time, when they scroll into view.
    /// </summary>
    public void RefreshHangarComponents(List<Hangar> hangars)
    {
        var manager = Manager;
        if (manager is null)
        {
            return;
        }

        _seen.Clear();
        Reserve(hangars);
        OrderHangars(hangars);
        foreach (var hangar in hangars)
        {
            _seen.Add(hangar.ID);
            SeeUnits(hangar);
            if (!_userHangarsModules.TryGetValue(hangar.ID, out var existing))
            {
                continue;
            }

            if (existing is not HangarComponent card)
            {
                // Not expected with distinct IDs; the unexpected card makes way for the hangar's own.
                _logger.Error("[ModuleFactoryQv] The card of " + hangar.ID + " is not a hangar card; it is made anew.");
                DestroyCard(hangar.ID);
                continue;
            }

            card.Setup(hangar);
            PlaceUnits(card, hangar.Drones ?? []);
            PlaceUnits(card, hangar.Radars ?? []);
            PlaceEmptySlots(card, hangar);
        }

        // Unit cards of units no longer listed go; the cards of hangars no longer listed are the list's to re-use.
        _gone.Clear();
        foreach (var (id, card) in _userHangarsModules)
        {
            if (!_seen.Contains(id) && card is not HangarComponent)
            {
                _gone.Add(id);
            }
        }

        foreach (var id in _gone)
        {
            DestroyCard(id);
        }

        HangarList(manager)?.Refresh();
        PlaceUnitsWithoutCards();
        PlaceNewHangarButton(manager);
    }

    /// <summary>
    /// A reply's hangar offers: set up at once while the hangar shop is shown. Otherwise they wait, so that a
    /// reply's frame, the first large one above all, does not make and set up cards nobody sees: the next frames
    /// with no cards or rows of their own to make take <see cref="HangarShopCardsPerFrame"/> of them each, and
    /// showing the shop takes the rest (<see cref="MakeWaitingHangarShopModules()"/>). What waits is each offer's
    /// latest record, in the order the offers were first listed, which is what the replies one after another would
    /// have left in the shop.
    /// </summary>
    public void ListHangarShopOffers(List<Hangar> hangars)
    {
        if (Manager is { } manager && manager.BuyHangarLayout.ActiveInHierarchy)
        {
            RefreshHangarShopModules(hangars);
            return;
        }

        _offersFrame = SceneObject.Scene?.FrameCount ?? 0;
        foreach (var offer in hangars)
        {
            if (_waitingOfferPlaces.TryGetValue(offer.ID, out var place))
            {
                _waitingOffers[place] = offer;
            }
            else
            {
                _waitingOfferPlaces[offer.ID] = _waitingOffers.Count;
                _waitingOffers.Add(offer);
            }
        }
    }

    /// <summary>Makes and sets up the cards of all the hangar offers that wait; the shop calls it as it is shown.</summary>
    public void MakeWaitingHangarShopModules() => MakeWaitingHangarShopModules(int.MaxValue);

    private void MakeWaitingHangarShopModules(int count)
    {
        for (var made = 0; made < count && HasWaitingHangarShopOffers; made++)
        {
            // Taken off the list first: the offer is set up through the same path as a shown shop's.
            var offer = _waitingOffers[_nextWaitingOffer++];
            _waitingOfferPlaces.Remove(offer.ID);
            SetUpHangarShopModule(offer);
        }

        if (!HasWaitingHangarShopOffers)
        {
            _waitingOffers.Clear();
            _waitingOfferPlaces.Clear();
            _nextWaitingOffer = 0;
        }
    }

    /// <summary>Sets up a card for every hangar offer; an offer that a later catalogue drops keeps its card.</summary>
    public void RefreshHangarShopModules(List<Hangar> hangars)
    {
        // Offers that waited come first, as they were listed first.
        MakeWaitingHangarShopModules();
        SetUpHangarShopModules(hangars);
    }

    private void SetUpHangarShopModules(List<Hangar> hangars)
    {
        foreach (var offer in hangars)
        {
            SetUpHangarShopModule(offer);
        }
    }

    private void SetUpHangarShopModule(Hangar offer)
    {
        if (_shopProductModules.TryGetValue(offer.ID, out var card))
        {
            card.Setup(offer);
        }
        else if (Manager is { } manager && Create<ShopProductComponent>(ShopPath, HangarShopModule, manager.BuyHangarLayout) is { } created)
        {
            created.Setup(offer);
            _shopProductModules[offer.ID] = created;
        }
    }

    /// <summary>Sets up the drone and radar offers judged against <paramref name="hangar"/>, the player's or an offer.</summary>
    public void SetShopUnitsModules(Unit hangar, GameData gameData)
    {
        // An ID that a hangar offer holds gets no unit card, also while that offer's card waits.
        MakeWaitingHangarShopModules();
        SetShopUnits(gameData.Drones ?? [], hangar, UIManager.UIAction.EnterDroneShopDisplay, static shop => shop.GetDroneLayout());
        SetShopUnits(gameData.Radars ?? [], hangar, UIManager.UIAction.EnterRadarShopDisplay, static shop => shop.GetRadarLayout());
    }

    /// <summary>
    /// Destroys the card of <paramref name="structureID"/> with everything inside it, when there is one. A hangar's
    /// card takes its hangar out of the list until the next reply.
    /// </summary>
    public void DestroyUserDataModule(int structureID)
    {
        if (_userHangarsModules.TryGetValue(structureID, out var card) && card is HangarComponent && Manager is { } manager)
        {
            card.SceneObject.Destroy();
            ForgetCard(card.SceneObject);
            UnlistHangar(structureID);
            HangarList(manager)?.Refresh();
            return;
        }

        DestroyCard(structureID);
    }

    private void DestroyCard(int structureID)
    {
        if (_userHangarsModules.Remove(structureID, out var card))
        {
            card.SceneObject.Destroy();
        }
    }

    // Room for every hangar and unit listed at once: grown one by one, the first large reply would leave a trail of
    // tables behind.
    private void Reserve(List<Hangar> hangars)
    {
        var cards = hangars.Count;
        foreach (var hangar in hangars)
        {
            cards += (hangar.Drones?.Count ?? 0) + (hangar.Radars?.Count ?? 0);
        }

        _seen.EnsureCapacity(cards);
    }

    private void PlaceUnits<T>(HangarComponent hangarCard, List<T> units)
        where T : Unit
    {
        foreach (var unit in units)
        {
            PlaceUnit(hangarCard, unit);
        }
    }

    private void PlaceUnit(HangarComponent hangarCard, Unit unit)
    {
        _seen.Add(unit.ID);
        if (_userHangarsModules.TryGetValue(unit.ID, out var card))
        {
            // A unit keeps its card where it is, even when a reply lists it under another hangar.
            card.Setup(unit);
        }
        else if (TakeFreeUnitCard() is { } free)
        {
            _userHangarsModules[unit.ID] = free;
            free.Setup(unit);
        }
        else if (Create<ProfitComponent>(HangarPath, DroneRadarModule, hangarCard.DroneRadarLayout) is { } created)
        {
            _userHangarsModules[unit.ID] = created;
            created.Setup(unit);
        }
    }

    // The buttons a card has are kept from one reply to the next: a repeated reply with free slots makes none.
    // Surplus ones go, missing ones are made, and all of them follow the unit cards, new ones included.
    private void PlaceEmptySlots(HangarComponent card, Hangar hangar)
    {
        var free = Math.Max(0, hangar.Slots - (hangar.Radars?.Count ?? 0) - (hangar.Drones?.Count ?? 0));
        var buttons = card.EnterShopButtons;
        while (buttons.Count > free)
        {
            buttons[^1].SceneObject.Destroy();
            buttons.RemoveAt(buttons.Count - 1);
        }

        var children = card.DroneRadarLayout.Children;
        var last = true;
        for (var i = 0; i < buttons.Count && last; i++)
        {
            last = ReferenceEquals(children[children.Count - buttons.Count + i], buttons[i].SceneObject);
        }

        foreach (var button in buttons)
        {
            if (!last)
            {
                button.SceneObject.SetSiblingIndex(children.Count);
            }

            button.Setup(hangar);
        }

        while (buttons.Count < free
            && Create<HangarEnterShopButtonComponent>(HangarPath, HangarButtonEnterShopModule, card.DroneRadarLayout) is { } button)
        {
            button.Setup(hangar);
            buttons.Add(button);
        }

        card.SetupHeight();
    }

    // The button stands in for the cards, so it is there exactly while there are none, made anew on each such reply.
    private void PlaceNewHangarButton(UIManager manager)
    {
        if (_buttonEnterHangarShop is not null)
        {
            _buttonEnterHangarShop.SceneObject.Destroy();
            _buttonEnterHangarShop = null;
        }

        if (_listedHangars.Count == 0)
        {
            _buttonEnterHangarShop = Create<HangarButtonNewComponent>(HangarPath, ButtonEnterShopDisplay, manager.UserHangarsLayout);
            _buttonEnterHangarShop?.SetupTranslation(nameof(HangarButtonNewComponent));
        }
    }

    private void SetShopUnits<T>(List<T> offers, Unit hangar, UIManager.UIAction display, Func<DRShopDisplay, SceneObject> layoutOf)
        where T : Unit
    {
        foreach (var offer in offers)
        {
            if (_shopProductModules.TryGetValue(offer.ID, out var card))
            {
                // An ID that a hangar offer holds gets no unit card.
                if (_unitOfferCards.Contains(offer.ID))
                {
                    card.Setup(offer, hangar);
                }
            }
            else if (Manager?.FindDisplay(display)?.GetComponent<DRShopDisplay>() is { } shop
                && layoutOf(shop) is var layout
                && Create<ShopProductComponent>(ShopPath, DroneRadarShopModule, layout) is { } created)
            {
                created.Setup(offer, hangar);
                _shopProductModules[offer.ID] = created;
                _unitOfferCards.Add(offer.ID);
            }
        }
    }

    /// <summary>A copy of the template with its component; null, logged once per template, when it cannot be made.</summary>
    private T? Create<T>(string path, string moduleName, SceneObject parent)
        where T : Component
    {
        var fullPath = path + "/" + moduleName;
        if (!Scene.Resources.Templates.Exists(fullPath))
        {
            if (_missingTemplates.Add(fullPath))
            {
                _logger.Error("[ModuleFactoryQv] No template " + fullPath + ": its cards are not shown.");
            }

            return null;
        }

        var module = InstantiateModule(path, moduleName, parent);
        if (module.GetComponent<T>() is { } component)
        {
            return component;
        }

        _logger.Error("[ModuleFactoryQv] The template " + fullPath + " carries no " + typeof(T).Name + ".");
        module.Destroy();
        return null;
    }

    private static UIManager? Manager => UIManager.Instance;
}
