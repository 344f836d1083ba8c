using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Qv.Server.Tests.Support;
using Xunit.Abstractions;

namespace Qv.Server.Tests.Reliability;

/// <summary>
/// 25,000 push stream attempts from many clients at once: the server holds the bound of open streams, refuses the
/// rest with 503 and Retry-After, says so in its log once, keeps answering a player's commands all along and
/// still delivers push messages afterwards. Counts and statuses are asserted, never durations.
/// </summary>
[Trait("Category", "Reliability")]
public sealed class StreamFloodTests(ITestOutputHelper output)
{
    private const int Attempts = 25_000;
    private const int Bound = 200;
    private const int Tokens = 2 * Bound;
    private const int Callers = 64;

    [Fact]
    public async Task Twenty_five_thousand_stream_attempts_hold_the_bound_and_commands_keep_being_answered()
    {
        var log = new CapturingLoggerProvider();
        await using var server = await TestServer.StartAsync(o =>
        {
            ReliabilitySettings.Unlimited(o);
            o.PushRegistrationsPerMinute = 1_000_000;
            o.MaxPushStreams = Bound;
            o.LoggerProvider = log;
        });
        var tokens = await Task.WhenAll(Enumerable.Range(0, Tokens).Select(_ => PushListener.RegisterAsync(server.Http)));

        // Every first attempt of each token at once: exactly the bound is taken, and held open to the end.
        using var streams = new HttpClient { BaseAddress = server.Http.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
        var first = await Task.WhenAll(tokens.Select(t => RawStream.OpenAsync(streams, t)));
        var held = first.Where(s => s.Status == HttpStatusCode.OK).ToList();
        Assert.Equal(Bound, held.Count);
        Assert.All(first.Except(held), s => Assert.Equal(HttpStatusCode.ServiceUnavailable, s.Status));
        var refusedTokens = tokens.Where((_, i) => first[i].Status != HttpStatusCode.OK).ToArray();

        // The rest of the attempts (tokens beyond the bound and tokens nobody made) while a player plays on.
        var statuses = new ConcurrentDictionary<HttpStatusCode, int>();
        var next = Tokens;
        using var flooding = new CancellationTokenSource();
        var flood = Task.WhenAll(Enumerable.Range(0, Callers).Select(async caller =>
        {
            using var http = new HttpClient { BaseAddress = server.Http.BaseAddress };
            while (Interlocked.Increment(ref next) <= Attempts)
            {
                var token = next % 5 == 0 ? "never-made-" + next.ToString(CultureInfo.InvariantCulture) : refusedTokens[next % refusedTokens.Length];
                using var response = await http.SendAsync(PushListener.StreamRequest(token), HttpCompletionOption.ResponseHeadersRead);
                statuses.AddOrUpdate(response.StatusCode, 1, (_, n) => n + 1);
                Assert.Equal(TimeSpan.FromSeconds(30), response.Headers.RetryAfter?.Delta);
            }
        }));
        var commands = 0;
        var player = await server.PlayerAsync();
        while (!flood.IsCompleted)
        {
            var reply = await player.PostAsync(commands % 2 == 0 ? "GetUserData" : "CreateStructure", ("structureID", "5"), ("userHangarID", "0"));
            Assert.True(reply.HasUser, reply.Text);
            commands++;
        }

        await flood;
        Assert.Equal(Attempts - Tokens, statuses.Values.Sum());
        Assert.Equal([HttpStatusCode.ServiceUnavailable], statuses.Keys);

        // Still pushing: a message reaches a held stream, whose token a login now names.
        var heldIndex = Array.FindIndex(first, s => s.Status == HttpStatusCode.OK);
        var owner = await server.PlayerAsync(pushToken: tokens[heldIndex]);
        var member = await server.PlayerAsync();
        await member.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", owner.UserId.ToString(CultureInfo.InvariantCulture)));
        Assert.Contains($"\"userId\":\"{member.UserId}\"", await ReadUntilDataAsync(first[heldIndex]), StringComparison.Ordinal);

        var lines = log.Lines.Count(l => l.Contains("refused because of load", StringComparison.Ordinal));
        Assert.Equal(1, lines);
        output.WriteLine($"{Attempts} stream attempts: {Bound} held, {Attempts - Bound} refused with 503; {commands} commands answered meanwhile; {lines} log line.");
        foreach (var stream in first)
        {
            await stream.DisposeAsync();
        }
    }

    /// <summary>Reads past keep-alive comments to the first data line.</summary>
    private static async Task<string> ReadUntilDataAsync(RawStream stream)
    {
        var text = "";
        while (!text.Contains("data: ", StringComparison.Ordinal) || !text.EndsWith("\n\n", StringComparison.Ordinal))
        {
            var more = await stream.ReadAsync(1);
            Assert.NotEqual("", more);
            text += more;
        }

        return text;
    }
}
