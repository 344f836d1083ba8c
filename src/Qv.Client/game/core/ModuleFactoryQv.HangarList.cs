using Qv.Configuration;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Game.Units;
using Qv.Logging;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Game;

// The hangars display's list: every hangar's record in the order of the cards, and cards only for the hangars in
// and near the view, re-used as the list scrolls. The card map holds the cards that are made.
public sealed partial class ModuleFactoryQv
{
    // The listed hangars in the order of their cards: kept ones in their places, new ones after them.
    private readonly List<Hangar> _listedHangars = [];
    private readonly Dictionary<int, int> _hangarIndex = [];
    private readonly Dictionary<int, Hangar> _replyHangars = [];
    private readonly List<Hangar> _orderScratch = [];

    // Each listed hangar's unit IDs in the order of its unit cards: those that stay keep their places and new ones
    // follow, drones before radars of the same reply, so a card made as it scrolls in shows them as one kept in view
    // would. With every listed unit by ID, to find them in that order.
    private readonly Dictionary<int, List<int>> _unitOrder = [];
    private readonly Dictionary<int, Unit> _listedUnits = [];
    private readonly HashSet<int> _hangarUnits = [];

    // The unit cards of a card being shown with another hangar, taken in order before new ones are made.
    private readonly List<ProfitComponent> _freeUnitCards = new(16);
    private int _nextFreeUnitCard;
    private HangarCardSource? _hangarCardSource;
    private VirtualList? _hangarList;

    /// <summary>
    /// Every hangar of the last reply, in the order of their cards. Cards are made only for those in and near the
    /// display's view (the card map, <see cref="GetUserUnitsModules"/>); the others are set up from their record of
    /// the time when they scroll in.
    /// </summary>
    public IReadOnlyList<Hangar> ListedHangars => _listedHangars;

    /// <summary>The list of the hangars display, which makes the cards in view.</summary>
    public VirtualList? HangarCardList => Manager is { } manager ? HangarList(manager) : null;

    private VirtualList? HangarList(UIManager manager)
    {
        if (_hangarList is { IsDestroyed: false })
        {
            return _hangarList;
        }

        _hangarList = manager.UserHangarsLayout.GetComponent<VirtualList>();
        if (_hangarList is null)
        {
            _logger.Error("[ModuleFactoryQv] The hangars' layout has no list: no hangar cards are shown.");
            return null;
        }

        _hangarList.Source = _hangarCardSource ??= new HangarCardSource(this);
        return _hangarList;
    }

    private void OrderHangars(List<Hangar> hangars)
    {
        _replyHangars.Clear();
        _replyHangars.EnsureCapacity(hangars.Count);
        foreach (var hangar in hangars)
        {
            _replyHangars.TryAdd(hangar.ID, hangar);
        }

        _orderScratch.Clear();
        _orderScratch.EnsureCapacity(hangars.Count);
        foreach (var listed in _listedHangars)
        {
            if (_replyHangars.Remove(listed.ID, out var hangar))
            {
                _orderScratch.Add(hangar);
            }
        }

        foreach (var hangar in hangars)
        {
            if (_replyHangars.Remove(hangar.ID))
            {
                _orderScratch.Add(hangar);
            }
        }

        _listedHangars.Clear();
        _listedHangars.AddRange(_orderScratch);
        _orderScratch.Clear();
        IndexHangars();
        OrderUnits();
    }

    private void OrderUnits()
    {
        _listedUnits.Clear();
        foreach (var hangar in _listedHangars)
        {
            if (!_unitOrder.TryGetValue(hangar.ID, out var order))
            {
                order = new List<int>((hangar.Drones?.Count ?? 0) + (hangar.Radars?.Count ?? 0));
                _unitOrder[hangar.ID] = order;
            }

            // The units that stay, in their places, then the new ones.
            _hangarUnits.Clear();
            ListUnits(hangar.Drones);
            ListUnits(hangar.Radars);
            var kept = 0;
            for (var i = 0; i < order.Count; i++)
            {
                if (_hangarUnits.Remove(order[i]))
                {
                    order[kept++] = order[i];
                }
            }

            order.RemoveRange(kept, order.Count - kept);
            AppendNewUnits(order, hangar.Drones);
            AppendNewUnits(order, hangar.Radars);
        }

        // Hangars no longer listed forget their order.
        foreach (var id in _unitOrder.Keys)
        {
            if (!_hangarIndex.ContainsKey(id))
            {
                _unitOrder.Remove(id);
            }
        }
    }

    private void ListUnits<T>(List<T>? units)
        where T : Unit
    {
        if (units is null)
        {
            return;
        }

        foreach (var unit in units)
        {
            _hangarUnits.Add(unit.ID);
            _listedUnits.TryAdd(unit.ID, unit);
        }
    }

    private void AppendNewUnits<T>(List<int> order, List<T>? units)
        where T : Unit
    {
        if (units is null)
        {
            return;
        }

        foreach (var unit in units)
        {
            if (_hangarUnits.Remove(unit.ID))
            {
                order.Add(unit.ID);
            }
        }
    }

    private void IndexHangars()
    {
        _hangarIndex.Clear();
        _hangarIndex.EnsureCapacity(_listedHangars.Count);
        for (var i = 0; i < _listedHangars.Count; i++)
        {
            _hangarIndex[_listedHangars[i].ID] = i;
        }
    }

    private void UnlistHangar(int id)
    {
        if (_hangarIndex.TryGetValue(id, out var index))
        {
            _listedHangars.RemoveAt(index);
            IndexHangars();
        }
    }

    private void SeeUnits(Hangar hangar)
    {
        foreach (var drone in hangar.Drones ?? [])
        {
            _seen.Add(drone.ID);
        }

        foreach (var radar in hangar.Radars ?? [])
        {
            _seen.Add(radar.ID);
        }
    }

    /// <summary>Shows a new or re-used hangar card with a hangar: its units in the unit cards it has, more if needed.</summary>
    private void BindHangarCard(HangarComponent card, Hangar hangar)
    {
        card.Setup(hangar);
        _userHangarsModules[hangar.ID] = card;

        // The card's unit cards that no unit holds now show this hangar's units, in their order.
        _freeUnitCards.Clear();
        _nextFreeUnitCard = 0;
        var children = card.DroneRadarLayout.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<ProfitComponent>() is { } unitCard && !IsMapped(unitCard))
            {
                _freeUnitCards.Add(unitCard);
            }
        }

        PlaceUnitsInOrder(card, hangar);
        for (var i = _nextFreeUnitCard; i < _freeUnitCards.Count; i++)
        {
            _freeUnitCards[i].SceneObject.Destroy();
        }

        _freeUnitCards.Clear();
        _nextFreeUnitCard = 0;
        PlaceEmptySlots(card, hangar);

        // Made or re-used as it scrolls in: its bars and times as the clock's last tick drew the others'.
        if (ApplicationManager.CountdownManager is { } clock)
        {
            clock.Redraw(card);
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].GetComponent<ProfitComponent>() is { } unitCard && IsMapped(unitCard))
                {
                    clock.Redraw(unitCard);
                }
            }
        }
    }

    // The hangar's units in the order of its cards. A unit card made here goes after the unit cards the card holds,
    // so the cards that are taken or made in this order stand in it.
    private void PlaceUnitsInOrder(HangarComponent card, Hangar hangar)
    {
        if (!_unitOrder.TryGetValue(hangar.ID, out var order))
        {
            PlaceUnits(card, hangar.Drones ?? []);
            PlaceUnits(card, hangar.Radars ?? []);
            return;
        }

        foreach (var id in order)
        {
            if (_listedUnits.TryGetValue(id, out var unit))
            {
                PlaceUnit(card, unit);
            }
        }
    }

    private ProfitComponent? TakeFreeUnitCard() =>
        _nextFreeUnitCard < _freeUnitCards.Count ? _freeUnitCards[_nextFreeUnitCard++] : null;

    private bool IsMapped(ProfitComponent card) =>
        card.Internal is { } unit && _userHangarsModules.TryGetValue(unit.ID, out var mapped) && ReferenceEquals(mapped, card);

    /// <summary>Takes a hangar card and the unit cards inside it out of the card map.</summary>
    private void ForgetCard(SceneObject item)
    {
        if (item.GetComponent<HangarComponent>() is not { } card)
        {
            return;
        }

        if (IsMapped(card))
        {
            _userHangarsModules.Remove(card.Internal.ID);
        }

        var children = card.DroneRadarLayout.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<ProfitComponent>() is { } unitCard && IsMapped(unitCard))
            {
                _userHangarsModules.Remove(unitCard.Internal.ID);
            }
        }
    }

    // A unit that a reply lists under another hangar keeps its card in the old one; when that card went or shows
    // another hangar now, the unit's own hangar card makes one.
    private void PlaceUnitsWithoutCards()
    {
        if (_hangarList is not { } list)
        {
            return;
        }

        var items = list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].GetComponent<HangarComponent>() is { Internal: Hangar hangar } card && !HasAllUnitCards(hangar))
            {
                _logger.Error("[ModuleFactoryQv] A unit of hangar " + hangar.ID + " lost its card with its former hangar's; it is made anew.");
                PlaceUnitsInOrder(card, hangar);
                PlaceEmptySlots(card, hangar);
            }
        }
    }

    private bool HasAllUnitCards(Hangar hangar)
    {
        foreach (var drone in hangar.Drones ?? [])
        {
            if (!_userHangarsModules.ContainsKey(drone.ID))
            {
                return false;
            }
        }

        foreach (var radar in hangar.Radars ?? [])
        {
            if (!_userHangarsModules.ContainsKey(radar.ID))
            {
                return false;
            }
        }

        return true;
    }

    private static int FreeSlots(Hangar hangar) =>
        Math.Max(0, hangar.Slots - (hangar.Radars?.Count ?? 0) - (hangar.Drones?.Count ?? 0));

    /// <summary>The hangars' records as the display's list sees them.</summary>
    private sealed class HangarCardSource(ModuleFactoryQv factory) : IVirtualListSource
    {
        public int Count => factory._listedHangars.Count;

        public float HeightOf(int index)
        {
            var hangar = factory._listedHangars[index];
            return HangarComponent.CardHeight(hangar.Slots, FreeSlots(hangar));
        }

        public int IndexOf(SceneObject item) =>
            item.GetComponent<HangarComponent>() is { } card && factory.IsMapped(card) && factory._hangarIndex.TryGetValue(card.Internal.ID, out var index)
                ? index
                : -1;

        public SceneObject? CreateItem(SceneObject parent) =>
            factory.Create<HangarComponent>(HangarPath, HangarModule, parent)?.SceneObject;

        public void BindItem(SceneObject item, int index)
        {
            if (item.GetComponent<HangarComponent>() is { } card)
            {
                factory.BindHangarCard(card, factory._listedHangars[index]);
            }
        }

        public void ReleaseItem(SceneObject item) => factory.ForgetCard(item);
    }
}
