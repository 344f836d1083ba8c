/*
 * Tests the loop check at three depths. The first works on RecommenderChain itself and puts a
 * write between reading the chain and asking Holds. The second sends the naming command to a
 * server seeded with a very long chain, and the third lets pairs of players send it against each
 * other at the same moment.
 */
using System.Globalization;
using Qv.Server.Game;
using Qv.Server.Organisation;
using Qv.Server.Seeding;
using Qv.Server.Storage;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

/// <summary>
/// The loop check of naming a recommender walks the chain on a read, beside the writers, and the write looks again
/// only at what may have changed: these show that no loop can be made that way, whatever happens in between.
/// </summary>
public sealed class RecommenderChainTests
{
    private static readonly DateTime Now = TestServer.Start.UtcDateTime;

    [Fact]
    public async Task A_chain_read_before_a_write_still_finds_the_player_above_its_top_named_since()
    {
        await using var database = new GameDatabase(null);
        var (player, a, b) = await database.RunAsync(db =>
        {
            var p = AccountStore.Create(db, "p@example.com", null, Now);
            var top = AccountStore.Create(db, "b@example.com", null, Now);
            var below = AccountStore.Create(db, "a@example.com", null, Now);
            AccountStore.SetRecommender(db, below, top);
            // Handed back as player, a and b: a is the lower of the two and b the top that a has
            // named.
            return (p, below, top);
        });

        var chain = await database.ReadAsync(db => RecommenderChain.Read(db, a));
        // The chain counts the account it starts from, so a and b make 2.
        Assert.Equal((2, b), (chain.Count, chain.Top));
        Assert.False(await database.ReadAsync(db => chain.Holds(db, player)));

        // Between the read and the write the top joins the player's organisation: naming a would close a loop.
        await database.RunAsync(db =>
        {
            AccountStore.SetRecommender(db, b, player);
            return 0;
        });
        // The chain object is still the one read earlier, with b as its top. The links are now a,
        // b, player, so Holds has to look above b in the database to find the player.
        Assert.True(await database.RunAsync(db => chain.Holds(db, player)));
    }

    [Fact]
    public async Task At_the_bottom_of_a_chain_of_100000_the_top_cannot_name_it_and_an_outsider_can()
    {
        await using var server = await TestServer.StartAsync();
        // Returns the id of the lowest player, whose line of recommenders leads all the way up to
        // the account that logs in below.
        var (_, bottom) = await server.Server.SeedOrganisationAsync("top@example.com", "correct horse", 100_000, OrganisationShape.Chain);
        var top = server.Client();
        Assert.Equal(1, (await top.PostAsync("AuthenticateWithAnEmailAndPassword", ("email", "top@example.com"), ("password", "correct horse"))).Status);
        var named = bottom.ToString(CultureInfo.InvariantCulture);

        var loop = await top.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", named));
        Assert.Equal((0, "This player belongs to your organisation."), (loop.Status, loop.Message));

        // A new player is nowhere on the chain, so the whole of it is walked without a match and
        // the naming goes through.
        var outsider = await server.PlayerAsync();
        var joined = await outsider.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", named));
        Assert.Equal((1, (int)bottom), (joined.Status, joined.User.GetProperty("recommendedUserId").GetInt32()));
    }

    [Fact]
    public async Task Two_players_naming_each_other_at_once_never_make_a_loop()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qv-server-tests", Guid.NewGuid().ToString("N"));
        await using var server = await TestServer.StartAsync(o =>
        {
            o.DatabasePath = Path.Combine(folder, "chain.db");
            // The 24 players register together, so the limit is raised well above that number.
            o.RegistrationsPerMinute = 1_000;
        }, folder);
        var players = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => server.PlayerAsync()));
        // Makes 12 pairs, whose two members race each other.
        foreach (var (a, b) in players.Chunk(2).Select(pair => (pair[0], pair[1])))
        {
            var replies = await Task.WhenAll(
                a.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", Id(b))),
                b.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", Id(a))));
            // Either player may win, hence the sorting. Two successes would be a loop, and two
            // refusals would mean that neither naming went through.
            Assert.Equal([0, 1], replies.Select(r => r.Status).Order());
            // The loser must be refused because of the loop and not for an unrelated reason.
            Assert.Contains("organisation", replies.Single(r => r.Status == 0).Message);
        }
    }

    private static string Id(GameClient client) => client.UserId.ToString(CultureInfo.InvariantCulture);
}
