/*
 * Drives the account commands over HTTP against a running server and checks registration, login,
 * password change, recovery, rate limits and the log. Each test starts its own TestServer,
 * registers players through PlayerAsync where it needs them, and compares a reply's Status (1
 * done, 0 refused) and Display, the screen the player is sent to. Reset links never come back in a
 * reply: ResetLinks and Token read them from the server's outbox file, and Reset redeems them on
 * the web page. Login uses a fresh client per call, so a test can probe which password is in force
 * without touching the sessions it holds.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

public sealed class AccountTests
{
    /// <summary>
    /// Each row breaks one rule, and the expected fragment shows which rule answered. The password
    /// seven77 has seven characters, one short of the minimum of eight. The letter ą takes two
    /// bytes in UTF-8, so that row's password is twice as long in bytes as in characters, and
    /// bcrypt reads no more than 72 bytes. The TAKEN row shows that a change of letter case does
    /// not make a second account.
    /// </summary>
    [Theory]
    [InlineData("", "correct horse", "valid e-mail")]
    [InlineData("no-at-sign.example.com", "correct horse", "valid e-mail")]
    [InlineData("two@@example.com", "correct horse", "valid e-mail")]
    [InlineData("user@localhost", "correct horse", "valid e-mail")]
    [InlineData("ok@example.com", "", "at least 8")]
    [InlineData("ok@example.com", "seven77", "at least 8")]
    [InlineData("ok@example.com", "ąąąąąąąąąąąąąąąąąąąąąąąąąąąąąąąąąąąąą", "too long")]
    [InlineData("taken@example.com", "correct horse", "already exists")]
    [InlineData("TAKEN@example.com", "correct horse", "already exists")]
    public async Task Registration_refusals_stay_on_the_registration_display_without_a_session(string email, string password, string message)
    {
        await using var server = await TestServer.StartAsync();
        // Only the last two rows need this account; the others are refused with or without it.
        await server.PlayerAsync("taken@example.com");
        var reply = await server.Client().PostAsync("RegisterNewAccount", ("email", email), ("password", password), ("firebaseToken", ""));
        Assert.Equal((0, 1), (reply.Status, reply.Display));
        Assert.False(reply.HasUser);
        Assert.Contains(message, reply.Message);
    }

    [Fact]
    public async Task Registration_opens_the_recommendation_display_with_a_session_and_the_starting_balance()
    {
        await using var server = await TestServer.StartAsync();
        // PlayerAsync registers the player itself, so the client's Last reply is the answer to the
        // registration.
        var reply = (await server.PlayerAsync("new@example.com")).Last!;
        Assert.Equal((1, 5), (reply.Status, reply.Display));
        Assert.Equal(100, reply.Diamonds);
        Assert.Equal("new@example.com", reply.User.GetProperty("Email").GetString());
        // GetProperty throws when the name is missing, so this also checks that the field is sent
        // as the number 0 and not left out.
        Assert.Equal(0, reply.User.GetProperty("recommendedUserId").GetInt32());
        Assert.Empty(reply.Hangars);
    }

    /// <summary>
    /// A wrong password, an empty one, an unknown address and an empty form must give the same
    /// reply down to the message; a difference would tell the caller which addresses have an
    /// account.
    /// </summary>
    [Theory]
    [InlineData("user@example.com", "wrong password")]
    [InlineData("user@example.com", "")]
    [InlineData("nobody@example.com", "correct horse")]
    [InlineData("", "")]
    public async Task A_refused_login_returns_to_the_login_display_with_a_message_and_no_session(string email, string password)
    {
        await using var server = await TestServer.StartAsync();
        await server.PlayerAsync("user@example.com");
        var reply = await server.Client().PostAsync("AuthenticateWithAnEmailAndPassword", ("email", email), ("password", password), ("firebaseToken", ""));
        Assert.Equal((0, 4, "Wrong e-mail address or password."), (reply.Status, reply.Display, reply.Message));
        Assert.False(reply.HasUser);
    }

    [Fact]
    public async Task A_login_opens_the_hangars_display_and_messages_follow_the_language()
    {
        await using var server = await TestServer.StartAsync();
        await server.PlayerAsync("user@example.com");
        // The account was registered in lower case, so this passes only if the address is compared
        // without regard to case. The firebaseToken field is left out here, and the command must
        // accept that too.
        var login = await server.Client().PostAsync("AuthenticateWithAnEmailAndPassword", ("email", "User@Example.com"), ("password", "correct horse"));
        Assert.Equal((1, 6), (login.Status, login.Display));

        var polish = server.Client();
        // Lang is set on this client alone; a client left at its default gets the same refusal in
        // English, as the refused login test shows.
        polish.Lang = "pl";
        var refused = await polish.PostAsync("AuthenticateWithAnEmailAndPassword", ("email", "user@example.com"), ("password", "nope nope"));
        Assert.Equal("Nieprawidłowy adres e-mail lub hasło.", refused.Message);
    }

    [Fact]
    public async Task Passwords_are_stored_only_as_bcrypt_hashes_of_work_factor_11()
    {
        var database = Path.Combine(Path.GetTempPath(), "qv-server-tests", Guid.NewGuid().ToString("N") + ".db");
        // The inner block disposes the server before the file is opened below, so the test reads
        // what was really left on disk.
        await using (var server = await TestServer.StartAsync(o => o.DatabasePath = database))
        {
            await server.PlayerAsync("hash@example.com", "correct horse");
        }

        // Without pooling, closing the connection releases the file at once; a pooled one would
        // stay open and could block the deletion below.
        await using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // The test registers a single account, so the first column of the first row, which
        // ExecuteScalarAsync returns, is that account's hash.
        command.CommandText = "SELECT password_hash FROM accounts";
        var hash = (string)(await command.ExecuteScalarAsync())!;
        // A bcrypt hash starts with its version and cost, such as $2a$11$. The pattern takes
        // versions 2a, 2b and 2y and costs from 11 to 19, so a cost of 10 fails.
        Assert.Matches(@"^\$2[aby]\$1[1-9]\$", hash);
        Assert.True(BCrypt.Net.BCrypt.Verify("correct horse", hash));
        await connection.CloseAsync();
        // The wildcard also catches files that SQLite may put beside the database, with endings
        // such as -wal and -shm.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(database)!, Path.GetFileName(database) + "*"))
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The first row has two passwords that are long enough but differ; the other two rows agree
    /// but are too short. So each row can fail only on the rule it names.
    /// </summary>
    [Theory]
    [InlineData("new password", "other password", "do not match")]
    [InlineData("short", "short", "at least 8")]
    [InlineData("", "", "at least 8")]
    public async Task Password_change_refusals_keep_the_old_password(string password, string confirm, string message)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("pw@example.com");
        var reply = await player.PostAsync("UpdatePassword", ("password", password), ("passwordConfirm", confirm));
        Assert.Equal((0, 11), (reply.Status, reply.Display));
        Assert.Contains(message, reply.Message);
        // The refusal alone would not prove that nothing was written, so the old password is tried
        // on a fresh client.
        Assert.Equal(1, (await Login(server, "pw@example.com", "correct horse")).Status);
    }

    [Fact]
    public async Task A_password_change_takes_the_new_password_and_ends_other_sessions()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("pw@example.com");
        // A second session of the same account, opened before the change, to tell the session that
        // asks for the change from the others.
        var other = server.Client();
        await other.PostAsync("AuthenticateWithAnEmailAndPassword", ("email", "pw@example.com"), ("password", "correct horse"));

        var reply = await player.PostAsync("UpdatePassword", ("password", "brand new pass"), ("passwordConfirm", "brand new pass"));
        Assert.Equal((1, 10), (reply.Status, reply.Display));
        Assert.Equal(0, (await Login(server, "pw@example.com", "correct horse")).Status);
        Assert.Equal(1, (await Login(server, "pw@example.com", "brand new pass")).Status);
        // The session that made the change must stay alive while the other one is refused; ending
        // both would throw players out by their own change.
        Assert.Equal(1, (await player.RefreshAsync()).Status);
        Assert.Equal(0, (await other.RefreshAsync()).Status);
    }

    [Fact]
    public async Task Recovery_answers_alike_and_writes_a_single_use_reset_link_only_for_an_existing_account()
    {
        await using var server = await TestServer.StartAsync();
        await server.PlayerAsync("lost@example.com");

        // The unknown address goes first: while nobody else has asked for a link, a missing outbox
        // file proves that this request wrote none.
        var unknown = await server.Client().PostAsync("RecoverPassword", ("email", "ghost@example.com"));
        Assert.False(File.Exists(server.Server.OutboxPath));
        var known = await server.Client().PostAsync("RecoverPassword", ("email", "lost@example.com"));
        // Whole bodies are compared, not just the message, so that no field gives away whether the
        // account exists.
        Assert.Equal(unknown.Text, known.Text);
        Assert.Equal((1, 4), (known.Status, known.Display));

        var outbox = await File.ReadAllTextAsync(server.Server.OutboxPath);
        Assert.Contains("To: lost@example.com", outbox);
        Assert.DoesNotContain("ghost", outbox);
        // Trim drops a carriage return left over from splitting on the line feed, and Single fails
        // the test unless there is exactly one link.
        var link = new Uri(outbox.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("http", StringComparison.Ordinal)));
        var token = System.Web.HttpUtility.ParseQueryString(link.Query)["token"]!;

        // Opening the page and sending two passwords that differ must both leave the token usable.
        // Only the successful reset uses it up, which the last line checks.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.Http.GetAsync(link.PathAndQuery)).StatusCode);
        var mismatch = await Reset(server, token, "fresh password", "other one");
        Assert.Contains("do not match", mismatch);
        Assert.Contains("changed", await Reset(server, token, "fresh password", "fresh password"));
        Assert.Equal(1, (await Login(server, "lost@example.com", "fresh password")).Status);
        Assert.Contains("not valid", await Reset(server, token, "third password", "third password"));
    }

    [Fact]
    public async Task A_reset_link_lapses_after_an_hour()
    {
        await using var server = await TestServer.StartAsync();
        await server.PlayerAsync("late@example.com");
        await server.Client().PostAsync("RecoverPassword", ("email", "late@example.com"));
        var outbox = await File.ReadAllTextAsync(server.Server.OutboxPath);
        var token = System.Web.HttpUtility.ParseQueryString(new Uri(outbox.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("http", StringComparison.Ordinal))).Query)["token"]!;
        // Moves the server's clock one minute past the hour without waiting. The refused reset
        // must then leave the old password in force.
        server.Time.Advance(TimeSpan.FromMinutes(61));
        Assert.Contains("not valid", await Reset(server, token, "fresh password", "fresh password"));
        Assert.Equal(1, (await Login(server, "late@example.com", "correct horse")).Status);
    }

    [Fact]
    public async Task Login_attempts_are_rate_limited_per_client()
    {
        await using var server = await TestServer.StartAsync(o => o.LoginAttemptsPerMinute = 3);
        await server.PlayerAsync("rl@example.com");
        for (var i = 0; i < 3; i++)
        {
            Assert.Contains("Wrong", (await Login(server, "rl@example.com", "guess " + i)).Message);
        }

        // With a limit of 3 the guesses above use up the allowance, so this fourth attempt is
        // refused though its password is right. Login takes a new client each time, so the server
        // must count across them.
        var limited = await Login(server, "rl@example.com", "correct horse");
        Assert.Equal((0, 11), (limited.Status, limited.Display));
        Assert.Contains("Too many attempts", limited.Message);
        Assert.False(limited.HasUser);
    }

    /// <summary>
    /// With null the link starts with the server's own BaseAddress. The configured row has a path
    /// without a final slash, so the server must keep the path and add the slash: /game becomes
    /// /game/reset-password?token=.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("https://qv.example/game")]
    public async Task A_reset_link_starts_with_the_configured_address_or_the_servers_own_never_the_requests_Host(string? configured)
    {
        await using var server = await TestServer.StartAsync(o => o.ResetLinkBaseAddress = configured);
        await server.PlayerAsync("lost@example.com");
        using var request = new HttpRequestMessage(HttpMethod.Post, "request-RecoverPassword")
        {
            Content = new FormUrlEncodedContent([new("lang", "en"), new("email", "lost@example.com")]),
        };
        // Differs from the address the request is really sent to. A link built from this header
        // would take the account's owner, token and all, to a host chosen by whoever asked for the
        // reset.
        request.Headers.Host = "attacker.example";
        (await server.Http.SendAsync(request)).EnsureSuccessStatusCode();

        var expected = (configured is null ? server.Server.BaseAddress.AbsoluteUri : configured + "/") + "reset-password?token=";
        Assert.StartsWith(expected, ResetLinks(server).Single(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_new_reset_link_ends_the_older_ones()
    {
        await using var server = await TestServer.StartAsync();
        await server.PlayerAsync("lost@example.com");
        await server.Client().PostAsync("RecoverPassword", ("email", "lost@example.com"));
        await server.Client().PostAsync("RecoverPassword", ("email", "lost@example.com"));
        var tokens = ResetLinks(server).Select(Token).ToList();
        Assert.Equal(2, tokens.Count);

        // The outbox lists the links in the order they were asked for, so tokens[0] is the older.
        // It is tried while the newer is still unused: its refusal then comes from the newer link
        // having been issued, not from a password already changed.
        Assert.Contains("not valid", await Reset(server, tokens[0], "fresh password", "fresh password"));
        Assert.Contains("changed", await Reset(server, tokens[1], "fresh password", "fresh password"));
    }

    /// <summary>
    /// A look at the passwords first would answer these two calls with the mismatch and the length
    /// message. Getting "not valid" both times shows that the token is checked before them.
    /// </summary>
    [Fact]
    public async Task An_unknown_reset_token_is_refused_before_the_new_password_is_looked_at()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Contains("not valid", await Reset(server, "no-such-token", "fresh password", "other password"));
        Assert.Contains("not valid", await Reset(server, "no-such-token", "short", "short"));
    }

    /// <summary>
    /// ASP.NET Core writes its "Request starting" lines at Information, yet the first row expects
    /// none: the server lets them through only when asked for Debug. The command's own line is
    /// there at Information and Debug and gone at Warning.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Information, 1, false)]
    [InlineData(LogLevel.Debug, 1, true)]
    [InlineData(LogLevel.Warning, 0, false)]
    public async Task The_log_holds_a_line_a_command_and_the_frameworks_request_lines_only_when_asked(LogLevel level, int commandLines, bool requestLines)
    {
        var log = new CapturingLoggerProvider();
        await using var server = await TestServer.StartAsync(o =>
        {
            o.LoggerProvider = log;
            o.LogLevel = level;
        });
        await server.Client().PostAsync("GetUserData");

        Assert.Equal(commandLines, log.Lines.Count(l => l.StartsWith("Qv.Server.Protocol.CommandRunner: GetUserData", StringComparison.Ordinal)));
        Assert.Equal(requestLines, log.Lines.Any(l => l.Contains("Request starting", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_log_keeps_no_query_string_of_the_reset_page()
    {
        // At Debug the web framework's lines name every request's path and query.
        var log = new CapturingLoggerProvider();
        await using var server = await TestServer.StartAsync(o =>
        {
            o.LoggerProvider = log;
            o.LogLevel = LogLevel.Debug;
        });
        await server.PlayerAsync("lost@example.com");
        await server.Client().PostAsync("RecoverPassword", ("email", "lost@example.com"));
        var link = new Uri(ResetLinks(server).Single());
        var token = Token(link.AbsoluteUri);
        // The token travels in the query here and in the form body in the reset below, so both
        // ways are covered.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.Http.GetAsync(link.PathAndQuery)).StatusCode);
        Assert.Contains("changed", await Reset(server, token, "fresh password", "fresh password"));

        // Proves that requests for the reset page were logged at all; without it the next check
        // would also pass on an empty log.
        Assert.Contains(log.Lines, l => l.Contains("/reset-password", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Registrations_are_rate_limited_per_client()
    {
        await using var server = await TestServer.StartAsync(o => o.RegistrationsPerMinute = 2);
        // PlayerAsync goes through the registration command, so these two calls use up the limit
        // of 2.
        await server.PlayerAsync();
        await server.PlayerAsync();
        var limited = await server.Client().PostAsync("RegisterNewAccount", ("email", "third@example.com"), ("password", "correct horse"));
        Assert.Equal((0, 11), (limited.Status, limited.Display));
        Assert.Contains("Too many attempts", limited.Message);
        Assert.False(limited.HasUser);
        // The refused registration must not have created the account behind the message.
        Assert.Equal(0, (await Login(server, "third@example.com", "correct horse")).Status);
    }

    /// <summary>
    /// The file is read at the call, so links written later are not seen, and a missing outbox file
    /// throws.
    /// </summary>
    private static IEnumerable<string> ResetLinks(TestServer server) =>
        File.ReadAllLines(server.Server.OutboxPath).Select(l => l.Trim()).Where(l => l.StartsWith("http", StringComparison.Ordinal));

    /// <summary>
    /// ParseQueryString also undoes the URL encoding, which gives the token as the form has to send
    /// it. A link without a token gives null in spite of the return type.
    /// </summary>
    private static string Token(string link) => System.Web.HttpUtility.ParseQueryString(new Uri(link).Query)["token"]!;

    /// <summary>
    /// Returns the reply unchecked, as callers expect refusals as well as logins. The new client
    /// carries nothing over from an earlier login.
    /// </summary>
    private static Task<Reply> Login(TestServer server, string email, string password) =>
        server.Client().PostAsync("AuthenticateWithAnEmailAndPassword", ("email", email), ("password", password), ("firebaseToken", ""));

    /// <summary>
    /// Posts the reset page's form directly, without a game session. The body is returned whatever
    /// the HTTP status, and callers tell the outcomes apart by its words: "changed", "not valid",
    /// "do not match". Those words are English, which is why lang is fixed.
    /// </summary>
    private static async Task<string> Reset(TestServer server, string token, string password, string confirm)
    {
        var response = await server.Http.PostAsync("reset-password", new FormUrlEncodedContent(
            [new("token", token), new("password", password), new("passwordConfirm", confirm), new("lang", "en")]));
        return await response.Content.ReadAsStringAsync();
    }
}
