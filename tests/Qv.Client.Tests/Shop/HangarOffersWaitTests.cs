/*
 * Drives a started game scene with canned server replies and checks when the hangar shop's cards
 * come into being and in what order. ReplyAsync queues a reply carrying the given offers, sends
 * the request that fetches it and waits for the scene to take it in. The tests then run frames,
 * show the shop or set up unit offers, and read the result through Names and
 * HasWaitingHangarShopOffers. The factory is reached through static state, so each test starts its
 * own scene before touching it.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Toolkit.Widgets;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.Shop;

/// <summary>
/// A reply's hangar offers are not made in its frame while the hangar shop is hidden: later frames make them one
/// at a time, and showing the shop makes the rest, as the replies one after another would have left them (each
/// offer's latest record, in the order the offers were first listed, dropped offers kept).
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class HangarOffersWaitTests
{
    [Fact]
    public async Task Offers_held_while_the_shop_is_hidden_show_as_the_replies_left_them_then_follow_each_reply_while_shown()
    {
        using var game = GameScene.Start(withServer: true);
        var factory = ApplicationManager.ModuleFactory!;
        // With no cards allowed per frame, the frames that pass while replies arrive cannot make
        // one, so the cards found later can only come from showing the shop.
        factory.HangarShopCardsPerFrame = 0;
        var layout = game.Manager.BuyHangarLayout;

        await ReplyAsync(game, 1, """[ { "ID": 1, "Name": "A", "Slots": 2 }, { "ID": 3, "Name": "B", "Slots": 3 } ]""");
        // The second catalogue drops A, changes B and adds C.
        await ReplyAsync(game, 2, """[ { "ID": 3, "Name": "B2", "Slots": 4 }, { "ID": 5, "Name": "C", "Slots": 5 } ]""");
        Assert.Empty(layout.Children);
        Assert.True(factory.HasWaitingHangarShopOffers);

        game.Select(UIAction.EnterHangarShopDisplay);
        // A keeps the first place although the second reply lacks it, ID 3 stays second with its
        // newer record, and ID 5 joins the end.
        Assert.Equal(["A", "B2", "C"], Names(layout));
        Assert.Equal(4, layout.Children[1].GetComponent<ShopProductHangarComponent>()!.InternalUnit.Slots);
        Assert.False(factory.HasWaitingHangarShopOffers);

        // Shown, the shop follows each reply at once.
        await ReplyAsync(game, 3, """[ { "ID": 1, "Name": "A2", "Slots": 2 }, { "ID": 7, "Name": "D", "Slots": 1 } ]""");
        // ID 1 takes its new name in its old place, though the previous reply had left it out. ID
        // 7 is appended, and B2 and C stay although this reply does not list them.
        Assert.Equal(["A2", "B2", "C", "D"], Names(layout));
    }

    [Fact]
    public async Task The_frames_after_the_reply_make_the_hidden_shops_cards_one_a_frame_in_the_offers_order()
    {
        using var game = GameScene.Start(withServer: true);
        var factory = ApplicationManager.ModuleFactory!;
        var layout = game.Manager.BuyHangarLayout;

        await ReplyAsync(game, 1, """[ { "ID": 1, "Name": "A", "Slots": 2 }, { "ID": 3, "Name": "B", "Slots": 3 } ]""");
        Assert.Empty(layout.Children);
        game.Driver.Frame();
        Assert.Equal(["A"], Names(layout));
        game.Driver.Frame();
        Assert.Equal(["A", "B"], Names(layout));
        Assert.False(factory.HasWaitingHangarShopOffers);

        await ReplyAsync(game, 2, """[ { "ID": 3, "Name": "B2", "Slots": 3 } ]""");
        // A change to a card that already exists waits as well: ID 3 still reads B until the next
        // frame sets it up again.
        Assert.Equal(["A", "B"], Names(layout));
        game.Driver.Frame();
        Assert.Equal(["A", "B2"], Names(layout));
    }

    [Fact]
    public void A_unit_offer_whose_id_a_waiting_hangar_offer_holds_still_gets_no_card()
    {
        using var game = GameScene.Start();
        var factory = ApplicationManager.ModuleFactory!;
        factory.ListHangarShopOffers([new Hangar { ID = 101, Name = "Drone Bay", Slots = 2 }]);
        Assert.Empty(game.Manager.BuyHangarLayout.Children);

        // The hangar takes drones up to level 5, so the shared ID 101 is what keeps the drone out.
        factory.SetShopUnitsModules(new Hangar { UnitTypes = "DR", RDLevelMax = 5 }, new GameData { Drones = [new Drone { ID = 101, Name = "Scout" }], Radars = [] });

        Assert.Empty(game.Driver.Scene.Find("Canvas/DRShopDisplay/Scroll/Content/_droneLayout")!.Children);
        Assert.IsType<ShopProductHangarComponent>(factory.GetShopProductModules()[101]);
        // No frame has run since the layout was found empty, so the calls in between made the
        // waiting card.
        Assert.Equal(["Drone Bay"], Names(game.Manager.BuyHangarLayout));
    }

    private static async Task ReplyAsync(GameScene game, int replies, string offers)
    {
        var body = System.Text.Json.Nodes.JsonNode.Parse(Replies.LoggedIn(displayAction: 0))!.AsObject();
        body["GameData"]!["Hangars"] = System.Text.Json.Nodes.JsonNode.Parse(offers);
        game.Server!.Enqueue(body.ToJsonString());
        _ = NetworkManager.Instance!.CreateUserRequestAsync(Commands.GetUserData, new Request());
        // The count is the running total for the scene, not for this call, which is why callers
        // pass 1, 2, 3. The request's own task is discarded, so this wait is what orders the test.
        await game.FormsAsync(replies);
    }

    private static string[] Names(Qv.Toolkit.SceneObject layout) =>
        [.. layout.Children.Select(card => card.Find("_name")!.GetComponent<Text>()!.Value)];
}
