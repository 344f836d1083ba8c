/*
 * Sends overlapping purchases to one test server and then reads the players' states back, so that
 * a lost update or a balance spent twice shows up as a wrong count.
 */
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

public sealed class ConcurrencyTests
{
    [Fact]
    public async Task Fifty_concurrent_purchases_from_five_players_lose_no_update_and_never_overspend()
    {
        await using var server = await TestServer.StartAsync();
        var players = new List<GameClient>();
        for (var i = 0; i < 5; i++)
        {
            players.Add(await server.PlayerAsync());
        }

        // Each player fires ten purchases of a 50-diamond hangar at once with 100 diamonds: exactly two may pass.
        var replies = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 10).Select(_ =>
            p.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0")))));
        // Two passes at 50 use up a player's 100, so 5 players give 10 successes among 50 replies.
        Assert.Equal(10, replies.Count(r => r.Status == 1));

        foreach (var player in players)
        {
            var state = await player.RefreshAsync();
            Assert.Equal(2, state.Hangars.Count());
            Assert.Equal(0, state.Diamonds);
        }
    }
}
