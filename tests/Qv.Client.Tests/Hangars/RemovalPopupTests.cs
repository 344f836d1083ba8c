/*
 * Checks the popups that remove a hangar or one of its units, from the rules for wording and price
 * up to clicks in a running scene. The two rules are called directly as static methods. The other
 * tests start a GameScene, set the static clock and balance where the case depends on them, open a
 * popup through SelectDisplay with the unit as argument, and read texts and visibility back by
 * scene path. The flow under test goes from the unit or hangar popup to the shared question popup,
 * and from there to a server command or back to the hangars.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using static Qv.Client.Tests.Hangars.Records;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.Hangars;

/// <summary>
/// The tests write to static state such as the countdown clock and DiamondManager.UserData. xUnit
/// does not run tests of one collection in parallel, so they cannot overwrite each other's values.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class RemovalPopupTests
{
    /// <summary>
    /// These names are scene paths below the canvas: game.Visible takes them as they are, while the
    /// driver's calls need "Canvas/" in front.
    /// </summary>
    private const string UnitPopup = "HangarUnitRemovePopup";
    private const string HangarPopup = "HangarRemovePopup";
    private const string ConfirmPopup = "HangarConfirmRemovePopup";

    /// <summary>
    /// The kind is left out only for the exact lower-case "hangar"; "Hangar" is still written out.
    /// The space before the kind stays when the kind is blank, hence "Q ALPHA ?", and a null name
    /// with an empty kind leaves two spaces.
    /// </summary>
    [Theory]
    [InlineData("Alpha", "hangar", "Q ALPHA ?")]
    [InlineData("x1", "drone", "Q X1 DRONE?")]
    [InlineData("Alpha", "Hangar", "Q ALPHA HANGAR?")]
    [InlineData(null, null, "Q  ?")]
    public void The_question_names_a_hangar_alone_and_a_unit_with_its_kind(string? name, string? type, string expected) =>
        Assert.Equal(expected, HangarConfirmRemovePopup.Question("Q", new Drone { Name = name, Type = type ?? string.Empty }));

    /// <summary>
    /// The price is a float and the balance a double, so the comparison depends on how the price
    /// rounds. 12.5 is exact in both types and an equal balance pays for it, but 12.1f widens to
    /// about 12.1000004, so a balance of 12.1 falls just short.
    /// </summary>
    [Theory]
    [InlineData(12.5, 12.5f, true)]
    [InlineData(12.1, 12.1f, false)]
    [InlineData(13, 12.1f, true)]
    [InlineData(0, 0f, true)]
    [InlineData(9.99, 10f, false)]
    public void Auto_mining_can_be_bought_when_the_balance_covers_the_single_precision_price(double balance, float price, bool pressable) =>
        Assert.Equal(pressable, HangarUnitRemovePopup.CanPayAutoMining(balance, price));

    /// <summary>
    /// Visibility follows the unit's auto-mining value (0 and 2 show the button, 1 hides it), while
    /// pressability follows the balance alone. The last row has the button hidden and still
    /// pressable, so the two must be asserted separately.
    /// </summary>
    [Theory]
    [InlineData(0, 12.5, 12.5f, true, true)]
    [InlineData(2, 12.1, 12.1f, true, false)]
    [InlineData(1, 100, 12.5f, false, true)]
    public void The_unit_popup_labels_its_buttons_from_the_unit_and_offers_auto_mining_by_its_rule(int autoMining, double balance, float price, bool shown, bool pressable)
    {
        using var game = GameScene.Start();
        ApplicationManager.CountdownManager!.SetDateTime(Now);
        DiamondManager.UserData = new UserData { Diamonds = balance };
        var drone = Drone(11, autoMining: autoMining);
        drone.AutoMiningCost = price;

        game.Manager.SelectDisplay(UIAction.EnterRemoveUnitPopup, drone);

        Assert.True(game.Visible(UnitPopup));
        Assert.True(game.Visible("UserHangarsDisplay"));
        // The expected price is formatted with the scene's own culture, so this assertion holds
        // whichever decimal separator that culture uses; the comma itself is pinned by a separate
        // test.
        Assert.Equal("Auto-mining " + price.ToString("G7", game.Scene.Culture), game.Driver.ReadText("Canvas/" + UnitPopup + "/Card/_buttonBuyAutomining/Label"));
        Assert.Equal("Remove DRONE", game.Driver.ReadText("Canvas/" + UnitPopup + "/Card/_buttonRemoveUnit/Label"));
        Assert.Equal("Cancel", game.Driver.ReadText("Canvas/" + UnitPopup + "/Card/_buttonCancel/Label"));
        Assert.Equal("23:00<size=40>:00</size>", game.Driver.ReadText("Canvas/" + UnitPopup + "/Card/_timeLeft"));
        Assert.Equal(shown, game.Visible(UnitPopup + "/Card/_buttonBuyAutomining"));
        Assert.Equal(pressable, game.Driver.IsPressable("Canvas/" + UnitPopup + "/Card/_buttonBuyAutomining"));
    }

    /// <summary>
    /// When the auto-mining button is hidden, the removal button has to move up under the time left
    /// instead of leaving a hole. The test measures the gap to whichever element should be directly
    /// above.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_unit_popups_removal_follows_the_auto_mining_button_or_closes_up_under_the_time_left(int autoMining, bool offered)
    {
        using var game = GameScene.Start();
        ApplicationManager.CountdownManager!.SetDateTime(Now);
        DiamondManager.UserData = new UserData { Diamonds = 100 };

        game.Manager.SelectDisplay(UIAction.EnterRemoveUnitPopup, Drone(11, autoMining: autoMining));
        // Two frames run before the rectangles are read, so that the layout has been worked out
        // for the buttons now shown.
        game.Driver.Frames(2);

        var card = "Canvas/" + UnitPopup + "/Card/";
        var above = game.Driver.Find(card + (offered ? "_buttonBuyAutomining" : "_timeLeft")).Rect.WorldRect;
        var remove = game.Driver.Find(card + "_buttonRemoveUnit").Rect.WorldRect;
        // World Y grows downwards here, so the bottom edge of the upper element is Y plus Height.
        // A negative gap would mean an overlap, and more than 40 an empty slot.
        var gap = remove.Y - (above.Y + above.Height);
        Assert.InRange(gap, 0, 40);
        Assert.Equal(offered, game.Visible(UnitPopup + "/Card/_buttonBuyAutomining"));
    }

    [Fact]
    public void The_price_is_written_with_a_decimal_comma_and_a_radar_is_named_as_one()
    {
        // No language is given, and the scene still pairs English texts with a decimal comma, so
        // the number format does not follow the language of the labels.
        using var game = GameScene.Start();
        var radar = Radar(12);
        radar.AutoMiningCost = 12.5f;

        game.Manager.SelectDisplay(UIAction.EnterRemoveUnitPopup, radar);

        Assert.Equal("Auto-mining 12,5", game.Driver.ReadText("Canvas/" + UnitPopup + "/Card/_buttonBuyAutomining/Label"));
        Assert.Equal("Remove RADAR", game.Driver.ReadText("Canvas/" + UnitPopup + "/Card/_buttonRemoveUnit/Label"));
    }

    /// <summary>The local server's records in each language, as they reach the removal popups: the kind only once.</summary>
    [Theory]
    [InlineData("en-GB", "Scout", "drone", "Remove DRONE", "Do you really want to remove SCOUT DRONE?")]
    [InlineData("pl-PL", "Zwiadowczy", "dron", "Usuń DRON", "Czy na pewno chcesz usunąć ZWIADOWCZY DRON?")]
    public void The_removal_texts_name_the_unit_and_its_kind_once_in_the_players_language(string language, string name, string kind, string remove, string question)
    {
        using var game = GameScene.Start(language);
        ApplicationManager.CountdownManager!.SetDateTime(Now);
        DiamondManager.UserData = new UserData { Diamonds = 100 };
        var drone = Drone(11, name: name);
        // The kind arrives already translated in the record, so the popup only upper-cases it. If
        // the name contained the kind as well, the question would say it twice.
        drone.Type = kind;

        game.Manager.SelectDisplay(UIAction.EnterRemoveUnitPopup, drone);
        Assert.Equal(remove, game.Driver.ReadText("Canvas/" + UnitPopup + "/Card/_buttonRemoveUnit/Label"));
        game.Driver.Click("Canvas/" + UnitPopup + "/Card/_buttonRemoveUnit");

        Assert.Equal(question, game.Driver.ReadText("Canvas/" + ConfirmPopup + "/Card/_textQuestion"));
    }

    [Fact]
    public void The_hangar_popup_leads_to_the_question_about_the_same_hangar_and_decline_goes_back_to_the_hangars()
    {
        using var game = GameScene.Start(language: "pl-PL");
        ApplicationManager.CountdownManager!.SetDateTime(Now);
        var hangar = Hangar(1, 2);

        game.Manager.SelectDisplay(UIAction.PopupHangarRemove, hangar);
        Assert.True(game.Visible(HangarPopup));
        Assert.Equal("Alpha", game.Driver.ReadText("Canvas/" + HangarPopup + "/Card/_name"));
        // Hours are not rolled over into days: 13 days left are shown as 312 hours.
        Assert.Equal("312:00<size=40>:00</size>", game.Driver.ReadText("Canvas/" + HangarPopup + "/Card/_timeLeft"));
        Assert.Equal("Usuń hangar", game.Driver.ReadText("Canvas/" + HangarPopup + "/Card/_buttonConfirm/Label"));

        game.Driver.Click("Canvas/" + HangarPopup + "/Card/_buttonConfirm");
        Assert.False(game.Visible(HangarPopup));
        Assert.True(game.Visible(ConfirmPopup));
        // Compares by reference: the question popup must hold the very object given to the first
        // popup, not an equal copy, since the removal acts on what it holds.
        Assert.Same(hangar, game.Manager.GetPopup<HangarConfirmRemovePopup>()!.InternalUnit);
        Assert.Equal("Czy na pewno chcesz usunąć ALPHA ?", game.Driver.ReadText("Canvas/" + ConfirmPopup + "/Card/_textQuestion"));

        game.Driver.Click("Canvas/" + ConfirmPopup + "/Card/_buttonDecline");
        Assert.False(game.Visible(ConfirmPopup));
        Assert.Equal(UIAction.EnterHangarsDisplay, game.Manager.CurrentDisplayAction);
        Assert.False(game.Manager.IsPopupOpen);
    }

    /// <summary>
    /// Neither the purchase nor the confirmed removal closes its popup at the click; visibility is
    /// asserted before any reply has been waited for.
    /// </summary>
    [Fact]
    public async Task Buying_auto_mining_and_confirming_a_removal_send_the_unit_past_the_gate_and_leave_the_popup_open()
    {
        using var game = GameScene.Start(withServer: true);
        ApplicationManager.CountdownManager!.SetDateTime(Now);
        DiamondManager.UserData = new UserData { Diamonds = 100 };
        var drone = Drone(11);
        // Started without being awaited, so the two unit commands are clicked while this request
        // may still be under way. All three must reach the server.
        _ = Qv.Networking.NetworkManager.Instance!.CreateUserRequestAsync(Qv.Networking.Commands.GetUserData, new Qv.Networking.Request());

        game.Manager.SelectDisplay(UIAction.EnterRemoveUnitPopup, drone);
        game.Driver.Click("Canvas/" + UnitPopup + "/Card/_buttonBuyAutomining");
        Assert.True(game.Visible(UnitPopup));
        game.Driver.Click("Canvas/" + UnitPopup + "/Card/_buttonRemoveUnit");
        Assert.Equal("Do you really want to remove X1 DRONE?", game.Driver.ReadText("Canvas/" + ConfirmPopup + "/Card/_textQuestion"));
        game.Driver.Click("Canvas/" + ConfirmPopup + "/Card/_buttonConfirm");
        Assert.True(game.Visible(ConfirmPopup));

        var forms = await game.FormsAsync(3);
        // The command is what follows the last hyphen of the path. The names are sorted because
        // the test does not fix the order of arrival.
        Assert.Equal(["BuyAutoMining", "GetUserData", "RemoveUnit"], forms.Select(f => f.Path[(f.Path.LastIndexOf('-') + 1)..]).Order());
        Assert.All(forms.Where(f => !f.Path.EndsWith("GetUserData", StringComparison.Ordinal)), f => Assert.Equal("11", f["unitId"]));
    }

    [Fact]
    public void The_unit_popups_cancel_closes_it_over_the_hangars_display()
    {
        using var game = GameScene.Start();
        game.Select(UIAction.EnterHangarsDisplay);
        game.Manager.SelectDisplay(UIAction.EnterRemoveUnitPopup, Drone(11));

        game.Driver.Click("Canvas/" + UnitPopup + "/Card/_buttonCancel");

        Assert.False(game.Visible(UnitPopup));
        Assert.True(game.Visible("UserHangarsDisplay"));
    }

    [Fact]
    public void A_popup_counts_down_on_each_tick_and_closes_itself_on_the_tick_its_unit_ends()
    {
        using var game = GameScene.Start();
        var clock = ApplicationManager.CountdownManager!;
        var drone = Drone(11);
        // Lifespan is in minutes, so creation time plus lifespan is the moment the unit ends.
        // Starting two seconds before it makes the first tick show :01 and the second reach zero.
        clock.SetDateTime(drone.CreatedAt.AddMinutes(drone.Lifespan).AddSeconds(-2));

        game.Manager.SelectDisplay(UIAction.EnterRemoveUnitPopup, drone);
        Assert.Equal("0:00<size=40>:02</size>", game.Driver.ReadText("Canvas/" + UnitPopup + "/Card/_timeLeft"));

        clock.TickOnce();
        Assert.True(game.Visible(UnitPopup));
        Assert.Equal("0:00<size=40>:01</size>", game.Driver.ReadText("Canvas/" + UnitPopup + "/Card/_timeLeft"));

        clock.TickOnce();
        Assert.False(game.Visible(UnitPopup));
        // The label can still be read on the closed popup, which shows that the final tick wrote
        // zero as well as closing it.
        Assert.Equal("0:00<size=40>:00</size>", game.Driver.ReadText("Canvas/" + UnitPopup + "/Card/_timeLeft"));
    }

    /// <summary>
    /// Opening does not check the remaining time; only the tick does. With the clock five seconds
    /// past the end, the popup therefore appears first and closes one tick later.
    /// </summary>
    [Fact]
    public void A_popup_opened_for_a_unit_already_gone_opens_and_closes_on_the_next_tick()
    {
        using var game = GameScene.Start();
        var clock = ApplicationManager.CountdownManager!;
        var drone = Drone(11);
        clock.SetDateTime(drone.CreatedAt.AddMinutes(drone.Lifespan).AddSeconds(5));

        game.Manager.SelectDisplay(UIAction.EnterRemoveUnitPopup, drone);
        Assert.True(game.Visible(UnitPopup));

        clock.TickOnce();
        Assert.False(game.Visible(UnitPopup));
    }

    /// <summary>
    /// These actions need a unit to show. With null as the argument the call must not throw, must
    /// leave each registered popup inactive and must keep the current display.
    /// </summary>
    [Theory]
    [InlineData(UIAction.ConfirmRemoveUnit)]
    [InlineData(UIAction.PopupHangarRemove)]
    [InlineData(UIAction.EnterRemoveUnitPopup)]
    public void A_reply_naming_a_unit_popup_opens_none(UIAction action)
    {
        using var game = GameScene.Start();
        game.Select(UIAction.EnterAccountDisplay);

        game.Manager.SelectDisplay(action, null);

        Assert.DoesNotContain(game.Manager.Popups.Values, p => p.SceneObject.ActiveSelf);
        Assert.True(game.Visible("AccountDisplay"));
    }

    [Fact]
    public void The_three_removal_popups_come_first_in_the_registry()
    {
        using var game = GameScene.Start();

        // Compares the enumeration order of the registry's keys, so registering another popup
        // ahead of these, or swapping them, fails the test.
        Assert.Equal([typeof(HangarConfirmRemovePopup), typeof(HangarUnitRemovePopup), typeof(HangarRemovePopup)], game.Manager.Popups.Keys.Take(3));
    }
}
