/*
 * Checks when the organisation has to be read anew and what a reply then lists. The first two
 * tests work on a GameDatabase directly and compare its version numbers, one for the whole tree
 * and one per player, before and after a single write. The remaining tests go through a server and
 * look at the organisation in replies: which members a bound keeps, whether a kept list follows
 * changes, and how large a reply gets. The versions matter to the replies because a write that
 * failed to move them would leave an outdated list in use.
 */
using System.Globalization;
using System.Text;
using Qv.Server.Game;
using Qv.Server.Seeding;
using Qv.Server.Storage;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

/// <summary>
/// The organisation in a reply: read after the command's write and kept until the tree or a premium time changes,
/// and bounded to the nearest <see cref="LocalServerOptions.MaxOrganisationMembers"/> members, so that a reply stays
/// within what a client reads however many players name someone as their recommender.
/// </summary>
public sealed class OrganisationReplyTests
{
    /// <summary>
    /// The server's starting time, so that times written directly to a database and times from a
    /// server's clock can be compared.
    /// </summary>
    private static readonly DateTime Now = TestServer.Start.UtcDateTime;

    /// <summary>
    /// Each row names a write and says whether the version must move. The names are matched
    /// literally by the switch in the test; one without a case of its own, like "diamonds", runs
    /// the default branch.
    /// </summary>
    public static TheoryData<string, bool> Writes => new()
    {
        { "a recommender named", true },
        { "a premium time", true },
        { "an account made with a recommender", true },
        { "an account made without one", false },
        { "diamonds", false },
        { "a rolled-back recommender", false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task The_organisation_version_moves_with_the_tree_and_premium_times_only(string write, bool moves)
    {
        await using var database = new GameDatabase(null);
        var (a, b) = await database.RunAsync(db => (AccountStore.Create(db, "a@example.com", null, Now), AccountStore.Create(db, "b@example.com", null, Now)));
        // Read after both accounts exist, so that creating them does not count as a move.
        var before = database.OrganisationVersion;
        try
        {
            await database.RunAsync(db =>
            {
                switch (write)
                {
                    case "a recommender named" or "a rolled-back recommender":
                        AccountStore.SetRecommender(db, b, a);
                        break;
                    case "a premium time":
                        AccountStore.SetPremiumUntil(db, b, Now.AddDays(30).Ticks);
                        break;
                    case "an account made with a recommender":
                        // Plain SQL sets the recommender in the insert itself, without
                        // SetRecommender, so the version has to react to the new row as such.
                        db.Insert("INSERT INTO accounts (email, diamonds, recommender_id, created_at) VALUES ('c@example.com', 0, $a, 0)", ("$a", a));
                        break;
                    case "an account made without one":
                        AccountStore.Create(db, "c@example.com", null, Now);
                        break;
                    default:
                        AccountStore.AddDiamonds(db, a, 5);
                        break;
                }

                // The exception comes after the write has been made inside the transaction, so
                // RunAsync rolls it back and passes the exception on to the empty catch below. The
                // version must then look as if nothing had happened.
                return write == "a rolled-back recommender" ? throw new InvalidOperationException("rolled back") : 0;
            });
        }
        catch (InvalidOperationException)
        {
        }

        // Only whether the version changed is compared, not by how much, so a write may move it by
        // more than one.
        Assert.Equal(moves, database.OrganisationVersion != before);
    }

    /// <summary>
    /// A change reaches the player it concerns and those above, never those below: b's premium time
    /// moves b, a and t. A new account below a moves a and t but not b, which is on another branch.
    /// Naming b as u's recommender moves u as well.
    /// </summary>
    public static TheoryData<string, string> WritesBelow => new()
    {
        // write, the players (of t above a above b, and u on their own) whose organisation it changes
        { "b's premium time", "t a b" },
        { "u's premium time", "u" },
        { "u named below b", "t a b u" },
        { "an account made below a", "t a" },
        { "b's diamonds", "" },
        { "a rolled-back premium time of b", "" },
    };

    [Theory]
    [MemberData(nameof(WritesBelow))]
    public async Task A_player_s_organisation_version_moves_with_changes_below_the_player_only(string write, string changed)
    {
        await using var database = new GameDatabase(null);
        var players = await database.RunAsync(db =>
        {
            var t = AccountStore.Create(db, "t@example.com", null, Now);
            var a = AccountStore.Create(db, "a@example.com", null, Now);
            var b = AccountStore.Create(db, "b@example.com", null, Now);
            var u = AccountStore.Create(db, "u@example.com", null, Now);
            // The account comes first and its recommender second, so these two calls build the
            // chain t, a, b and leave u alone.
            AccountStore.SetRecommender(db, a, t);
            AccountStore.SetRecommender(db, b, a);
            return new Dictionary<string, long> { ["t"] = t, ["a"] = a, ["b"] = b, ["u"] = u };
        });
        // One version per player, taken once the chain is complete, so that building it does not
        // count.
        var before = players.ToDictionary(p => p.Key, p => database.OrganisationVersionOf(p.Value));
        try
        {
            await database.RunAsync(db =>
            {
                switch (write)
                {
                    case "b's premium time" or "a rolled-back premium time of b":
                        AccountStore.SetPremiumUntil(db, players["b"], Now.AddDays(30).Ticks);
                        break;
                    case "u's premium time":
                        AccountStore.SetPremiumUntil(db, players["u"], Now.AddDays(30).Ticks);
                        break;
                    case "u named below b":
                        AccountStore.SetRecommender(db, players["u"], players["b"]);
                        break;
                    case "an account made below a":
                        db.Insert("INSERT INTO accounts (email, diamonds, recommender_id, created_at) VALUES ('c@example.com', 0, $a, 0)", ("$a", players["a"]));
                        break;
                    default:
                        AccountStore.AddDiamonds(db, players["b"], 5);
                        break;
                }

                return write.Contains("rolled-back", StringComparison.Ordinal) ? throw new InvalidOperationException("rolled back") : 0;
            });
        }
        catch (InvalidOperationException)
        {
        }

        var moved = players.Keys.Where(name => database.OrganisationVersionOf(players[name]) != before[name]).Order();
        // Both sides are sorted, so only the set of names matters. A row without names splits into
        // an empty list and passes only if no player's version moved.
        Assert.Equal(changed.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(), moved);
    }

    /// <summary>
    /// The levels are A and B, then A1, A2 and B1, then A1x. The bound counts members without the
    /// player: 4 takes both of the first level and two of the second, and A1x appears only once all
    /// nearer members fit.
    /// </summary>
    [Theory]
    [InlineData(1, "A")]
    [InlineData(2, "A B")]
    [InlineData(4, "A B A1 A2")]
    [InlineData(5, "A B A1 A2 B1")]
    [InlineData(100, "A B A1 A2 B1 A1x")]
    public async Task A_bounded_organisation_lists_the_nearest_levels_and_each_members_recommender(int bound, string expected)
    {
        await using var server = await TestServer.StartAsync(o => o.MaxOrganisationMembers = bound);
        var player = await server.PlayerAsync();
        var names = new Dictionary<int, string>();
        // Creates a player, names the recommender through the normal command and remembers the
        // label under the user ID, so that the reply's numbers can be turned back into names.
        async Task<GameClient> Below(GameClient recommender, string name)
        {
            var member = await server.PlayerAsync();
            Assert.Equal(1, (await member.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", Id(recommender)))).Status);
            names[member.UserId] = name;
            return member;
        }

        // Made deepest first, so that listing by number alone would cut the wrong members.
        var a = await Below(player, "A");
        var a1 = await Below(a, "A1");
        await Below(a1, "A1x");
        await Below(a, "A2");
        var b = await Below(player, "B");
        await Below(b, "B1");

        var members = (await player.RefreshAsync()).Organisation
            .Select(m => (Id: m.GetProperty("userId").GetInt32(), Recommender: m.GetProperty("recommendedUserId").GetInt32())).ToList();
        Assert.Equal(expected.Split(' ').Order(), members.Select(m => names[m.Id]).Order());
        var listed = members.Select(m => m.Id).Append(player.UserId).ToHashSet();
        // The player is counted among the listed, being the recommender of the first level. So no
        // member may point to someone the client was not sent, which would break the tree it draws
        // from.
        Assert.All(members, m => Assert.Contains(m.Recommender, listed));
    }

    [Fact]
    public async Task A_kept_organisation_follows_new_members_and_their_premium_and_stays_the_same_list_otherwise()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        var member = await server.PlayerAsync();
        await member.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", Id(player)));
        var first = (await player.RefreshAsync()).Organisation.Single();
        // The first day of year 1 is what a member without any premium time shows.
        Assert.Equal(new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc), first.GetProperty("PremiumUntil").GetDateTime());

        // Another player's write changes nothing in it; the member's hangar makes the member premium.
        await (await server.PlayerAsync()).PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"));
        // Comparing the raw JSON catches a change in any field, not just in the premium time.
        Assert.Equal(first.GetRawText(), (await player.RefreshAsync()).Organisation.Single().GetRawText());
        await member.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"));
        Assert.True((await player.RefreshAsync()).Organisation.Single().GetProperty("PremiumUntil").GetDateTime() > Now);

        var second = await server.PlayerAsync();
        await second.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", Id(member)));
        // The second player is below the member and not directly below the player, so the list
        // must follow changes two levels down. IDs rise with creation, which puts the member
        // first.
        Assert.Equal([member.UserId, second.UserId], (await player.RefreshAsync()).Organisation.Select(m => m.GetProperty("userId").GetInt32()).Order());
    }

    [Fact]
    public async Task An_organisation_past_the_bound_keeps_every_reply_within_what_a_client_reads()
    {
        // Far more members than the default bound, so the list has to be cut. They are seeded
        // directly, as making them one command at a time would take too long.
        const int members = 130_000;
        await using var server = await TestServer.StartAsync();
        await server.Server.SeedOrganisationAsync("large@example.com", "correct horse", members, OrganisationShape.Bushy);
        var player = server.Client();
        // The sign-in reply itself carries the organisation, so the largest reply is checked
        // without a refresh.
        var reply = await player.PostAsync("AuthenticateWithAnEmailAndPassword", ("email", "large@example.com"), ("password", "correct horse"));

        var listed = reply.Organisation.Select(m => (Id: m.GetProperty("userId").GetInt32(), Recommender: m.GetProperty("recommendedUserId").GetInt32())).ToList();
        Assert.Equal(new LocalServerOptions().MaxOrganisationMembers, listed.Count);
        var ids = listed.Select(m => m.Id).Append(reply.UserId).ToHashSet();
        Assert.All(listed, m => Assert.Contains(m.Recommender, ids));
        // The limit of 16 MiB, 16,777,216 bytes, applies to the encoded text, so UTF-8 bytes are
        // counted and not characters.
        Assert.InRange(Encoding.UTF8.GetByteCount(reply.Text), 1, 16 * 1024 * 1024);
    }

    private static string Id(GameClient client) => client.UserId.ToString(CultureInfo.InvariantCulture);
}
