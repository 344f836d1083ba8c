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

    [Fact]
    public async Task Refreshes_beside_purchases_on_a_file_database_each_see_one_whole_state()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qv-server-tests", Guid.NewGuid().ToString("N"));
        await using var server = await TestServer.StartAsync(o => o.DatabasePath = Path.Combine(folder, "concurrency.db"), folder);
        var players = new List<GameClient>();
        for (var i = 0; i < 5; i++)
        {
            players.Add(await server.PlayerAsync());
        }

        // Refreshes run as reads beside the purchases' writes: each must show a balance and hangars of one moment,
        // never the price paid without the hangar or the hangar without its price.
        var work = players.SelectMany(p => Enumerable.Range(0, 30).Select(i => i % 3 == 0
            ? p.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"))
            : p.RefreshAsync())).ToList();
        var replies = await Task.WhenAll(work);

        Assert.Equal(10, replies.Count(r => r.Display == 6));
        foreach (var refresh in replies.Where(r => r.Display == 11))
        {
            Assert.Equal(1, refresh.Status);
            Assert.Equal(100, refresh.Diamonds + (50 * refresh.Hangars.Count()));
        }

        foreach (var player in players)
        {
            var state = await player.RefreshAsync();
            Assert.Equal((2, 0.0), (state.Hangars.Count(), state.Diamonds));
        }
    }
}
