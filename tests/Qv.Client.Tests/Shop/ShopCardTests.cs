/*
 * Checks unit and hangar offer cards, and the shop that lists the units, by feeding offers to the
 * module factory and reading the resulting scene. Judge and RefreshHangarShopModules build or
 * update cards, which the factory keeps by offer ID; the tests then read texts, pictures and
 * button states by path. Navigation tests set the static catalogue first, because clicks take
 * their offers from it, and then follow the player between the hangar shop, the unit shop and the
 * user's hangars. The scene belongs to the test instance, while the units-available mode is static
 * and is reset on disposal.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.Shop;

/// <summary>The offer cards and the unit shop on the game's own templates, headless.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ShopCardTests : IDisposable
{
    private const string Shop = "Canvas/DRShopDisplay";
    private const string DroneLayout = Shop + "/Scroll/Content/_droneLayout";
    private const string RadarLayout = Shop + "/Scroll/Content/_radarLayout";
    private const string HangarShop = "Canvas/HangarShopDisplay/Scroll/BuyHangarLayout";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every theory row also
    /// starts with a fresh scene.
    /// </summary>
    private readonly GameScene _game = GameScene.Start();

    public void Dispose()
    {
        // The flag is static and would outlive the scene: a test that failed while the mode was on
        // would hand it to the next one.
        DRShopDisplay.UnitsAvialableMode = false;
        _game.Dispose();
    }

    /// <summary>
    /// The null-forgiving operator leans on _game, whose initializer has started the scene before
    /// any test body runs.
    /// </summary>
    private static ModuleFactoryQv Factory => ApplicationManager.ModuleFactory!;

    /// <summary>
    /// An offer fails on level only when it is above the hangar's maximum, so drone 4 against 4
    /// passes and radar 3 against 2 does not. It fails on type only when the hangar names just the
    /// other kind, so "X" raises no type hint. The base height is 570 and each hint adds 65: one
    /// gives 635, two give 700.
    /// </summary>
    public static TheoryData<string, int, string, int, int, bool, bool, float> Conditions => new()
    {
        // offer kind, offer level, hangar types, hangar level max: hints (type, level), height
        { "drone", 3, "R", 2, 2, true, true, 700 },
        { "radar", 1, "D", 5, 1, true, false, 635 },
        { "radar", 1, "DR", 5, 0, false, false, 570 },
        { "drone", 4, "DR", 4, 0, false, false, 570 },
        { "radar", 3, "DR", 2, 1, false, true, 635 },
        { "drone", 1, "X", 1, 0, false, false, 570 },
        { "drone", 2, "D", 1, 1, false, true, 635 },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_unit_offer_shows_a_hint_per_unmet_condition_of_the_hangar_grows_by_a_row_each_and_cannot_then_be_bought(
        string kind, int level, string types, int levelMax, int errors, bool typeHint, bool levelHint, float height)
    {
        Unit offer = kind == "drone" ? new Drone { ID = 101, Level = level, Name = "D1" } : new Radar { ID = 201, Level = level, Name = "R1" };
        var card = Judge(offer, new Hangar { ID = 57, UnitTypes = types, RDLevelMax = levelMax });
        // Judge lists this one offer, so the layout holds a single card and the template's name is
        // enough to find it.
        var path = (kind == "drone" ? DroneLayout : RadarLayout) + "/DroneRadarShopModule";

        Assert.Equal(typeHint, card.SceneObject.Find("Hints/_containerErrorOnlyUnitsOfType")!.ActiveSelf);
        Assert.Equal(levelHint, card.SceneObject.Find("Hints/_containerErrorLowLevel")!.ActiveSelf);
        Assert.Equal(height, card.Rect.Size.Y);
        Assert.Equal(errors == 0, card.Available);
        // One unmet condition is enough to block the purchase. The button's state, its two
        // pictures and the price colour are checked separately, since a card could be disabled and
        // still look as if it were for sale.
        Assert.Equal(errors == 0, _game.Driver.IsPressable(path + "/_buttonBuyUnit"));
        Assert.Equal(errors == 0 ? "btn_buy_narrow" : "btn_buy_narrow_inactive", _game.Driver.Get<Image>(path + "/_buttonBuyUnit").PictureName);
        Assert.Equal(errors == 0 ? "Icon_diamond_size_medium" : "inactive-diamond", _game.Driver.Get<Image>(path + "/_buttonBuyUnit/_imageDiamond").PictureName);
        Assert.Equal(errors == 0 ? 255 : 179, _game.Driver.Get<Text>(path + "/_buttonBuyUnit/_textPrice").Color.R);
    }

    [Fact]
    public void The_hints_name_the_condition_and_a_card_judged_again_starts_from_its_neutral_state()
    {
        var drone = new Drone { ID = 101, Level = 3, Name = "D1" };
        var card = Judge(drone, new Hangar { UnitTypes = "R", RDLevelMax = 2 });
        Assert.Equal("This hangar holds radars only", Hint(card, "_containerErrorOnlyUnitsOfType"));
        Assert.Equal("The hangar's level is too low for this unit", Hint(card, "_containerErrorLowLevel"));
        // The radar has its own ID and gets its own card, so the drone's card in the variable
        // above is still the one checked below.
        Assert.Equal("This hangar holds drones only", Hint(Judge(new Radar { ID = 201, Level = 1 }, new Hangar { UnitTypes = "D", RDLevelMax = 2 }), "_containerErrorOnlyUnitsOfType"));

        // The same drone ID brings back the same card, so the return value is not needed. Both
        // hints and the two extra rows from the first judgement must be gone: 700 goes back to
        // 570.
        Judge(drone, new Hangar { UnitTypes = "DR", RDLevelMax = 3 });

        Assert.False(card.SceneObject.Find("Hints/_containerErrorOnlyUnitsOfType")!.ActiveSelf);
        Assert.False(card.SceneObject.Find("Hints/_containerErrorLowLevel")!.ActiveSelf);
        Assert.Equal(570, card.Rect.Size.Y);
        Assert.True(_game.Driver.IsPressable(DroneLayout + "/DroneRadarShopModule/_buttonBuyUnit"));
    }

    [Fact]
    public void A_unit_offer_reads_its_price_income_interval_lifespan_and_auto_mining_price()
    {
        // The speed and lifespan are given in minutes: 90 / 60 reads as 1,5 h and 3600 / 1440 as
        // 2,5 days. The fractional amounts check the decimal comma, while IncomeMax, a whole
        // number, reads as plain 3.
        var drone = new Drone { ID = 101, Level = 2, Name = "Miner Drone", Price = 12.5f, IncomeMin = 1.5f, IncomeMax = 3, MiningSpeed = 90, Lifespan = 3600, AutoMiningCost = 30, SpriteName = "drone-miner" };
        Judge(drone, new Hangar { UnitTypes = "DR", RDLevelMax = 5 });
        var card = DroneLayout + "/DroneRadarShopModule";

        Assert.Equal("Buy 12,5", _game.Driver.ReadText(card + "/_buttonBuyUnit/_textPrice"));
        Assert.Equal("Miner Drone", _game.Driver.ReadText(card + "/_textName"));
        Assert.Equal("1,5 - 3", _game.Driver.ReadText(card + "/Income/_textIncome"));
        Assert.Equal("/ 1,5 h", _game.Driver.ReadText(card + "/Income/_textMiningSpeed"));
        Assert.Equal("2,5 days", _game.Driver.ReadText(card + "/_textLifespan"));
        Assert.Equal("Auto-mining 30", _game.Driver.ReadText(card + "/_textAutominingPrice"));
        Assert.Equal("Mines a random amount each interval", _game.Driver.ReadText(card + "/_textHintMining"));
        Assert.Equal("drone-miner", _game.Driver.Get<Image>(card + "/_imageDroneRadar").PictureName);
        Assert.Equal("02", _game.Driver.Get<Image>(card + "/_imageLevel").PictureName);
    }

    [Fact]
    public void Showing_what_a_hangar_offer_takes_hides_the_rest_sells_nothing_and_closing_returns_to_the_hangar_shop()
    {
        var catalogue = Catalogue();
        // RefreshHangarShopModules receives only the hangars, so the drones shown after the click
        // can come only from this static catalogue.
        DiamondManager.GameData = catalogue;
        Factory.RefreshHangarShopModules(catalogue.Hangars!);
        _game.Select(UIAction.EnterHangarShopDisplay);

        _game.Driver.Click(HangarShop + "/HangarShopModule/_buttonOpenShowUnitsAvailablePopup");

        Assert.True(DRShopDisplay.UnitsAvialableMode);
        Assert.True(_game.Driver.IsVisible(Shop));
        var drones = _game.Driver.Scene.Find(DroneLayout)!.Children;
        // The offered hangar takes drones up to level 2, so those of levels 1 and 2 show and the
        // level 3 one is hidden.
        Assert.Equal([true, true, false], drones.Select(card => card.ActiveSelf));
        // These two meet the hangar's conditions, yet cannot be bought: the mode itself switches
        // the buttons off, because no hangar of the player's has been chosen to put them in.
        Assert.All(drones.Take(2), card => Assert.False(card.Find("_buttonBuyUnit")!.GetComponent<Button>()!.Interactable));
        Assert.Equal("btn_buy_narrow_inactive", drones[0].Find("_buttonBuyUnit")!.GetComponent<Image>()!.PictureName);

        _game.Driver.Click(Shop + "/_buttonClose");
        Assert.True(_game.Driver.IsVisible("Canvas/HangarShopDisplay"));
        Assert.False(DRShopDisplay.UnitsAvialableMode);

        // From an empty slot every offer shows again, for sale where the hangar takes it.
        Factory.RefreshHangarComponents([new Hangar { ID = 57, Slots = 1, UnitTypes = "DR", RDLevelMax = 2, Drones = [], Radars = [] }]);
        // Straight on: the hangar shop's layout refresh, two frames after it was shown, leaves it hidden.
        _game.Select(UIAction.EnterHangarsDisplay);
        _game.Driver.Click("Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/HangarModule/DroneRadarLayout/HangarButtonEnterShopModule");
        // Entering through the slot records which hangar it belongs to. The purchase popup later
        // sends this ID with the order.
        Assert.Equal(57, DiamondManager.Instance.CurrentShopHangarIDSelected);
        Assert.Equal([true, true, true], drones.Select(card => card.ActiveSelf));
        // Hangar 57 also stops at level 2, but here the level 3 drone is shown with a dead button
        // rather than hidden as it was in the units-available mode.
        Assert.Equal([true, true, false], drones.Select(card => card.Find("_buttonBuyUnit")!.GetComponent<Button>()!.Interactable));
        // The close button leads back to wherever the shop was entered from: the user's hangars
        // now, the hangar shop earlier in this test.
        _game.Driver.Click(Shop + "/_buttonClose");
        Assert.True(_game.Driver.IsVisible("Canvas/UserHangarsDisplay"));
    }

    [Fact]
    public void An_empty_slot_opens_the_shop_for_buying_after_the_player_left_an_offers_units_by_the_bottom_menu()
    {
        var catalogue = Catalogue();
        DiamondManager.GameData = catalogue;
        Factory.RefreshHangarShopModules(catalogue.Hangars!);
        // This hangar takes levels up to 3, so all three drones should be on sale. A hidden card
        // or a dead button at the end would then point to the mode having been left on.
        Factory.RefreshHangarComponents([new Hangar { ID = 57, Slots = 1, UnitTypes = "DR", RDLevelMax = 3, Drones = [], Radars = [] }]);
        _game.Select(UIAction.EnterHangarShopDisplay);
        _game.Driver.Click(HangarShop + "/HangarShopModule/_buttonOpenShowUnitsAvailablePopup");

        // Leaves without pressing the shop's close button, so the mode has to be cleared on some
        // path other than that button.
        _game.Select(UIAction.EnterHangarsDisplay);
        _game.Driver.Click("Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/HangarModule/DroneRadarLayout/HangarButtonEnterShopModule");

        Assert.False(DRShopDisplay.UnitsAvialableMode);
        var drones = _game.Driver.Scene.Find(DroneLayout)!.Children;
        Assert.All(drones, card => Assert.True(card.ActiveSelf && card.Find("_buttonBuyUnit")!.GetComponent<Button>()!.Interactable));
    }

    [Fact]
    public void The_tabs_show_one_layout_each_light_when_chosen_and_the_last_choice_stays()
    {
        var shop = _game.Driver.Get<DRShopDisplay>(Shop);
        // The display is opened before a tab is pressed, and the tab texts are read while it is
        // showing.
        _game.Select(UIAction.EnterDroneShopDisplay);
        Assert.Equal("Drones", _game.Driver.ReadText(Shop + "/Tabs/_buttonSelectLayoutDrone/_droneButtonText"));
        Assert.Equal("Radars", _game.Driver.ReadText(Shop + "/Tabs/_buttonSelectLayoutRadar/_radarButtonText"));

        _game.Driver.Click(Shop + "/Tabs/_buttonSelectLayoutRadar");
        // Leaving for another display and coming back checks that the radar choice outlasts the
        // shop being hidden.
        _game.Select(UIAction.EnterHangarsDisplay);
        _game.Select(UIAction.EnterRadarShopDisplay);

        Assert.True(shop.GetRadarLayout().ActiveSelf);
        Assert.False(shop.GetDroneLayout().ActiveSelf);
        var dark = new Qv.Toolkit.Rendering.Color32(17, 20, 27, 255);
        // The colours swap between the tabs: the chosen one has dark text on a white picture, and
        // the other one a dark picture.
        Assert.Equal(dark, _game.Driver.Get<Text>(Shop + "/Tabs/_buttonSelectLayoutRadar/_radarButtonText").Color);
        Assert.Equal(Qv.Toolkit.Rendering.Color32.White, _game.Driver.Get<Image>(Shop + "/Tabs/_buttonSelectLayoutRadar").Color);
        Assert.Equal(dark, _game.Driver.Get<Image>(Shop + "/Tabs/_buttonSelectLayoutDrone").Color);

        _game.Driver.Click(Shop + "/Tabs/_buttonSelectLayoutDrone");
        Assert.True(shop.GetDroneLayout().ActiveSelf);
        Assert.Equal(dark, _game.Driver.Get<Text>(Shop + "/Tabs/_buttonSelectLayoutDrone/_droneButtonText").Color);
    }

    [Fact]
    public void A_tab_that_changes_shows_its_list_from_the_top()
    {
        // Two lists each taller than the view.
        var catalogue = new GameData
        {
            Hangars = [],
            Drones = [.. Enumerable.Range(101, 5).Select(id => new Drone { ID = id, Name = "D" + id, Level = 1 })],
            Radars = [.. Enumerable.Range(201, 5).Select(id => new Radar { ID = id, Name = "R" + id, Level = 1 })],
        };
        DiamondManager.GameData = catalogue;
        Factory.RefreshHangarComponents([new Hangar { ID = 57, Slots = 1, UnitTypes = "DR", RDLevelMax = 5, Drones = [], Radars = [] }]);
        // The shop is filled directly, with a hangar that takes both kinds up to level 5, so all
        // ten level 1 offers are listed, five in each layout.
        Factory.SetShopUnitsModules(new Hangar { ID = 57, Slots = 1, UnitTypes = "DR", RDLevelMax = 5 }, catalogue);
        _game.Select(UIAction.EnterRadarShopDisplay);
        _game.Driver.Click(Shop + "/Tabs/_buttonSelectLayoutDrone");
        var scroll = _game.Driver.Get<ScrollView>(Shop + "/Scroll");
        _game.Driver.Frames(3);
        // A list that fitted the view would always rest at offset 0, and the checks below would
        // pass without proving anything.
        Assert.True(scroll.MaxOffset > 300, "the drone list is taller than the view");

        // The drone list is left at its far end, so the 0 read after the switch has to come from a
        // reset.
        scroll.ScrollToBottom();
        _game.Driver.Click(Shop + "/Tabs/_buttonSelectLayoutRadar");
        _game.Driver.Frames(3);
        Assert.True(scroll.MaxOffset > 300, "the radar list is taller than the view");
        Assert.Equal(0, scroll.VerticalOffset);

        scroll.VerticalOffset = 100;
        // The radar tab is already chosen, so pressing it again must keep the player's place.
        _game.Driver.Click(Shop + "/Tabs/_buttonSelectLayoutRadar");
        // With a range above 300 the expected offset is 100. The minimum matters only if the range
        // has become shorter than that.
        Assert.Equal(Math.Min(100, scroll.MaxOffset), scroll.VerticalOffset);
        _game.Driver.Click(Shop + "/Tabs/_buttonSelectLayoutDrone");
        // A real change of tab resets the offset at once, with no frame run in between.
        Assert.Equal(0, scroll.VerticalOffset);
    }

    [Theory]
    [InlineData("DR", 5, true, true, true, "Holds", " up to level 5")]
    [InlineData("R", 2, false, true, false, "Only", " up to level 2")]
    [InlineData("D", 1, true, false, false, "Only", " up to level 1")]
    public void A_hangar_offer_reads_its_slots_lifespan_price_and_the_units_it_takes(string types, int levelMax, bool drone, bool radar, bool separator, string hint, string level)
    {
        // A hangar for both kinds shows both pictures and the separator and reads "Holds". One for
        // a single kind shows that picture alone and reads "Only".
        Factory.RefreshHangarShopModules([new Hangar { ID = 3, Name = "Field Hangar", Level = 2, Slots = 3, Price = 150, Lifespan = 4000, UnitTypes = types, RDLevelMax = levelMax }]);
        var card = HangarShop + "/HangarShopModule";

        Assert.Equal("Slots: <b>3<b>", _game.Driver.ReadText(card + "/_textSlots"));
        var runs = _game.Driver.Get<Text>(card + "/_textSlots").Runs;
        // ReadText returns the string with its markers, while Runs holds it split for drawing. The
        // second marker ends the bold run, so there are exactly two runs, and the markers appear
        // in neither.
        Assert.Equal([("Slots: ", false), ("3", true)], runs.Select(run => (run.Text, run.Bold)));
        // 4000 minutes / 1440 is about 2.78 days, rounded to one decimal.
        Assert.Equal("2,8 days", _game.Driver.ReadText(card + "/_textLifespan"));
        Assert.Equal("Buy 150", _game.Driver.ReadText(card + "/_buttonOpenShopHangarPopup/Label"));
        Assert.Equal("02", _game.Driver.Get<Image>(card + "/_hangarImage").PictureName);
        Assert.Equal(hint, _game.Driver.ReadText(card + "/Accepts/Row/_textUnitLevelMaxHint"));
        Assert.Equal(level, _game.Driver.ReadText(card + "/Accepts/Row/_textUnitLevelMax"));
        Assert.Equal(drone, _game.Driver.Scene.Find(card + "/Accepts/Row/_imageDrone")!.ActiveSelf);
        Assert.Equal(radar, _game.Driver.Scene.Find(card + "/Accepts/Row/_imageRadar")!.ActiveSelf);
        Assert.Equal(separator, _game.Driver.Scene.Find(card + "/Accepts/Row/_textUnitLevelMaxSeparator")!.ActiveSelf);

        // A type the card does not know leaves the line as the last one it knew.
        Factory.RefreshHangarShopModules([new Hangar { ID = 3, Slots = 4, UnitTypes = "X", RDLevelMax = 9 }]);
        // The new maximum of 9 does not reach the text: after the "DR" row it still reads level 5.
        // The slots on the same card do change, so only this line is held back.
        Assert.Equal(level, _game.Driver.ReadText(card + "/Accepts/Row/_textUnitLevelMax"));
        Assert.Equal("Slots: <b>4<b>", _game.Driver.ReadText(card + "/_textSlots"));
        Assert.True(_game.Driver.IsPressable(card + "/_buttonOpenShopHangarPopup"));
    }

    [Fact]
    public void Hangar_offers_get_one_card_each_set_up_again_while_listed_and_kept_when_dropped()
    {
        Factory.RefreshHangarShopModules([new Hangar { ID = 1, Name = "Drone Bay" }, new Hangar { ID = 3, Name = "Field Hangar" }]);
        // Kept so that the component can be compared by identity after the second refresh.
        var card = Factory.GetShopProductModules()[1];

        Factory.RefreshHangarShopModules([new Hangar { ID = 1, Name = "Drone Bay II" }]);

        // The second list lacks ID 3, but its card stays. The keys are sorted because a dictionary
        // promises no order.
        Assert.Equal([1, 3], Factory.GetShopProductModules().Keys.Order());
        // The card is set up again in place, not replaced, so a reference held from before the
        // refresh stays valid.
        Assert.Same(card, Factory.GetShopProductModules()[1]);
        Assert.Equal(["Drone Bay II", "Field Hangar"], _game.Manager.BuyHangarLayout.Children.Select(c => c.Find("_name")!.GetComponent<Text>()!.Value));
    }

    [Fact]
    public void A_unit_offer_whose_id_a_hangar_offer_holds_gets_no_card_and_leaves_the_hangar_card_alone()
    {
        Factory.RefreshHangarShopModules([new Hangar { ID = 101, Name = "Drone Bay", Slots = 2 }]);

        // Unit and hangar cards share one table keyed by ID, so the drone finds 101 already taken.
        // The hangar would accept it otherwise, which rules out a refusal by kind or level.
        Factory.SetShopUnitsModules(new Hangar { UnitTypes = "DR", RDLevelMax = 5 }, new GameData { Drones = [new Drone { ID = 101, Name = "Scout" }], Radars = [] });

        Assert.Empty(_game.Driver.Scene.Find(DroneLayout)!.Children);
        Assert.IsType<ShopProductHangarComponent>(Factory.GetShopProductModules()[101]);
        Assert.Equal("Drone Bay", _game.Driver.ReadText(HangarShop + "/HangarShopModule/_name"));
    }

    /// <summary>
    /// Builds new objects on each call, so tests do not share offers. The drone levels 1 to 3 lie
    /// on both sides of the offered hangar's maximum of 2, which lets one catalogue show both
    /// accepted and refused drones.
    /// </summary>
    private static GameData Catalogue() => new()
    {
        Hangars = [new Hangar { ID = 3, Name = "Field Hangar", Level = 2, Slots = 3, UnitTypes = "DR", RDLevelMax = 2 }],
        Drones =
        [
            new Drone { ID = 101, Name = "Scout Drone", Level = 1 },
            new Drone { ID = 102, Name = "Miner Drone", Level = 2 },
            new Drone { ID = 103, Name = "Heavy Drone", Level = 3 },
        ],
        Radars = [new Radar { ID = 201, Name = "Basic Radar", Level = 1 }],
    };

    /// <summary>
    /// Sets up the unit shop for the given hangar with this offer alone, runs a frame before the
    /// card is measured, and returns the card stored under the offer's ID. The offer's runtime type
    /// decides which list it goes into, and the other list is empty rather than null. The cast
    /// would fail if a hangar card already held that ID.
    /// </summary>
    private ShopProductDroneRadarComponent Judge(Unit offer, Unit hangar)
    {
        Factory.SetShopUnitsModules(hangar, new GameData { Drones = offer is Drone d ? [d] : [], Radars = offer is Radar r ? [r] : [] });
        _game.Driver.Frame();
        return (ShopProductDroneRadarComponent)Factory.GetShopProductModules()[offer.ID];
    }

    /// <summary>
    /// Takes the name of the hint's container, not of its text, because both containers hold a
    /// child with the same name.
    /// </summary>
    private static string Hint(Component card, string box) => card.SceneObject.Find("Hints/" + box + "/TextErrorHint")!.GetComponent<Text>()!.Value;
}
