/*
 * Checks how the module factory turns successive lists of hangar records into cards, unit cards
 * and empty-slot buttons. Tests call RefreshHangarComponents as a server reply would, then compare
 * the factory's modules with the children in the scene tree. Later tests use forty hangars, where
 * cards exist only near the view, and scroll to make them come and go. Hangars and units share one
 * lookup by id, so a key may name either kind.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Game.Units;
using Qv.Toolkit;
using static Qv.Client.Tests.Hangars.Records;

namespace Qv.Client.Tests.Hangars;

[Collection(StaticStateCollection.Name)]
public sealed class ModuleBuildingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own scene. The field
    /// initializer runs before the constructor body, which needs the clock that this scene brings.
    /// </summary>
    private readonly GameScene _game = GameScene.Start();

    public ModuleBuildingTests() => ApplicationManager.CountdownManager!.SetDateTime(Now);

    private ModuleFactoryQv Factory => ApplicationManager.ModuleFactory!;

    private SceneObject Layout => _game.Manager.UserHangarsLayout;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A card is 250 per filled slot, 280 per button and 180 for the head: 4 slots with 2 buttons
    /// give 2 * 250 + 2 * 280 + 180 = 1240. Filled slots are slots minus buttons and are not held
    /// at zero, so 2 slots with 3 buttons give -250 + 840 + 180 = 770.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 1240)]
    [InlineData(3, 3, 1020)]
    [InlineData(3, 0, 930)]
    [InlineData(2, 3, 770)]
    public void A_hangar_card_is_a_unit_row_per_filled_slot_an_empty_slot_row_per_button_and_its_head(int slots, int buttons, int height) =>
        Assert.Equal(height, HangarComponent.CardHeight(slots, buttons));

    [Fact]
    public void Cards_follow_the_replies_in_first_creation_order_with_units_kept_in_place()
    {
        var drone = Drone(11);
        Factory.RefreshHangarComponents([Hangar(1, 3, [drone], name: "A"), Hangar(2, 2, name: "B")]);

        Assert.Equal([1, 2], HangarIds());
        var a = Card(1);
        Assert.Equal([11], UnitIds(a));
        // Buttons stand for the slots left over: three slots less one drone.
        Assert.Equal(2, a.EnterShopButtons.Count);
        Assert.Equal(2, Card(2).EnterShopButtons.Count);
        Assert.Equal(250 + 2 * 280 + 180, a.Rect.Height);
        Assert.Null(Factory.ButtonEnterHangarShop);
        Assert.Equal(["DroneRadarModule", "HangarButtonEnterShopModule", "HangarButtonEnterShopModule"], a.DroneRadarLayout.Children.Select(c => c.Name));

        // B, then A with a new radar after the drone, then a new hangar C: A and B keep their places.
        var droneCard = Factory.GetUserUnitsModules()[11];
        Factory.RefreshHangarComponents([Hangar(2, 2, name: "B"), Hangar(1, 3, [Drone(11)], [Radar(12)], name: "A"), Hangar(3, 1, name: "C")]);
        Assert.Equal([1, 2, 3], HangarIds());
        Assert.Same(droneCard, Factory.GetUserUnitsModules()[11]);
        Assert.Equal([11, 12], UnitIds(a));
        Assert.Single(a.EnterShopButtons);
        Assert.Equal(2 * 250 + 280 + 180, a.Rect.Height);

        // Without A: its card and its unit cards go.
        Factory.RefreshHangarComponents([Hangar(2, 2, name: "B"), Hangar(3, 1, name: "C")]);
        Assert.Equal([2, 3], HangarIds());
        Assert.True(a.IsDestroyed);
        Assert.True(droneCard.IsDestroyed);
        // Only the two hangar ids remain, so units 11 and 12 left the lookup together with their
        // hangar's card.
        Assert.Equal([2, 3], Factory.GetUserUnitsModules().Keys.Order());
    }

    [Fact]
    public void The_new_hangar_button_stands_alone_while_there_is_no_hangar_and_is_made_anew_each_time()
    {
        Factory.RefreshHangarComponents([Hangar(1, 1)]);
        Factory.RefreshHangarComponents([]);
        var first = Factory.ButtonEnterHangarShop;
        Assert.NotNull(first);
        Assert.Empty(Factory.GetUserUnitsModules());
        Assert.Equal(["ButtonEnterShopDisplay"], Layout.Children.Select(c => c.Name));
        Assert.Equal("Buy a hangar", _game.Driver.ReadText("Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/ButtonEnterShopDisplay/_buttonOpenShopHangarDisplay/Label"));

        // A second empty list replaces the button instead of keeping it, so a reference held
        // across a refresh may point to a destroyed one.
        Factory.RefreshHangarComponents([]);
        Assert.True(first!.IsDestroyed);
        Assert.NotSame(first, Factory.ButtonEnterHangarShop);
        Assert.Single(Layout.Children);

        Factory.RefreshHangarComponents([Hangar(1, 1)]);
        Assert.Null(Factory.ButtonEnterHangarShop);
        Assert.Equal(["HangarModule"], Layout.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_unit_listed_under_another_hangar_keeps_its_card_where_it_is_and_takes_the_new_record()
    {
        Factory.RefreshHangarComponents([Hangar(1, 2, [Drone(11)]), Hangar(2, 2)]);
        var moved = Drone(11, collect: 4);

        Factory.RefreshHangarComponents([Hangar(1, 2), Hangar(2, 2, [moved])]);

        var card = Factory.GetUserUnitsModules()[11];
        Assert.Same(moved, card.Internal);
        // The card stays under hangar 1, although only hangar 2 lists the unit now; just its
        // record is replaced.
        Assert.Same(Card(1).DroneRadarLayout, card.SceneObject.Parent);
        Assert.Empty(UnitIds(Card(2)));
        // The button count comes from the record, not from the cards present: two slots less one
        // listed drone leave one button, even though hangar 2 shows no unit card.
        Assert.Single(Card(2).EnterShopButtons);
    }

    [Fact]
    public void A_unit_listed_under_another_hangar_when_its_old_one_goes_gets_a_card_in_the_new_one()
    {
        // Hangar 1 is absent from the next list, so its card goes and cannot go on holding the
        // drone's card. The unit must end up with a live card under hangar 2.
        Factory.RefreshHangarComponents([Hangar(1, 2, [Drone(11)]), Hangar(2, 2)]);

        Factory.RefreshHangarComponents([Hangar(2, 2, [Drone(11)])]);

        var card = Factory.GetUserUnitsModules()[11];
        Assert.False(card.IsDestroyed);
        Assert.Same(Card(2).DroneRadarLayout, card.SceneObject.Parent);
        Assert.Equal([11], UnitIds(Card(2)));
        Assert.Single(Card(2).EnterShopButtons);
        Assert.Equal([2], HangarIds());
    }

    [Fact]
    public void A_hangar_with_fewer_slots_than_units_gets_no_buttons_and_its_height_from_its_slots()
    {
        Factory.RefreshHangarComponents([Hangar(1, 1, [Drone(11), Drone(12)])]);

        Assert.Empty(Card(1).EnterShopButtons);
        // One slot makes one row, 250 + 180, although two units are listed.
        Assert.Equal(250 + 180, Card(1).Rect.Height);
    }

    [Fact]
    public void An_empty_slot_selects_its_hangar_before_the_unit_shop_is_asked_for()
    {
        DiamondManager.GameData = new GameData { Hangars = [], Drones = [], Radars = [] };
        Factory.RefreshHangarComponents([Hangar(57, 1)]);

        // The action is called directly, without a click. Afterwards the selected id must be that
        // of the button's own hangar.
        Card(57).EnterShopButtons[0].ButtonActionEnterCorrectShop();

        Assert.Equal(57, DiamondManager.Instance.CurrentShopHangarIDSelected);
    }

    [Fact]
    public void Destroying_a_module_by_id_removes_only_that_card()
    {
        Factory.RefreshHangarComponents([Hangar(1, 2, [Drone(11)])]);

        Factory.DestroyUserDataModule(11);
        // No module has the id 99; the call must do nothing and not fail.
        Factory.DestroyUserDataModule(99);

        Assert.Equal([1], Factory.GetUserUnitsModules().Keys);
        Assert.Empty(UnitIds(Card(1)));

        // A hangar's card goes with its hangar's place in the list, until the next reply lists it again.
        var card = Card(1);
        Factory.DestroyUserDataModule(1);
        Assert.True(card.IsDestroyed);
        Assert.Empty(Factory.GetUserUnitsModules());
        Assert.Empty(Factory.ListedHangars);
        // Removing the last hangar by id leaves the layout empty. The new-hangar button comes from
        // a refresh with an empty list, not from this call.
        Assert.Empty(Layout.Children);
    }

    [Fact]
    public void A_long_list_has_cards_only_in_view_in_order_and_shows_each_hangar_as_it_is_now_when_it_scrolls_in()
    {
        // Forty hangars of 960 each, a view of 1295: a few cards, for the list's top, out of forty records.
        static Hangar Full(int id, string name = "Alpha") => Hangar(id, 3, [Drone(id * 10)], [Radar((id * 10) + 1)], name);
        Factory.RefreshHangarComponents([.. Enumerable.Range(1, 40).Select(id => Full(id))]);
        _game.Select(UIManager.UIAction.EnterHangarsDisplay);
        _game.Driver.Frame();
        var top = HangarIds();
        Assert.Equal(40, Factory.ListedHangars.Count);
        // A card of 960 and a gap of 36 leave the second hangar partly inside a view of 1295, so
        // at least two cards are needed. The upper bound leaves room for spare ones.
        Assert.InRange(top.Length, 2, 4);
        Assert.Equal(Enumerable.Range(1, top.Length), top);
        // A hangar in view brings three keys, its own and those of its two units: hangar 1 gives
        // 1, 10 and 11.
        Assert.Equal([.. top.SelectMany(id => new[] { id, id * 10, (id * 10) + 1 }).Order()], Factory.GetUserUnitsModules().Keys.Order());
        var view = _game.Driver.Get<Qv.Toolkit.Widgets.ScrollView>("Canvas/UserHangarsDisplay/Scroll");
        // The content is as high as if all forty cards existed: forty heights, 39 gaps of 36 and
        // 50 more. The scroll range therefore does not depend on which cards are made.
        Assert.Equal(40 * 960 + 39 * 36 + 10 + 40, view.Content!.Rect.Height);
        var made = Layout.Children.ToArray();

        // Hangar 1 changes while out of view, and the clock runs on: scrolled back, its card shows it as it is now.
        _game.Driver.Key(Qv.Toolkit.Input.Key.End);
        _game.Driver.Frame();
        Assert.Equal(40, HangarIds()[^1]);
        Assert.Equal(Enumerable.Range(41 - HangarIds().Length, HangarIds().Length), HangarIds());
        Assert.False(Factory.GetUserUnitsModules().ContainsKey(1));
        // The scene objects made for the top are still children of the layout at the bottom, so
        // scrolling reuses them for other hangars rather than destroying them.
        Assert.Subset(Layout.Children.ToHashSet(), made.ToHashSet());
        Factory.RefreshHangarComponents([Full(1, "One"), .. Enumerable.Range(2, 39).Select(id => Full(id))]);
        for (var tick = 0; tick < 3; tick++)
        {
            ApplicationManager.CountdownManager!.TickOnce();
        }

        _game.Driver.Key(Qv.Toolkit.Input.Key.Home);
        _game.Driver.Frame();
        Assert.Equal(Enumerable.Range(1, HangarIds().Length), HangarIds());
        Assert.Equal("One", Card(1).Internal.Name);
        Assert.Equal("One", _game.Driver.ReadText("Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/HangarModule/_name"));
        // Key 10 is the drone of hangar 1 here. Hangar 10 has the same number but is out of view,
        // and the cast would fail if it were found instead.
        var unit = (DroneRadarComponent)Factory.GetUserUnitsModules()[10];
        var clock = ApplicationManager.CountdownManager!;
        Assert.Equal(Now.AddSeconds(3), clock.ServerDateTime);
        // The bar shows the seconds since collection by the present clock, so a card coming into
        // view makes up for the three ticks it missed.
        Assert.Equal((int)(clock.ServerDateTime - unit.Internal.CollectedAt).TotalSeconds, unit.GetSliderBar().Slider.Value);

        // A new hangar follows the others, whatever its place in the reply; the ones no longer listed go.
        Factory.RefreshHangarComponents([Full(99), .. Enumerable.Range(3, 38).Select(id => Full(id))]);
        // Hangars 1 and 2 are gone, so 3 moves to the top. Hangar 99 comes first in the reply but
        // is new, and goes to the end.
        Assert.Equal(3, HangarIds()[0]);
        Assert.Equal(99, Factory.ListedHangars[^1].ID);
        Assert.Equal([.. Enumerable.Range(3, 38), 99], Factory.ListedHangars.Select(h => h.ID));
        _game.Driver.Key(Qv.Toolkit.Input.Key.End);
        _game.Driver.Frame();
        Assert.Equal(99, HangarIds()[^1]);
        Assert.All(HangarIds(), id => Assert.Single(Card(id).EnterShopButtons));
    }

    [Fact]
    public void A_card_that_scrolls_in_again_keeps_its_units_in_the_order_of_their_cards()
    {
        // Hangar 1 in view and hangar 40 out of it each get a new drone after their radar; the reply lists drones first.
        static Hangar Full(int id, bool more = false) =>
            Hangar(id, 4, [Drone(id * 10), .. more ? new[] { Drone((id * 10) + 2) } : []], [Radar((id * 10) + 1)]);
        Factory.RefreshHangarComponents([.. Enumerable.Range(1, 40).Select(id => Full(id))]);
        _game.Select(UIManager.UIAction.EnterHangarsDisplay);
        _game.Driver.Frame();
        Factory.RefreshHangarComponents([Full(1, more: true), .. Enumerable.Range(2, 38).Select(id => Full(id)), Full(40, more: true)]);
        // The reply lists 10, 12, 11, as drones precede radars. The existing cards 10 and 11 keep
        // their places and the new drone 12 follows them.
        Assert.Equal([10, 11, 12], UnitIds(Card(1)));

        _game.Driver.Key(Qv.Toolkit.Input.Key.End);
        _game.Driver.Frame();
        Assert.False(Factory.GetUserUnitsModules().ContainsKey(1));
        // Hangar 40 had no card when its third unit arrived, yet shows the same order as hangar 1.
        // The order must therefore outlive the cards.
        Assert.Equal([400, 401, 402], UnitIds(Card(40)));

        _game.Driver.Key(Qv.Toolkit.Input.Key.Home);
        _game.Driver.Frame();
        Assert.Equal([10, 11, 12], UnitIds(Card(1)));
        Assert.Equal(["DroneRadarModule", "DroneRadarModule", "DroneRadarModule", "HangarButtonEnterShopModule"], Card(1).DroneRadarLayout.Children.Select(c => c.Name));

        // A unit gone leaves the others in their places, and a later one follows them.
        Factory.RefreshHangarComponents([Hangar(1, 4, [Drone(12), Drone(13)], [Radar(11)]), .. Enumerable.Range(2, 39).Select(id => Full(id))]);
        // Scrolling to the end and back makes hangar 1 leave the view and return, so the order
        // read below is the remembered one, not that of cards left standing.
        _game.Driver.Key(Qv.Toolkit.Input.Key.End);
        _game.Driver.Frame();
        _game.Driver.Key(Qv.Toolkit.Input.Key.Home);
        _game.Driver.Frame();
        Assert.Equal([11, 12, 13], UnitIds(Card(1)));
    }

    [Fact]
    public void Empty_slot_buttons_are_kept_from_reply_to_reply_after_the_units_and_set_up_with_the_new_record()
    {
        Factory.RefreshHangarComponents([Hangar(1, 4, [Drone(11)])]);
        var buttons = Card(1).EnterShopButtons.ToArray();
        Assert.Equal(3, buttons.Length);

        // The same reply again: the same buttons, the new record.
        var again = Hangar(1, 4, [Drone(11)]);
        Factory.RefreshHangarComponents([again]);
        Assert.Equal(buttons, Card(1).EnterShopButtons);
        // Kept buttons must point to the new record, or their action would work with the hangar as
        // the previous reply described it.
        Assert.All(buttons, button => Assert.Same(again, button.InternalHangar));

        // A new radar takes a slot: the last button goes and the others follow its new card.
        Factory.RefreshHangarComponents([Hangar(1, 4, [Drone(11)], [Radar(12)])]);
        Assert.Equal(buttons[..2], Card(1).EnterShopButtons);
        Assert.True(buttons[2].IsDestroyed);
        Assert.Equal(["DroneRadarModule", "DroneRadarModule", "HangarButtonEnterShopModule", "HangarButtonEnterShopModule"], Card(1).DroneRadarLayout.Children.Select(c => c.Name));
        Assert.Equal([11, 12], UnitIds(Card(1)));

        // Units gone: buttons are added after the kept ones, and the height follows.
        Factory.RefreshHangarComponents([Hangar(1, 4)]);
        Assert.Equal(buttons[..2], Card(1).EnterShopButtons.Take(2));
        Assert.Equal(4, Card(1).EnterShopButtons.Count);
        // With no units, the four slots are four button rows of 280 plus the head of 180.
        Assert.Equal((4 * 280) + 180, Card(1).Rect.Height);
    }

    /// <summary>
    /// Works only for a hangar whose card exists now; one scrolled out of view has no entry in the
    /// lookup.
    /// </summary>
    private HangarComponent Card(int id) => (HangarComponent)Factory.GetUserUnitsModules()[id];

    /// <summary>
    /// Reads ids in layout order. It expects hangar cards only, so it fails while the new-hangar
    /// button is in the layout.
    /// </summary>
    private int[] HangarIds() => Layout.Children.Select(c => c.GetComponent<HangarComponent>()!.Internal.ID).ToArray();

    /// <summary>
    /// Slot buttons share this layout and have no unit component; OfType drops the nulls they give.
    /// </summary>
    private static int[] UnitIds(HangarComponent card) =>
        card.DroneRadarLayout.Children.Select(c => c.GetComponent<DroneRadarComponent>()).OfType<DroneRadarComponent>().Select(c => c.Internal.ID).ToArray();
}
