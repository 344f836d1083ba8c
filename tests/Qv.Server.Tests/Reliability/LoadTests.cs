/*
 * Runs fifty registered players against one server for the configured time, then compares the
 * server's state with what LoadRun and the LoadPlayers recorded from the replies. Each player is
 * refreshed only after the run has been awaited.
 */
using Qv.Server.Tests.Support;
using Xunit.Abstractions;

namespace Qv.Server.Tests.Reliability;

[Trait("Category", "Reliability")]
public sealed class LoadTests(ITestOutputHelper output)
{
    private const int Players = 50;

    [Fact]
    public async Task Fifty_players_under_mixed_load_end_with_exactly_the_diamonds_their_replies_acknowledged()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            ReliabilitySettings.Unlimited(o);
            // TestServer sets a fake clock before this callback runs. That clock moves only when
            // advanced, so server time would stand still during the load.
            o.TimeProvider = TimeProvider.System;
        });
        var clients = await Task.WhenAll(Enumerable.Range(0, Players).Select(_ => server.PlayerAsync()));
        var players = clients.Select((c, i) => new LoadPlayer(c, seed: i)).ToList();
        var run = new LoadRun(players, withRemovals: true);

        // Every command asserts a 2xx JSON reply on its way: a 500 fails the run where it happens.
        await run.RunAsync(ReliabilitySettings.LoadDuration);

        var received = 0;
        foreach (var player in players)
        {
            var state = await player.Client.RefreshAsync();
            var balance = LoadPlayer.Thousandths(state.User.GetProperty("Diamonds"));
            Assert.True(balance >= 0, $"player {player.UserId} has {balance}");
            Assert.Equal(run.Expected(player), balance);
            // The first argument of Assert.Subset is the superset: each acknowledged id must be
            // owned, while an owned id without an acknowledgement passes.
            var owned = state.Hangars.Concat(state.Units).Select(u => u.GetProperty("ID").GetInt32()).ToHashSet();
            Assert.Subset(owned, player.Acknowledged);
            // Counted on the receiver's side only, so a transaction also listed for its sender
            // would not count twice.
            received += state.Transactions.Count(t => t.GetProperty("toUserId").GetInt32() == player.UserId);
        }

        // Each acknowledged cash-out is one transaction, and no code was paid twice.
        Assert.Equal(run.CashOuts, received);
        output.WriteLine($"{Players} players, {ReliabilitySettings.LoadDuration.TotalSeconds} s: {run.Commands} commands, {run.CashOuts} codes cashed out, every balance as acknowledged.");
    }
}
