/*
 * Follows one login reply from the scripted server through to the hangar cards on screen. The age
 * shown on a card depends on the server clock, so the reply must set that clock before the cards
 * are built; the percentage asserted at the end would expose the wrong order.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game.Units;
using Qv.Networking;

namespace Qv.Client.Tests.Hangars;

[Collection(StaticStateCollection.Name)]
public sealed class ReplyStageTests
{
    [Fact]
    public async Task A_reply_with_a_session_sets_the_clock_then_builds_the_cards_against_it()
    {
        using var game = GameScene.Start(withServer: true);
        // Half of the hangar's 30 days are over at the reply's time, none at all by the machine's clock.
        game.Server!.Enqueue(Replies.LoggedIn().Replace("2024-04-01T00:00:00", "2024-04-16T12:00:00", StringComparison.Ordinal));

        _ = NetworkManager.Instance!.CreateUserRequestAsync(Commands.GetUserData, new Request());
        await game.FormsAsync(1);

        var clock = ApplicationManager.CountdownManager!;
        Assert.Equal(new DateTime(2024, 5, 1, 12, 0, 0), clock.ServerDateTime);
        var cards = ApplicationManager.ModuleFactory!.GetUserUnitsModules();
        // One card dictionary holds the hangar and its units, keyed by id; the keys are sorted so
        // that building order does not matter.
        Assert.Equal([7, 70, 71], cards.Keys.Order());
        var hangar = (HangarComponent)cards[7];
        Assert.Equal(30 * 24 * 60, hangar.Internal.Lifespan);
        // From 16 April to 1 May, both at 12:00, is 15 of the 30 days.
        Assert.Equal("51%", game.Driver.ReadText("Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/HangarModule/_roundClock/_textCenter"));
        Assert.Equal(2, hangar.EnterShopButtons.Count);
        Assert.True(game.Visible("UserHangarsDisplay/Scroll/UserHangarsLayout/HangarModule/DroneRadarLayout/DroneRadarModule/_buttonCollect"));
    }
}
