/*
 * Drives a push channel through connection scripts and checks its waits, its messages, its
 * warnings and its reports of the connection. A loopback server answers requests in the order the
 * replies were queued, so each queue reads as a timeline: registration first, then one reply for
 * each stream attempt. The channel runs by itself once its token is asked for; the tests follow it
 * through blocking collections that its callbacks fill, and take from them with a time limit. The
 * channel is disposed before the collected results are compared.
 */
using System.Collections.Concurrent;
using System.Text;
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Desktop.Push;
using Qv.Notifications;

namespace Qv.Desktop.Tests.Push;

/// <summary>
/// The push channel against a loopback server that answers each request from a script: one registration, then a
/// stream that fails twice, greets and delivers, and fails again. The channel's waits are watched, not slept.
/// </summary>
public sealed class PushChannelTests
{
    /// <summary>
    /// Unit of the expected waits. With the ceiling set to four steps, two doublings reach it, so
    /// both the growth and the cap show up in a short script.
    /// </summary>
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Writes status line, headers and body by hand. No length is given and the connection is
    /// marked to close, so the body ends when the connection does; that ending is what sends the
    /// channel into its next wait.
    /// </summary>
    private static CannedReply Stream(string events) => new(200, string.Empty)
    {
        Raw = async (stream, _, token) =>
        {
            var text = "HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nConnection: close\r\n\r\n: connected\n\n" + events;
            await stream.WriteAsync(Encoding.UTF8.GetBytes(text), token);
        },
    };

    [Fact]
    public async Task Registers_once_then_reconnects_after_growing_waits_that_start_again_after_a_good_stream()
    {
        // Once the four queued replies are used up, further stream attempts get 503, which gives
        // the run of failures needed to see the waits grow up to the ceiling.
        await using var server = new LoopbackFormServer { DefaultReply = CannedReply.Json("{}", 503) };
        server.Enqueue("{\"token\":\"t-1\"}");
        server.Enqueue("{}", 503);
        server.Enqueue("{}", 500);
        // Three events, one of them usable. The second is an array. The third breaks off after its
        // colon: the next line starts with a space, so its field name is not "data" and an event
        // stream parser drops it, leaving incomplete JSON.
        server.Enqueue(Stream("data: {\"type\":\"ORGANISATION_JOIN\",\"userId\":\"5\",\"n\":3}\n\ndata: [1]\n\ndata: {\"x\":\n data: 1}\n\n"));

        var waits = new BlockingCollection<TimeSpan>();
        var log = new CapturedLog();
        var channel = new PushChannel(log)
        {
            ServerAddress = new Uri(server.BaseAddress),
            InitialBackoff = Step,
            MaxBackoff = Step * 4,
            Wait = (span, token) =>
            {
                // The span is recorded before the wait is answered, so the test sees it even when
                // the task then stays pending. While fewer than six spans lie untaken the wait is
                // over at once and no real time passes; otherwise it lasts until the token is
                // cancelled.
                waits.Add(span, token);
                return waits.Count < 6 ? Task.CompletedTask : Task.Delay(Timeout.Infinite, token);
            },
        };
        var messages = new ConcurrentQueue<PushMessage>();
        channel.MessageReceived += (_, e) => messages.Enqueue(e.Message);

        Assert.Equal("t-1", await channel.GetTokenAsync());
        // Compares the task objects, not the tokens: later callers share the one registration,
        // which the single register request below confirms.
        Assert.Same(channel.GetTokenAsync(), channel.GetTokenAsync());
        var seen = new List<TimeSpan>();
        for (var i = 0; i < 6; i++)
        {
            Assert.True(waits.TryTake(out var span, TimeSpan.FromSeconds(10)), "the channel stopped trying");
            seen.Add(span);
        }

        await channel.DisposeAsync();

        // 503 gives one step and 500 gives two. The good stream resets the count, so its end costs
        // one step again; the 503 replies after it give two, four and four, the last held at the
        // ceiling.
        Assert.Equal([Step, Step * 2, Step, Step * 2, Step * 4, Step * 4], seen);
        Assert.Single(server.Forms, f => f.Path == "/api/push/register");
        Assert.All(server.Forms.Skip(1), f => Assert.Equal(("GET", "/api/push/stream"), (f.Method, f.Path)));

        // Only the JSON object became a message; its entries keep their order, a number as written.
        var message = Assert.Single(messages);
        Assert.Equal([new("type", "ORGANISATION_JOIN"), new("userId", "5"), new("n", "3")], message.Data);

        // The two events that are no object: the first said, both counted when the stream ended.
        var warnings = log.Texts(Microsoft.Extensions.Logging.LogLevel.Warning).Where(line => line.Contains("JSON object", StringComparison.Ordinal)).ToList();
        Assert.Equal(["[PushChannel] A push event that is not a JSON object of texts was ignored.",
            "[PushChannel] 2 push events of this stream were not JSON objects of texts and were ignored."], warnings);
    }

    [Fact]
    public async Task The_connection_is_reported_lost_without_an_answer_and_back_with_the_next_answer()
    {
        await using var server = new LoopbackFormServer();
        server.Enqueue("{\"token\":\"t-1\"}");
        server.Enqueue(Stream(string.Empty));
        server.Enqueue(new CannedReply(200, string.Empty)
        {
            // Greeted, then cut as a stopping server cuts it.
            Raw = async (stream, socket, token) =>
            {
                // The chunk announces five bytes and carries exactly five, but the closing
                // zero-length chunk is never sent, so the body is unfinished when the connection
                // goes.
                await stream.WriteAsync(Encoding.UTF8.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nTransfer-Encoding: chunked\r\n\r\n5\r\n: hi\n"), token);
                await stream.FlushAsync(token);
                // Lingering for zero seconds makes the close a reset instead of an orderly end,
                // which the client sees as a failure in the middle of the stream.
                socket.LingerState = new System.Net.Sockets.LingerOption(true, 0);
            },
        });
        server.Enqueue(new CannedReply(200, string.Empty)
        {
            Raw = async (stream, _, token) => await stream.WriteAsync(Encoding.UTF8.GetBytes("not http at all\r\n\r\n"), token),
        });

        // The first two waits pass and the third holds, so the three queued stream replies are
        // each used once and no fourth attempt adds a report.
        var attempts = 0;
        var reports = new BlockingCollection<bool>();
        var channel = new PushChannel(new CapturedLog())
        {
            ServerAddress = new Uri(server.BaseAddress),
            Wait = (_, token) => ++attempts < 3 ? Task.CompletedTask : Task.Delay(Timeout.Infinite, token),
        };
        channel.ConnectionChanged += (_, connected) => reports.Add(connected);

        await channel.GetTokenAsync();
        var seen = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            Assert.True(reports.TryTake(out var connected, TimeSpan.FromSeconds(10)), "no report " + i);
            seen.Add(connected);
        }

        await channel.DisposeAsync();

        // Answered; answered and then cut; no answer that is one.
        Assert.Equal([true, true, false, false], seen);
    }

    /// <summary>
    /// Plain http is accepted for the loopback address but not for the remote one, while https is
    /// accepted for a remote host. No address at all counts as missing, not as invalid.
    /// </summary>
    [Theory]
    [InlineData(null, DependencyStatus.UnavailableMissing)]
    [InlineData("http://192.0.2.1/", DependencyStatus.UnavailableInvalid)]
    [InlineData("https://game.example/", DependencyStatus.Available)]
    [InlineData("http://127.0.0.1:5000/", DependencyStatus.Available)]
    public async Task The_dependency_check_wants_a_server_it_may_talk_to(string? address, DependencyStatus expected)
    {
        await using var channel = new PushChannel(new CapturedLog()) { ServerAddress = address is null ? null : new Uri(address) };
        Assert.Equal(expected, await channel.CheckAndFixDependenciesAsync());
    }
}
