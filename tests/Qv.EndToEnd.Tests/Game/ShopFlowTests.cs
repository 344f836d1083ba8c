/*
 * Plays a shop visit from a refused purchase to two working units, checking the screen and the
 * DiamondManager data along the way. The steps build on one another: the balance goes from 100 to
 * 200 with the gift, then to 50, 30 and 5 with the hangar, the drone and the radar, so a changed
 * price shifts the later checks. BuyHangarOffer and BuyUnit click through card and popup and find
 * the offer with Card, while GiveDiamondsAsync bypasses the game's screens and talks to the server
 * over HTTP.
 */
using System.Globalization;
using System.Text.Json;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.EndToEnd.Tests.Game;

/// <summary>
/// A new player in the shop against the local server: a hangar over the balance is refused with the server's
/// message; with a friend's gift the player buys a hangar, opens the unit shop from its empty slot and buys a
/// drone and a radar into it, which start counting towards their first collection.
/// </summary>
[Collection("Game")]
public sealed class ShopFlowTests
{
    private const string Password = "shop-password";
    private const string NewHangarButton = ScenePaths.Hangars + "/Scroll/UserHangarsLayout/ButtonEnterShopDisplay/_buttonOpenShopHangarDisplay";
    private const string HangarShop = "Canvas/HangarShopDisplay";
    private const string Offers = HangarShop + "/Scroll/BuyHangarLayout";
    private const string HangarCard = ScenePaths.Hangars + "/Scroll/UserHangarsLayout/HangarModule";
    private const string EmptySlot = HangarCard + "/DroneRadarLayout/HangarButtonEnterShopModule";
    private const string UnitShop = "Canvas/DRShopDisplay";
    private const string HangarPopup = "Canvas/ShopHangarPopup/Card";
    private const string UnitPopup = "Canvas/ShopUnitPopup/Card";

    [Fact]
    public async Task A_new_player_is_refused_a_hangar_over_the_balance_then_buys_a_hangar_a_drone_and_a_radar_that_start_mining()
    {
        await using var server = await GameFixture.StartServerAsync();
        await using var game = await GameFixture.StartAsync(server: server);
        game.Register("shopper@example.com", Password);
        game.SkipRecommendation();
        game.UntilVisible(NewHangarButton);

        game.Driver.Click(NewHangarButton);
        game.UntilVisible(HangarShop);
        Assert.Equal(5, game.Driver.Scene.Find(Offers)!.Children.Count);

        // The Field Hangar (150) is over the starting 100: the server refuses, its message shows, the popup closes.
        BuyHangarOffer(game, "Field Hangar");
        game.Until(() => game.Message == "You do not have enough diamonds.", "the refusal is shown");
        game.Until(() => !game.Driver.IsVisible("Canvas/ShopHangarPopup"), "the popup closes");
        Assert.True(game.Driver.IsVisible(HangarShop));
        Assert.Equal(100, DiamondManager.UserData!.Diamonds, 3);

        await GiveDiamondsAsync(server.BaseAddress, 100);
        // The gift was made outside the game, so the client still holds 100. Losing and regaining
        // focus makes it ask the server again, and 200 then passes the wait for more than 150.
        game.Driver.Scene.SetApplicationFocus(false);
        game.Driver.Scene.SetApplicationFocus(true);
        game.Until(() => DiamondManager.UserData!.Diamonds > 150, "the gift arrives");

        BuyHangarOffer(game, "Field Hangar");
        game.UntilVisible(HangarCard);
        var hangar = DiamondManager.UserData!.Hangars!.Single();
        Assert.Equal(50, DiamondManager.UserData.Diamonds, 3);
        Assert.Equal(3, game.Driver.Scene.Find(HangarCard + "/DroneRadarLayout")!.Children.Count);

        BuyUnit(game, "_droneLayout", "Scout", hangar.ID);
        Assert.Equal(30, DiamondManager.UserData!.Diamonds, 3);
        BuyUnit(game, "_radarLayout", "Basic", hangar.ID);
        Assert.Equal(5, DiamondManager.UserData!.Diamonds, 3);

        // Read again from UserData, because the units must appear in the current data; Single also
        // shows that no second hangar came with them.
        var bought = DiamondManager.UserData!.Hangars!.Single();
        Assert.Equal(hangar.ID, bought.ID);
        Assert.Equal("Scout", Assert.Single(bought.Drones!).Name);
        Assert.Equal("Basic", Assert.Single(bought.Radars!).Name);
        Assert.Equal("5", game.Driver.ReadText(ScenePaths.TopBarDiamonds));

        // Both cards count towards their first collection.
        var units = game.Driver.Scene.Find(HangarCard + "/DroneRadarLayout")!.Children.Where(child => child.Name == "DroneRadarModule").ToList();
        Assert.Equal(2, units.Count);
        Assert.All(units, card => Assert.True(card.Find("_sliderBar")!.ActiveSelf && card.Find("_nextCollectionTime")!.ActiveSelf));
        // Accepts a countdown that stands at ten or has just gone below it: "10<size=22>:0</size>"
        // and "9<size=22>:59</size>" match, "10<size=22>:1</size>" and "8<size=22>:59</size>" do
        // not.
        Assert.Matches(@"^(10<size=22>:0|9<size=22>:\d+)</size>$", units[0].Find("_nextCollectionTime")!.GetComponent<Text>()!.Value);
    }

    // Buys a hangar offer through its card and the popup.
    private static void BuyHangarOffer(GameFixture game, string name)
    {
        game.UntilVisible(HangarShop);
        var card = Card(game, Offers, name);
        // An offer far down the column may lie outside the view, so it is scrolled up before its
        // button is clicked.
        Reveal(game, HangarShop + "/Scroll", card);
        game.Driver.Click(card.Find("_buttonOpenShopHangarPopup")!);
        game.UntilVisible(HangarPopup);
        Assert.Equal(name, game.Driver.ReadText(HangarPopup + "/_name"));
        // Confirming waits until nothing is in flight, so the purchase does not overlap an
        // exchange still running, such as one from the focus refresh.
        game.Until(() => NetworkManager.Instance!.ExchangesInFlight == 0, "every exchange is answered");
        // Returns without waiting for the answer, because the two calls expect different ones: a
        // refusal first, a new hangar card later.
        game.Driver.Click(HangarPopup + "/_buttonConfirm");
    }

    // From the hangar's empty slot into the unit shop, then the offer through its card and the popup.
    private static void BuyUnit(GameFixture game, string layout, string name, int hangarId)
    {
        game.UntilVisible(EmptySlot);
        // Taken before the purchase so that the last wait can look for exactly one more card: 0 to
        // 1 for the drone, 1 to 2 for the radar.
        var units = game.Driver.Scene.Find(HangarCard + "/DroneRadarLayout")!.Children.Count(child => child.Name == "DroneRadarModule");
        game.Driver.Click(EmptySlot);
        game.UntilVisible(UnitShop);
        Assert.Equal(hangarId, DiamondManager.Instance.CurrentShopHangarIDSelected);
        // Any layout other than _droneLayout opens the radar tab, so a third layout would need its
        // own case.
        game.Driver.Click(UnitShop + (layout == "_droneLayout" ? "/Tabs/_buttonSelectLayoutDrone" : "/Tabs/_buttonSelectLayoutRadar"));
        var card = Card(game, UnitShop + "/Scroll/Content/" + layout, name);
        Assert.True(card.GetComponent<ShopProductDroneRadarComponent>()!.Available);
        game.Driver.Click(card.Find("_buttonBuyUnit")!);
        game.UntilVisible(UnitPopup);
        Assert.Equal(name, game.Driver.ReadText(UnitPopup + "/_name"));
        game.Until(() => NetworkManager.Instance!.ExchangesInFlight == 0, "every exchange is answered");
        game.Driver.Click(UnitPopup + "/_buttonConfirm");
        game.Until(() => game.Driver.IsVisible(ScenePaths.Hangars) && game.Driver.Scene.Find(HangarCard + "/DroneRadarLayout")!.Children.Count(child => child.Name == "DroneRadarModule") == units + 1, name + " gets its card");
    }

    /// <summary>
    /// Hangar offers and unit offers carry different components, so both are tried; a missing
    /// component gives null, which equals none of the names asked for. Single throws if no card or
    /// more than one has the name.
    /// </summary>
    private static SceneObject Card(GameFixture game, string layout, string name) =>
        game.Driver.Scene.Find(layout)!.Children.Single(card => card.GetComponentInChildren<ShopProductHangarComponent>()?.InternalUnit.Name == name
            || card.GetComponent<ShopProductDroneRadarComponent>()?.InternalUnit.Name == name);

    // Scrolls the column so the card's buttons are in view.
    private static void Reveal(GameFixture game, string scrollPath, SceneObject card)
    {
        var scroll = game.Driver.Get<ScrollView>(scrollPath);
        // The layout pass comes first so that the positions read next are current. If the card's
        // top is at 900 and the view's top at 200, the offset grows by 700 to bring the card to
        // the top of the view. The frame afterwards lets the scroll take effect before a click.
        game.Driver.Scene.LayoutNow();
        scroll.VerticalOffset += card.Rect.WorldRect.Y - scroll.Rect.WorldRect.Y;
        game.Driver.Frame();
    }

    // A friend makes a transfer code and the player cashes it in over the protocol, with the game's own session.
    private static async Task GiveDiamondsAsync(Uri server, int amount)
    {
        using var http = new HttpClient { BaseAddress = server };
        var friend = await PostAsync(http, null, "RegisterNewAccount", ("email", "friend@example.com"), ("password", Password), ("firebaseToken", ""));
        var friendSession = friend.GetProperty("UserData").GetProperty("sessionId").GetString();
        var code = (await PostAsync(http, friendSession, "GenerateSafeCode", ("amount", amount.ToString(CultureInfo.InvariantCulture))))
            .GetProperty("CodeData").GetProperty("Code").GetString()!;
        // The code is cashed in under the session of the running game, so the diamonds go to the
        // player and not to the friend. CONFIRM comes before CASHOUT, with the same code.
        var session = NetworkManager.Instance!.SessionId;
        await PostAsync(http, session, "ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"));
        await PostAsync(http, session, "ConfirmSafeCode", ("code", code), ("flag", "CASHOUT"));
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string? session, string command, params (string Name, string Value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>>();
        if (session is not null)
        {
            form.Add(new("SessionID", session));
        }

        form.Add(new("lang", "en"));
        form.AddRange(fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value)));
        using var response = await http.PostAsync("request-" + command, new FormUrlEncodedContent(form));
        // Clone detaches the element from its JsonDocument, so callers can keep reading it on its
        // own.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
