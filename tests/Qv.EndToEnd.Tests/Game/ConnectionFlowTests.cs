using Qv.Client.Tests.Notifications;
using Qv.Game;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Notifications;

namespace Qv.EndToEnd.Tests.Game;

/// <summary>
/// The game while its server is stopped and started again: the connection mark, driven by the push stream and
/// by the exchanges, and a purchase pressed while there was no answer.
/// </summary>
[Collection("Game")]
public sealed class ConnectionFlowTests
{
    private const string Mark = "Canvas/ConnectionMark/_mark";
    private const string NewHangarButton = ScenePaths.Hangars + "/Scroll/UserHangarsLayout/ButtonEnterShopDisplay/_buttonOpenShopHangarDisplay";
    private const string HangarShop = "Canvas/HangarShopDisplay";
    private const string Offers = HangarShop + "/Scroll/BuyHangarLayout";
    private const string HangarPopup = "Canvas/ShopHangarPopup/Card";

    [Fact]
    public async Task While_the_server_is_down_the_mark_shows_and_a_purchase_pressed_again_once_it_is_back_is_sent()
    {
        var folder = Directory.CreateTempSubdirectory("qv-e2e-connection-").FullName;
        var server = await GameFixture.StartServerAsync(dataFolder: folder);
        var port = server.BaseAddress.Port;
        await using var game = await GameFixture.StartAsync(server: server, notifications: new RecordingSystemNotifications());
        try
        {
            game.Until(() => NotificationManager.FirebaseToken is not null, "the push token has arrived");
            game.Register("offline@example.com", "correct horse");
            game.SkipRecommendation();
            Assert.False(game.Driver.IsVisible(Mark));
            game.Driver.Click(NewHangarButton);
            game.UntilVisible(HangarShop);
            var card = game.Driver.Scene.Find(Offers)!.Children.Single(c => c.GetComponentInChildren<ShopProductHangarComponent>()?.InternalUnit.Name == "Drone Bay");
            game.Driver.Click(card.Find("_buttonOpenShopHangarPopup")!);
            game.UntilVisible(HangarPopup);
            game.Until(() => NetworkManager.Instance!.ExchangesInFlight == 0, "every exchange is answered");

            // The stream is cut with the server: the mark comes without any press.
            await server.DisposeAsync();
            game.Until(() => game.Driver.IsVisible(Mark), "the mark shows", seconds: 10);

            // A purchase gets no answer; nothing is bought and the popup stays.
            game.Driver.Click(HangarPopup + "/_buttonConfirm");
            game.Until(() => NetworkManager.Instance!.ExchangesInFlight == 0, "the purchase has failed");
            Assert.True(game.Driver.IsVisible(Mark));
            Assert.True(game.Driver.IsVisible(HangarPopup));

            // The stream opens again: the mark goes, and the same press is sent and buys.
            server = await GameFixture.StartServerAsync(dataFolder: folder, port: port);
            game.Until(() => !game.Driver.IsVisible(Mark), "the mark goes", seconds: 10);
            game.Driver.Click(HangarPopup + "/_buttonConfirm");
            game.Until(() => DiamondManager.UserData!.Hangars!.Count == 1, "the hangar is bought", seconds: 10);
            Assert.Equal(50, DiamondManager.UserData!.Diamonds);
            Assert.False(game.Driver.IsVisible(Mark));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
