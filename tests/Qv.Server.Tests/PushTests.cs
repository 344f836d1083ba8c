/*
 * Checks which push stream a message arrives on, over HTTP against a real test server.
 * PushListener supplies the tokens, a login that names a token ties it to a player, and NameAsync
 * then triggers a push by having a new member name that player as recommender. The userId in the
 * push is the new member's, so comparing it tells which naming a message came from. Each test
 * starts its own server; the restart test starts two, one after the other, on one database path.
 */
using System.Globalization;
using System.Net;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

/// <summary>
/// Push tokens: each player's messages reach only the tokens that player's logins named, a token that moves to
/// another player takes none of the earlier player's waiting messages along, and a restart keeps the tokens.
/// Absence is shown by order: a later message of the listener's own player arrives first.
/// </summary>
public sealed class PushTests
{
    [Fact]
    public async Task A_push_for_another_players_token_never_reaches_this_stream()
    {
        await using var server = await TestServer.StartAsync();
        await using var pushA = await PushListener.OpenAsync(server.Http);
        await using var pushB = await PushListener.OpenAsync(server.Http);
        var a = await server.PlayerAsync(pushToken: pushA.Token);
        var b = await server.PlayerAsync(pushToken: pushB.Token);

        // B's push is caused before A's on purpose. Had it strayed into A's stream, it would be
        // waiting there ahead of D's, and the next read of pushA would give C's id instead of D's.
        var c = await NameAsync(server, b);
        Assert.Equal(Id(c), (await pushB.NextAsync())["userId"]);

        var d = await NameAsync(server, a);
        Assert.Equal(Id(d), (await pushA.NextAsync())["userId"]);
        // The expected message has been taken, so anything still buffered here would be one too
        // many.
        Assert.False(pushA.TryNext(out _));
    }

    [Fact]
    public async Task A_token_named_by_another_players_login_drops_what_waited_for_the_first()
    {
        await using var server = await TestServer.StartAsync();
        // Only the token is made here and no stream is opened yet, so A's message has to wait on
        // the server until ConnectAsync below.
        var token = await PushListener.RegisterAsync(server.Http);
        var a = await server.PlayerAsync(pushToken: token);
        await NameAsync(server, a);

        // The same client, another player: A's waiting message must not come out of the stream.
        var b = await server.PlayerAsync(pushToken: token);
        await using var push = await PushListener.ConnectAsync(server.Http, token);
        var d = await NameAsync(server, b);

        // Had A's message survived the second login, it would be first in the stream, with the id
        // of the member who named A.
        var first = await push.NextAsync();
        Assert.Equal(("ORGANISATION_JOIN", Id(d)), (first["type"], first["userId"]));
    }

    [Fact]
    public async Task Tokens_and_their_owners_outlive_a_restart_of_the_server()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qv-server-tests", Guid.NewGuid().ToString("N"));
        var database = Path.Combine(folder, "push.db");
        string token;
        int ownerId;
        // The inner scope disposes of the first server before the second opens the same database.
        await using (var first = await TestServer.StartAsync(o => o.DatabasePath = database, folder))
        {
            token = await PushListener.RegisterAsync(first.Http);
            ownerId = (await first.PlayerAsync(pushToken: token)).UserId;
        }

        await using var second = await TestServer.StartAsync(o => o.DatabasePath = database, folder);
        await using var push = await PushListener.ConnectAsync(second.Http, token);
        var member = second.Client();
        await member.PostAsync("RegisterNewAccount", ("email", "m@example.com"), ("password", "correct horse"), ("firebaseToken", ""));
        // The owner never logs in to the second server, so the link from its number to the token
        // can only come from the database.
        await member.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", ownerId.ToString(CultureInfo.InvariantCulture)));

        Assert.Equal(Id(member), (await push.NextAsync())["userId"]);
    }

    [Fact]
    public async Task A_token_no_login_named_for_a_day_is_forgotten_and_a_named_one_is_kept()
    {
        await using var server = await TestServer.StartAsync();
        var unnamed = await PushListener.RegisterAsync(server.Http);
        var named = await PushListener.RegisterAsync(server.Http);
        await server.PlayerAsync(pushToken: named);

        // One minute past the day puts both tokens over the limit by the server's clock, so only
        // the login can make the difference between them.
        server.Time.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        // The returned token is dropped: the registration stands between the clock change and the
        // check, so forgetting may happen when a new token is made.
        await PushListener.RegisterAsync(server.Http);

        // Reading only the headers keeps the test from hanging: a stream wrongly opened for this
        // token would have a body that does not end.
        using var gone = await server.Http.SendAsync(PushListener.StreamRequest(unnamed), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        await using var kept = await PushListener.ConnectAsync(server.Http, named);
    }

    [Theory]
    [InlineData("Bearer never-registered")]
    [InlineData("Bearer ")]
    [InlineData("")]
    [InlineData("Basic dGVzdA==")]
    public async Task A_token_the_server_never_made_or_none_has_no_stream(string authorization)
    {
        await using var server = await TestServer.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "push/stream");
        // Added without validation so that the client does not parse or reject the odd values, and
        // they go out as written.
        request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_token_longer_than_any_the_server_makes_has_no_stream()
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.Http.SendAsync(PushListener.StreamRequest(new string('x', 300)));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task The_database_holds_no_token_only_its_hash()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qv-server-tests", Guid.NewGuid().ToString("N"));
        var database = Path.Combine(folder, "push.db");
        string token;
        // The server is stopped before its files are read, hence the inner scope.
        await using (var server = await TestServer.StartAsync(o => o.DatabasePath = database, folder))
        {
            token = await PushListener.RegisterAsync(server.Http);
        }

        // With its log beside it, in case the last writes were not yet moved into the file.
        foreach (var file in new[] { database, database + "-wal" }.Where(File.Exists))
        {
            // Bytes outside ASCII become question marks, while ASCII text among the binary pages
            // stays searchable.
            Assert.DoesNotContain(token, System.Text.Encoding.ASCII.GetString(await File.ReadAllBytesAsync(file)), StringComparison.Ordinal);
        }

        // The loop skips files that are missing, so without this check a wrong path would pass
        // with nothing searched.
        Assert.True(File.Exists(database));
    }

    /// <summary>A new player names <paramref name="recommender"/>, which sends the recommender a push.</summary>
    private static async Task<GameClient> NameAsync(TestServer server, GameClient recommender)
    {
        var member = await server.PlayerAsync();
        var reply = await member.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", Id(recommender)));
        // A refused naming fails here, rather than later as a push that does not come.
        Assert.Equal(1, reply.Status);
        return member;
    }

    private static string Id(GameClient player) => player.UserId.ToString(CultureInfo.InvariantCulture);
}
