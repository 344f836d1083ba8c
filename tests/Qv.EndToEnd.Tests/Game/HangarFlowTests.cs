using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.Units;
using Qv.Networking;

namespace Qv.EndToEnd.Tests.Game;

/// <summary>
/// A player's hangar and drone against the local server, whose clock the test moves: the card counts down, the
/// interval ends and is collected, auto-mining is bought, and the unit and the hangar are removed through the
/// popups. Hangars and units are bought by sending the purchase command from the client, as the shop will.
/// </summary>
[Collection("Game")]
public sealed class HangarFlowTests
{
    private const string Password = "hangar-password";
    private const string Card = ScenePaths.Hangars + "/Scroll/UserHangarsLayout/HangarModule";
    private const string UnitCard = Card + "/DroneRadarLayout/DroneRadarModule";
    private const string UnitPopup = "Canvas/HangarUnitRemovePopup";
    private const string HangarPopup = "Canvas/HangarRemovePopup";
    private const string ConfirmPopup = "Canvas/HangarConfirmRemovePopup";
    private const string NewHangarButton = ScenePaths.Hangars + "/Scroll/UserHangarsLayout/ButtonEnterShopDisplay";

    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));

    [Fact]
    public async Task A_drone_counts_down_is_collected_gets_auto_mining_and_goes_with_its_hangar()
    {
        await using var server = await GameFixture.StartServerAsync(_time);
        await using var game = await GameFixture.StartAsync(server: server);
        game.Register("collector@example.com", Password);
        game.SkipRecommendation();
        game.UntilVisible(NewHangarButton);
        var hangar = BuyHangarAndDrone(game);

        // The card counts down once a second from the ten minutes of the scout's interval. The server's clock
        // stands still, so the drone was bought at the reply's time.
        var bought = Drone().CollectedAt;
        UntilClientClockReads(game, bought.AddSeconds(1));
        Assert.Equal("9<size=22>:59</size>", game.Driver.ReadText(UnitCard + "/_nextCollectionTime"));
        UntilClientClockReads(game, bought.AddSeconds(2));
        Assert.Equal("9<size=22>:58</size>", game.Driver.ReadText(UnitCard + "/_nextCollectionTime"));

        // Three seconds before the interval ends a refresh sets the client's clock; meanwhile the server's passes the end.
        MoveServerClockAndRefresh(game, TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(3));
        UntilClientClockReads(game, bought.AddMinutes(10).AddSeconds(-2));
        Assert.Equal("0<size=22>:2</size>", game.Driver.ReadText(UnitCard + "/_nextCollectionTime"));
        _time.Advance(TimeSpan.FromSeconds(5));
        game.UntilVisible(UnitCard + "/_buttonCollect", seconds: 10);
        Assert.False(game.Driver.IsVisible(UnitCard + "/_sliderBar"));
        var waiting = Drone().Collect;
        Assert.InRange(waiting, 1f, 3f);
        Assert.Equal("Collect " + waiting.ToString("G7", CultureInfo.GetCultureInfo("pl-PL")), game.Driver.ReadText(UnitCard + "/_buttonCollect/Label"));

        var before = DiamondManager.UserData!.Diamonds;
        game.Driver.Click(UnitCard + "/_buttonCollect");
        game.Until(() => !game.Driver.IsVisible(UnitCard + "/_buttonCollect"), "the drone counts again");
        Assert.Equal(before + waiting, DiamondManager.UserData!.Diamonds, 3);
        Assert.Equal(DiamondManager.UserData.Diamonds.ToString("G15", CultureInfo.GetCultureInfo("pl-PL")), game.Driver.ReadText(ScenePaths.TopBarDiamonds));

        // Auto-mining through the unit's popup: the reply closes the popup and marks the card.
        before = DiamondManager.UserData.Diamonds;
        game.Driver.Click(UnitCard + "/_buttonOpenRemoveUnitPopup");
        game.UntilVisible(UnitPopup);
        Assert.Equal("Auto-mining 10", game.Driver.ReadText(UnitPopup + "/Card/_buttonBuyAutomining/Label"));
        game.Driver.Click(UnitPopup + "/Card/_buttonBuyAutomining");
        game.UntilVisible(UnitCard + "/_imageAutoMining");
        Assert.False(game.Driver.IsVisible(UnitPopup));
        Assert.Equal(1, Drone().autoMining);
        Assert.Equal(before - 10, DiamondManager.UserData!.Diamonds, 3);

        // The unit, then the hangar, removed through their popups and the question.
        game.Driver.Click(UnitCard + "/_buttonOpenRemoveUnitPopup");
        game.Driver.Click(UnitPopup + "/Card/_buttonRemoveUnit");
        Assert.Equal("Do you really want to remove SCOUT DRONE?", game.Driver.ReadText(ConfirmPopup + "/Card/_textQuestion"));
        game.Driver.Click(ConfirmPopup + "/Card/_buttonConfirm");
        game.Until(() => game.Driver.Scene.Find(UnitCard) is null, "the drone's card goes");
        Assert.Equal(2, HangarCard().EnterShopButtons.Count);

        game.Driver.Click(Card + "/_buttonOpenRemoveHangarPopup");
        game.UntilVisible(HangarPopup);
        Assert.Equal(hangar.Name, game.Driver.ReadText(HangarPopup + "/Card/_name"));
        game.Driver.Click(HangarPopup + "/Card/_buttonConfirm");
        Assert.Equal("Do you really want to remove DRONE BAY ?", game.Driver.ReadText(ConfirmPopup + "/Card/_textQuestion"));
        game.Driver.Click(ConfirmPopup + "/Card/_buttonConfirm");
        game.UntilVisible(NewHangarButton);
        Assert.Empty(DiamondManager.UserData!.Hangars!);
        Assert.False(game.Driver.IsVisible(ConfirmPopup));
    }

    [Fact]
    public async Task The_unit_popup_closes_itself_when_the_units_life_ends_and_the_card_goes_with_the_next_reply()
    {
        await using var server = await GameFixture.StartServerAsync(_time, sessionIdleTimeout: TimeSpan.FromDays(2));
        await using var game = await GameFixture.StartAsync(server: server, language: "pl");
        game.Register("short.life@example.com", Password);
        game.SkipRecommendation();
        BuyHangarAndDrone(game);
        var end = Drone().CreatedAt.AddDays(1);
        MoveServerClockAndRefresh(game, TimeSpan.FromDays(1) - TimeSpan.FromSeconds(3));

        game.Driver.Click(UnitCard + "/_buttonOpenRemoveUnitPopup");
        UntilClientClockReads(game, end.AddSeconds(-2));
        Assert.Equal("0:00<size=40>:02</size>", game.Driver.ReadText(UnitPopup + "/Card/_timeLeft"));
        _time.Advance(TimeSpan.FromSeconds(5));

        game.Until(() => !game.Driver.IsVisible(UnitPopup), "the popup closes itself", seconds: 10);
        // The tick that closes it found no time left: 00, or less when a refresh (the ended drone's own request
        // for fresh data) brought the server's clock, 5 s ahead, before that tick.
        var timeLeft = game.Driver.ReadText(UnitPopup + "/Card/_timeLeft")!;
        Assert.StartsWith("0:00<size=40>:", timeLeft);
        Assert.True(timeLeft.EndsWith(":00</size>", StringComparison.Ordinal) || timeLeft.Contains('-'), timeLeft);
        game.Until(() => game.Driver.Scene.Find(UnitCard) is null, "the ended drone's card goes", seconds: 10);
        Assert.True(game.Driver.IsVisible(Card));
    }

    /// <summary>A Drone Bay and a Scout drone in it, bought with the purchase command the shop will send.</summary>
    private static Hangar BuyHangarAndDrone(GameFixture game)
    {
        Purchase(game, 0, "1");
        game.UntilVisible(Card);
        var hangar = DiamondManager.UserData!.Hangars![0];
        Purchase(game, hangar.ID, "101");
        game.UntilVisible(UnitCard);
        return hangar;
    }

    private static void Purchase(GameFixture game, int hangarId, string offer)
    {
        DiamondManager.Instance.CurrentShopHangarIDSelected = hangarId;
        RequestResolver.FormNetworkRequest(Commands.CreateStructure, offer, string.Empty, true);
        WaitForReplies(game);
    }

    /// <summary>Moves the server's clock and has the client fetch its data, as a change of window focus does.</summary>
    private void MoveServerClockAndRefresh(GameFixture game, TimeSpan by)
    {
        _time.Advance(by);
        game.Driver.Scene.SetApplicationFocus(false);
        game.Driver.Scene.SetApplicationFocus(true);
        WaitForReplies(game);
    }

    /// <summary>
    /// Steps frames until the client's copy of the server clock reads <paramref name="time"/>. A reply sets the copy
    /// without resetting the once-a-second tick, so the tick may already follow in the frame that handles the reply:
    /// what a card or popup shows is read against the clock, not right after a reply.
    /// </summary>
    private static void UntilClientClockReads(GameFixture game, DateTime time)
    {
        var clock = Qv.Configuration.ApplicationManager.CountdownManager!;
        game.Driver.RunUntil(() => clock.ServerDateTime >= time, maxFrames: 3 * 60);
        Assert.Equal(time, clock.ServerDateTime);
    }

    private static void WaitForReplies(GameFixture game) =>
        game.Until(() => NetworkManager.Instance!.ExchangesInFlight == 0, "every exchange is answered");

    private static HangarComponent HangarCard() => (HangarComponent)Qv.Configuration.ApplicationManager.ModuleFactory!.GetUserUnitsModules().Values.Single(card => card is HangarComponent);

    private static Unit Drone() => DiamondManager.UserData!.Hangars![0].Drones![0];
}
