/*
 * Checks the popups a player meets when buying in the shops: the unit and hangar purchase popups
 * and the list of units a hangar offer takes. Most tests open a popup over a shop display, either
 * by handing SelectDisplay an offer or by clicking a card, then read its labels by scene path and
 * check what stays visible beneath. One calls the list's text function directly with a small
 * catalogue, without a scene. The last goes as far as the server, holding a reply back to see what
 * a second press does.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Toolkit.Widgets;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.Shop;

[Collection(StaticStateCollection.Name)]
public sealed class PurchasePopupTests
{
    /// <summary>
    /// Both paths stop at the Card child, under which the labels and buttons sit. Visibility of the
    /// hangar popup is checked on its parent instead.
    /// </summary>
    private const string UnitPopup = "Canvas/ShopUnitPopup/Card";
    private const string HangarPopup = "Canvas/ShopHangarPopup/Card";

    [Theory]
    [InlineData("pl-PL", 250f, "KUP 250", "Kup za 250")]
    [InlineData("pl-PL", 12.5f, "KUP 12,5", "Kup za 12,5")]
    [InlineData("en-GB", 250f, "BUY 250", "Buy for 250")]
    [InlineData("en-GB", 12.5f, "BUY 12,5", "Buy for 12,5")]
    public void The_unit_popup_reads_the_price_line_and_the_confirm_label_in_the_players_language(string language, float price, string priceLine, string confirm)
    {
        using var game = GameScene.Start(language);
        game.Select(UIAction.EnterRadarShopDisplay);

        // The offer travels as the argument of the action, so no catalogue or shop card is needed
        // to fill the popup.
        game.Manager.SelectDisplay(UIAction.OpenShopUnitPurchasePopup, new Drone { ID = 101, Name = "Scout Drone", Price = price, SpriteName = "drone-scout" });

        Assert.True(game.Driver.IsVisible(UnitPopup));
        Assert.True(game.Driver.IsVisible("Canvas/DRShopDisplay"));
        // The number is written alike in both languages: 12.5 gets a decimal comma even under
        // en-GB, and 250 gets no decimals. Only the words around it follow the language.
        Assert.Equal(priceLine, game.Driver.ReadText(UnitPopup + "/_price"));
        Assert.Equal(confirm, game.Driver.ReadText(UnitPopup + "/_buttonConfirm/Label"));
        Assert.Equal("Scout Drone", game.Driver.ReadText(UnitPopup + "/_name"));
        Assert.Equal("drone-scout", game.Driver.Get<Image>(UnitPopup + "/_droneRadarImage").PictureName);
    }

    [Fact]
    public void The_price_line_stays_in_polish_form_and_decline_only_closes_the_popup()
    {
        using var game = GameScene.Start(language: "pl-PL");
        game.Select(UIAction.EnterHangarShopDisplay);

        game.Manager.SelectDisplay(UIAction.OpenShopHangarPurchasePopup, new Hangar { ID = 3, Name = "Field Hangar", Level = 2, Price = 150 });

        Assert.Equal("Kup za 150", game.Driver.ReadText(HangarPopup + "/_buttonConfirm/Label"));
        Assert.Equal("Anuluj", game.Driver.ReadText(HangarPopup + "/_buttonDecline/Label"));
        // The level picture is named by the level in two digits, so level 2 gives "02".
        Assert.Equal("02", game.Driver.Get<Image>(HangarPopup + "/_imageLevel").PictureName);
        game.Driver.Click(HangarPopup + "/_buttonDecline");
        Assert.False(game.Driver.IsVisible("Canvas/ShopHangarPopup"));
        Assert.True(game.Driver.IsVisible("Canvas/HangarShopDisplay"));
    }

    [Theory]
    [InlineData("DR", 3, "Hint\n\nR1, D1")]
    [InlineData("R", 3, "Hint\n\nR1")]
    [InlineData("D", 5, "Hint\n\nD1")]
    [InlineData("X", 9, "Hint")]
    [InlineData("DR", 1, "Hint")]
    public void The_units_available_list_names_the_offers_of_the_hangars_kinds_up_to_its_level(string types, int levelMax, string expected)
    {
        // The levels straddle the limits in the rows above. With "DR" and 3, R1 (2) and D1 (3,
        // equal to the limit) are named and R2 (4) is not, radars coming before drones. With limit
        // 1, or with type "X", nothing matches and the hint stands alone, without the blank line.
        var catalogue = new GameData
        {
            Radars = [new Radar { Name = "R1", Level = 2 }, new Radar { Name = "R2", Level = 4 }],
            Drones = [new Drone { Name = "D1", Level = 3 }],
        };

        Assert.Equal(expected, ShopHangarUnitsAvailable.UnitsAvailableText("Hint", new Hangar { UnitTypes = types, RDLevelMax = levelMax }, catalogue));
    }

    [Fact]
    public void The_units_names_button_of_a_hangar_offer_opens_the_list_over_the_hangar_shop_and_a_reply_without_a_unit_opens_nothing()
    {
        using var game = GameScene.Start();
        // The click hands over no catalogue, so the list draws on this static one. The Titan Drone
        // fails the "R" hangar on both kind and level, which leaves only the radar.
        DiamondManager.GameData = new GameData { Radars = [new Radar { Name = "Basic Radar", Level = 1 }], Drones = [new Drone { Name = "Titan Drone", Level = 5 }] };
        ApplicationManager.ModuleFactory!.RefreshHangarShopModules([new Hangar { ID = 2, Name = "Radar Post", UnitTypes = "R", RDLevelMax = 2 }]);
        game.Select(UIAction.EnterHangarShopDisplay);

        game.Driver.Click("Canvas/HangarShopDisplay/Scroll/BuyHangarLayout/HangarShopModule/_buttonOpenUnitsNamesPopup");

        Assert.Equal("This hangar holds these drones and radars:\n\nBasic Radar", game.Driver.ReadText("Canvas/ShopHangarUnitsAvailable/_imageContent/_textUnitsAvailable"));
        Assert.True(game.Driver.IsVisible("Canvas/HangarShopDisplay"));
        game.Driver.Click("Canvas/ShopHangarUnitsAvailable/_imageContent/_buttonClose");
        Assert.False(game.Driver.IsVisible("Canvas/ShopHangarUnitsAvailable"));

        foreach (var action in new[] { UIAction.OpenHangarUnitsAvailable, UIAction.OpenShopUnitPurchasePopup, UIAction.OpenShopHangarPurchasePopup })
        {
            // Select passes an action without an offer, unlike SelectDisplay above. Each of the
            // three popups must then stay shut and leave the shop on screen.
            game.Select(action);
            Assert.False(game.Manager.IsPopupOpen);
            Assert.True(game.Driver.IsVisible("Canvas/HangarShopDisplay"));
        }
    }

    [Fact]
    public async Task Confirm_sends_the_offer_for_the_hangar_of_the_last_empty_slot_and_a_second_press_before_the_reply_is_dropped()
    {
        using var game = GameScene.Start(withServer: true);
        game.Driver.Frame();
        RequestResolver.FormNetworkRequest(Commands.GetUserData, null, null, true);
        await game.FormsAsync(1);
        // The popup is given only the radar, so the hangar sent with the purchase has to come from
        // this static selection.
        DiamondManager.Instance.CurrentShopHangarIDSelected = 57;
        var release = new TaskCompletionSource();
        // Hold keeps the reply from completing until release is set, which opens a window in which
        // the purchase is sent but unanswered.
        game.Server!.Enqueue(new CannedReply(200, Replies.LoggedIn()) { Hold = release.Task });
        game.Manager.SelectDisplay(UIAction.OpenShopUnitPurchasePopup, new Radar { ID = 9, Name = "Basic Radar", Price = 25 });

        game.Driver.Click(UnitPopup + "/_buttonConfirm");
        // The first exchange was form 1, so form 2 is the purchase. Waiting for it makes sure the
        // second press falls after the request has reached the server.
        await game.Server.WaitForFormsAsync(2);
        game.Driver.Click(UnitPopup + "/_buttonConfirm");
        Assert.True(game.Driver.IsVisible(UnitPopup));
        release.SetResult();
        await game.FormsAsync(2);

        // Single fails on two matches as well as on none, so it also proves that the second press
        // sent nothing.
        var purchase = Assert.Single(game.Server.Forms, form => form.Path.EndsWith("request-CreateStructure", StringComparison.Ordinal));
        Assert.Equal("9", purchase["structureID"]);
        Assert.Equal("57", purchase["userHangarID"]);
    }
}
