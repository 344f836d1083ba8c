/*
 * Follows a session through its life over HTTP: refusal of commands that lack a valid one, expiry
 * after idle time, survival of a restart, and the form of the ids. Time moves only through the
 * test server's fake clock, so no test waits. A GameClient carries its session in SessionId, which
 * the tests overwrite to present a forged id or one obtained by another client.
 */
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

public sealed class SessionTests
{
    public static TheoryData<string> ProtectedCommands => new()
    {
        "UpdateRecommendedUserID", "GetUserData", "CreateStructure", "CollectDiamonds", "GetUserOrganisation",
        "UpdatePassword", "GenerateSafeCode", "ConfirmSafeCode", "BuyAutoMining", "RemoveUnit",
    };

    [Theory]
    [MemberData(nameof(ProtectedCommands))]
    public async Task Commands_without_a_valid_session_are_refused(string command)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        var realSession = player.SessionId!;

        // Missing, empty, too short, of the right length but unknown, and a real id with its last
        // character changed. Index 77 is the last of 78; an 'a' there becomes 'b' and anything
        // else 'a', so the forged id differs from the real one.
        foreach (var session in new[] { null, "", "short", new string('x', 78), realSession[..77] + (realSession[77] == 'a' ? 'b' : 'a') })
        {
            var client = server.Client();
            client.SessionId = session;
            var reply = await client.PostAsync(command, ("amount", "1"), ("unitId", "1"), ("structureID", "1"));
            Assert.Equal((0, 4), (reply.Status, reply.Display));
            Assert.False(reply.HasUser);
            Assert.False(string.IsNullOrEmpty(reply.Message));
        }

        // The account itself is untouched by the refused attempts.
        Assert.Equal(100, (await player.RefreshAsync()).Diamonds);
    }

    [Fact]
    public async Task A_session_expires_after_the_idle_time_and_each_command_renews_it()
    {
        await using var server = await TestServer.StartAsync(o => o.SessionIdleTimeout = TimeSpan.FromMinutes(30));
        var player = await server.PlayerAsync();

        server.Time.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(1, (await player.RefreshAsync()).Status);
        // 58 minutes after the login, past the limit of 30, so this succeeds only because the
        // refresh at 29 renewed the session. Exactly 30 idle minutes, below, already count as
        // expired.
        server.Time.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(1, (await player.RefreshAsync()).Status);

        server.Time.Advance(TimeSpan.FromMinutes(30));
        var expired = await player.RefreshAsync();
        Assert.Equal((0, 4), (expired.Status, expired.Display));
        Assert.Contains("expired", expired.Message);
        Assert.False(expired.HasUser);

        // An ended session stays ended.
        Assert.Equal(0, (await player.RefreshAsync()).Status);
    }

    [Fact]
    public async Task A_renewal_made_in_memory_outlives_a_restart_of_the_server()
    {
        // TestServer deletes only a folder it chose itself, so passing this one in keeps the
        // database for the second server.
        var folder = Path.Combine(Path.GetTempPath(), "qv-server-tests", Guid.NewGuid().ToString("N"));
        var database = Path.Combine(folder, "sessions.db");
        GameClient player;
        await using (var first = await TestServer.StartAsync(o => o.DatabasePath = database, folder))
        {
            player = await first.PlayerAsync();
            first.Time.Advance(TimeSpan.FromMinutes(50));
            Assert.Equal(1, (await player.RefreshAsync()).Status);
        }

        // 100 minutes after the login but 50 after the last command: live, as it was renewed at 50.
        await using var second = await TestServer.StartAsync(o => o.DatabasePath = database, folder);
        // The second server's clock begins at TestServer.Start again, not where the first one
        // stopped.
        second.Time.Advance(TimeSpan.FromMinutes(100));
        var client = second.Client();
        client.SessionId = player.SessionId;
        Assert.Equal(1, (await client.RefreshAsync()).Status);

        // The refresh just made renewed the session again, so these 60 minutes are all idle. No
        // timeout is set here: the default must allow 50 and end by 60.
        second.Time.Advance(TimeSpan.FromMinutes(60));
        Assert.Contains("expired", (await client.RefreshAsync()).Message);
    }

    [Fact]
    public async Task Session_ids_are_fresh_78_character_texts()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("s@example.com");
        var ids = new HashSet<string> { player.SessionId! };
        for (var i = 0; i < 3; i++)
        {
            var login = await server.Client().PostAsync("AuthenticateWithAnEmailAndPassword", ("email", "s@example.com"), ("password", "correct horse"));
            Assert.Matches("^[A-Za-z0-9]{78}$", login.SessionId);
            Assert.True(ids.Add(login.SessionId));
        }
    }
}
