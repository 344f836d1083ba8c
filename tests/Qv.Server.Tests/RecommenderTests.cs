/*
 * Checks whom a player may name as recommender and what the organisation list then shows. The
 * tests post UpdateRecommendedUserID as several players of one server and read the status, the
 * display number and the user data from the replies. Links point upwards, from a member to its
 * recommender, so the tests build small chains first and then act from the middle or the top. Each
 * test starts its own server, so no link carries over to another.
 */
using System.Globalization;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

public sealed class RecommenderTests
{
    /// <summary>
    /// The first value is either a word that the test turns into the id of a player it has just
    /// made, or text sent as it stands. The second is a part of the refusal's message.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "self", "yourself" },
        { "9999", "no player" },
        { "abc", "player number" },
        { "-1", "player number" },
        { "below", "organisation" },
        { "twice", "already been set" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_recommender_exists_is_not_the_player_makes_no_loop_and_is_set_once(string value, string message)
    {
        await using var server = await TestServer.StartAsync();
        var top = await server.PlayerAsync();
        var player = await server.PlayerAsync();
        var below = await server.PlayerAsync();
        var under = await server.PlayerAsync();
        // Builds the chain under, below, player. The "below" case then names under, two levels
        // down, so a loop check that looked only at direct members would miss it.
        await below.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", Id(player)));
        await under.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", Id(below)));
        if (value == "twice")
        {
            await player.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", Id(top)));
        }

        // "twice" names below, which would also close a loop, yet the expected message is the one
        // about being set already: that rule has to answer first.
        var text = value switch { "self" => Id(player), "below" => Id(under), "twice" => Id(below), _ => value };
        var reply = await player.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", text));
        Assert.Equal((0, 11), (reply.Status, reply.Display));
        Assert.Contains(message, reply.Message);
        // A refusal leaves the stored recommender as it was: top after the first naming in
        // "twice", 0 in the other cases.
        Assert.Equal(value == "twice" ? top.UserId : 0, reply.User.GetProperty("recommendedUserId").GetInt32());
    }

    [Fact]
    public async Task Skipping_leads_to_the_hangars_and_a_later_recommender_from_the_account_stays_there()
    {
        await using var server = await TestServer.StartAsync();
        var top = await server.PlayerAsync();
        var player = await server.PlayerAsync();
        var skipped = await player.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", ""));
        Assert.Equal((1, 6), (skipped.Status, skipped.Display));
        // A second skip is refused, but skipping does not use up the choice: the naming that
        // follows still succeeds, with display 10 instead of 6.
        Assert.Equal(0, (await player.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", ""))).Status);

        var named = await player.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", Id(top)));
        Assert.Equal((1, 10), (named.Status, named.Display));
    }

    [Fact]
    public async Task The_organisation_lists_every_member_below_at_any_depth()
    {
        await using var server = await TestServer.StartAsync();
        var top = await server.PlayerAsync();
        var child = await server.PlayerAsync();
        var grandchild = await server.PlayerAsync();
        var outsider = await server.PlayerAsync();
        await child.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", Id(top)));
        await grandchild.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", Id(child)));
        await grandchild.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"));

        var reply = await top.PostAsync("GetUserOrganisation");
        Assert.Equal((1, 15), (reply.Status, reply.Display));
        // ToDictionary throws on a repeated key, so a member listed twice fails here.
        var members = reply.Organisation.ToDictionary(m => m.GetProperty("userId").GetInt32());
        // The keys are sorted because the list's order is not under test. Exact equality also
        // shows that top itself is not listed.
        Assert.Equal([child.UserId, grandchild.UserId], members.Keys.Order());
        Assert.Equal(child.UserId, members[grandchild.UserId].GetProperty("recommendedUserId").GetInt32());
        Assert.True(members[grandchild.UserId].GetProperty("PremiumUntil").GetDateTime() > TestServer.Start.UtcDateTime);
        // The member must be absent altogether; an Email of null would fail too.
        Assert.False(members[child.UserId].TryGetProperty("Email", out _));
        Assert.DoesNotContain(outsider.UserId, members.Keys);
    }

    private static string Id(GameClient client) => client.UserId.ToString(CultureInfo.InvariantCulture);
}
