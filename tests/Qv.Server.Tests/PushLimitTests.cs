/*
 * Exercises the push endpoint and the connection bound over real HTTP and TCP, with a TestServer
 * started per test so that its limits can be set low. A test registers a token, binds a player to
 * it and opens a stream; NameAsync then makes a new player name that owner as recommender, which
 * is the event that sends a message down the stream. Refusals are read from the response or from
 * the captured log, and the server's test clock is moved by hand where a minute has to pass.
 */
using System.Globalization;
using System.Net;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

/// <summary>
/// The push channel's bounds: tokens handed out per address and minute, one stream per token (the newest takes
/// over), a bound on the streams open at once answered 503 with Retry-After and said in the log once a minute; and
/// the bytes a stream carries, which clients read line by line.
/// </summary>
public sealed class PushLimitTests
{
    /// <summary>
    /// A line starting with a colon is a comment in the event-stream format, so clients skip it.
    /// Tests read it off first so that the next bytes belong to the first event.
    /// </summary>
    private const string Greeting = ": connected\n\n";

    [Fact]
    public async Task A_stream_greets_and_carries_each_message_as_one_data_event_byte_for_byte()
    {
        await using var server = await TestServer.StartAsync();
        var token = await PushListener.RegisterAsync(server.Http);
        // The token goes in when the player is made; this is what ties the owner's messages to the
        // stream opened with it.
        var owner = await server.PlayerAsync(pushToken: token);
        await using var stream = await RawStream.OpenAsync(server.Http, token);
        Assert.Equal(HttpStatusCode.OK, stream.Status);
        Assert.Equal("text/event-stream", stream.Response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Greeting, await stream.ReadAsync(Greeting.Length));

        var member = await NameAsync(server, owner);
        // Doubled braces are single ones in the result, and the id is a JSON string. For user 7
        // the line is data: {"type":"ORGANISATION_JOIN","userId":"7"}, and the empty line after it
        // ends the event.
        var expected = $"data: {{\"type\":\"ORGANISATION_JOIN\",\"userId\":\"{member.UserId}\"}}\n\n";
        Assert.Equal(expected, await stream.ReadAsync(expected.Length));
    }

    [Fact]
    public async Task The_newest_stream_of_a_token_takes_over_and_the_older_one_is_closed()
    {
        await using var server = await TestServer.StartAsync();
        var token = await PushListener.RegisterAsync(server.Http);
        var owner = await server.PlayerAsync(pushToken: token);
        await using var lingering = await RawStream.OpenAsync(server.Http, token);
        // Reading the greeting proves the older stream is open before the newer one arrives;
        // otherwise it would not be clear which one took over.
        Assert.Equal(Greeting, await lingering.ReadAsync(Greeting.Length));

        await using var newest = await PushListener.ConnectAsync(server.Http, token);
        // Waiting for the old stream to end before anyone joins means the messages below can only
        // be expected on the new one.
        Assert.True(await lingering.EndsAsync());

        var members = new List<GameClient>();
        for (var i = 0; i < 4; i++)
        {
            members.Add(await NameAsync(server, owner));
        }

        foreach (var member in members)
        {
            // The members joined one after another, so their messages must come in that order,
            // with none lost to the closed stream.
            Assert.Equal(Id(member), (await newest.NextAsync())["userId"]);
        }
    }

    [Fact]
    public async Task Streams_beyond_the_bound_are_answered_503_with_retry_after_and_a_takeover_still_gets_in()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaxPushStreams = 2;
            // A short interval suits the retry loop at the end, which has only a few seconds to
            // see a dropped stream's place come free.
            o.PushKeepAliveInterval = TimeSpan.FromMilliseconds(50);
        });
        var tokens = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            tokens.Add(await PushListener.RegisterAsync(server.Http));
        }

        await using var first = await RawStream.OpenAsync(server.Http, tokens[0]);
        // The second stream has a client of its own, so that dropping its connection does not
        // disturb server.Http, which the rest of the test uses.
        var secondClient = new HttpClient { BaseAddress = server.Http.BaseAddress };
        var second = await RawStream.OpenAsync(secondClient, tokens[1]);
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (first.Status, second.Status));
        Assert.Equal(Greeting, await first.ReadAsync(Greeting.Length));

        // Token 2 has no stream to replace, so with both places taken it has to be refused.
        await using (var refused = await RawStream.OpenAsync(server.Http, tokens[2]))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.Status);
            Assert.Equal(TimeSpan.FromSeconds(30), refused.Response.Headers.RetryAfter?.Delta);
        }

        // At the bound a token's own new stream still opens: it closes the one it replaces.
        await using var takeover = await RawStream.OpenAsync(server.Http, tokens[0]);
        Assert.Equal(HttpStatusCode.OK, takeover.Status);
        Assert.True(await first.EndsAsync());

        // A stream whose client goes away gives its place back.
        await second.DisposeAsync();
        secondClient.Dispose();
        var status = HttpStatusCode.ServiceUnavailable;
        // The server learns of the lost client some time later, so the place is asked for
        // repeatedly: up to 200 tries with 25 ms between them, about 5 seconds of waiting. A
        // refused try is disposed before the next.
        for (var attempt = 0; attempt < 200 && status == HttpStatusCode.ServiceUnavailable; attempt++)
        {
            await using var again = await RawStream.OpenAsync(server.Http, tokens[2]);
            status = again.Status;
            if (status == HttpStatusCode.ServiceUnavailable)
            {
                await Task.Delay(25);
            }
        }

        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task Refusals_because_of_load_are_one_log_line_a_minute_with_their_count()
    {
        var log = new CapturingLoggerProvider();
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaxPushStreams = 1;
            o.LoggerProvider = log;
        });
        var held = await PushListener.RegisterAsync(server.Http);
        var refused = await PushListener.RegisterAsync(server.Http);
        // Takes the only place and holds it to the end, so that the attempts below are refused.
        await using var stream = await RawStream.OpenAsync(server.Http, held);

        for (var i = 0; i < 50; i++)
        {
            await using var attempt = await RawStream.OpenAsync(server.Http, refused);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, attempt.Status);
        }

        // The first refusal is logged at once with a count of 1; the other 49 are only counted.
        Assert.Single(RefusalLines(log));
        // Moves the server's clock, not the real one. The line is written by the next refusal
        // after the minute, which is why another attempt follows.
        server.Time.Advance(TimeSpan.FromMinutes(1));
        await using (var attempt = await RawStream.OpenAsync(server.Http, refused))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, attempt.Status);
        }

        var lines = RefusalLines(log);
        Assert.Equal(2, lines.Count);
        // The space after the 1 matters: without it, Count=10 or Count=15 would match too.
        Assert.Contains("Count=1 ", lines[0], StringComparison.Ordinal);
        // 49 refusals held back from the first minute plus the one that wrote this line.
        Assert.Contains("Count=50", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task Push_tokens_are_handed_out_per_address_as_registrations_are_limited()
    {
        await using var server = await TestServer.StartAsync(o => o.PushRegistrationsPerMinute = 3);
        for (var i = 0; i < 3; i++)
        {
            await PushListener.RegisterAsync(server.Http);
        }

        // The fourth request from the same address within the minute. It is posted directly so
        // that the status and header of the refusal can be examined.
        using var refused = await server.Http.PostAsync("push/register", null);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(60), refused.Headers.RetryAfter?.Delta);
    }

    [Fact]
    public async Task Connections_beyond_the_bound_are_closed_as_they_come_and_the_server_goes_on()
    {
        var log = new CapturingLoggerProvider();
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaxConnections = 3;
            o.LoggerProvider = log;
        });
        var address = server.Server.BaseAddress;
        // Bare TCP clients are used because each is exactly one connection, whereas HttpClient
        // opens and reuses connections as it sees fit.
        var held = new List<System.Net.Sockets.TcpClient>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                // Answered once, so the server holds it (kept alive) before the next comes.
                var idle = new System.Net.Sockets.TcpClient();
                await idle.ConnectAsync(address.Host, address.Port);
                held.Add(idle);
                await idle.GetStream().WriteAsync("GET /statute HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
                // Some bytes are enough to show that the server answered. HTTP/1.1 leaves the
                // connection open afterwards, so the place remains taken.
                Assert.True(await idle.GetStream().ReadAsync(new byte[64]) > 0);
            }

            // Idle connections hold every place; the next ones are closed unanswered.
            for (var i = 0; i < 5; i++)
            {
                using var refused = new System.Net.Sockets.TcpClient();
                await refused.ConnectAsync(address.Host, address.Port);
                await using var stream = refused.GetStream();
                await stream.WriteAsync("GET /statute HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
                // Without a limit, a server that accepted the connection but stayed silent would
                // hang the test; this way the read is cancelled and the test fails.
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                int read;
                try
                {
                    read = await stream.ReadAsync(new byte[64], patience.Token);
                }
                catch (IOException)
                {
                    // A connection may be closed by a reset instead of an orderly end. Both mean
                    // that no answer came, so both count as 0 bytes.
                    read = 0;
                }

                Assert.Equal(0, read);
            }

            // Five refusals give one line, as nothing here moves the server's clock past the
            // minute.
            Assert.Single(RefusalLines(log));
            foreach (var idle in held)
            {
                idle.Dispose();
            }

            // Already disposed above; the finally block is left with work only if the test fails
            // before this point.
            held.Clear();
            // Only a starting value that is not OK, so that the loop runs.
            var status = HttpStatusCode.ServiceUnavailable;
            for (var attempt = 0; attempt < 200 && status != HttpStatusCode.OK; attempt++)
            {
                // A new client per try forces a new connection, and that is what the bound applies
                // to.
                using var http = new HttpClient { BaseAddress = address };
                try
                {
                    using var page = await http.GetAsync("statute");
                    status = page.StatusCode;
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(25);
                }
            }

            Assert.Equal(HttpStatusCode.OK, status);
        }
        finally
        {
            held.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// Finds lines by their wording, and both stream and connection refusals are looked up this
    /// way. Rewording the server's log message means changing this text too.
    /// </summary>
    private static List<string> RefusalLines(CapturingLoggerProvider log) =>
        log.Lines.Where(l => l.Contains("refused because of load", StringComparison.Ordinal)).ToList();

    private static async Task<GameClient> NameAsync(TestServer server, GameClient recommender)
    {
        var member = await server.PlayerAsync();
        // Checked here so that a refused naming fails at once and does not show up later as a
        // message that never came.
        Assert.Equal(1, (await member.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", Id(recommender)))).Status);
        return member;
    }

    private static string Id(GameClient player) => player.UserId.ToString(CultureInfo.InvariantCulture);
}
