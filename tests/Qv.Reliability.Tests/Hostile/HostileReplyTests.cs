/*
 * Feeds the network layer broken, oversized, slow and out-of-order answers and checks what remains
 * of the player's state. Each test starts a protocol harness whose server hands out queued
 * replies, and requests are started from within a frame. The theory logs in as user 1 and then
 * sends one bad answer built by name. The other two hold replies back with task completion
 * sources, so the test and not timing decides when bytes arrive. State is read from static user
 * data, so the class belongs to the static state collection.
 */
using System.Text;
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Game;
using Qv.Networking;

namespace Qv.Reliability.Tests.Hostile;

/// <summary>Hostile answers of the loopback peer, each against the reply rules and the frame loop.</summary>
[Collection(StaticStateCollection.Name)]
[Trait("Category", "Reliability")]
public sealed class HostileReplyTests
{
    private const int MiB = 1024 * 1024;

    /// <summary>
    /// Names are passed instead of reply objects, so a test case shows which answer it used. A name
    /// added here needs its own arm in Answer, which throws for unknown ones.
    /// </summary>
    public static TheoryData<string> Answers =>
    [
        "reset", "closed without an answer", "cut body", "reset mid-body", "broken chunks", "30 MB declared", "30 MB chunked",
        "100 000 nested arrays", "100 000 nested objects", "4 000 drones", "empty 200", "HTML error page", "status 204 with a body",
    ];

    /// <summary>
    /// Builds the reply for a name. Bodies based on a valid login carry user 9, or user 3 for the
    /// large player, while the test logs in as user 1 first, so a wrongly accepted reply shows in
    /// the user ID. The cut bodies keep just the first 200 characters of such a login. The chunked
    /// 30 MB reply is written to the stream piece by piece because it declares no length
    /// beforehand.
    /// </summary>
    private static CannedReply Answer(string name) => name switch
    {
        "reset" => new CannedReply(200, string.Empty) { Drop = true },
        "closed without an answer" => RawReplies.Closed(),
        "cut body" => RawReplies.CutBody(Replies.LoggedIn(userId: 9)[..200]),
        "reset mid-body" => RawReplies.ResetMidBody(Replies.LoggedIn(userId: 9)[..200]),
        "broken chunks" => RawReplies.BrokenChunks(),
        "30 MB declared" => CannedReply.Json(Replies.LoggedIn(userId: 9, message: new string('x', 30 * MiB))),
        "30 MB chunked" => new CannedReply(200, string.Empty) { Raw = (stream, _, cancel) => WriteChunkedAsync(stream, 30 * MiB, cancel) },
        "100 000 nested arrays" => CannedReply.Json("{\"UserData\":" + new string('[', 100_000) + new string(']', 100_000) + "}"),
        "100 000 nested objects" => CannedReply.Json(string.Concat(Enumerable.Repeat("{\"a\":", 100_000)) + "1" + new string('}', 100_000)),
        "4 000 drones" => CannedReply.Json(BigPlayer(4000)),
        "empty 200" => CannedReply.Json(string.Empty),
        "HTML error page" => new CannedReply(200, "<html><body>502 Bad Gateway</body></html>", "text/html"),
        "status 204 with a body" => RawReplies.Bytes("HTTP/1.1 204 No Content\r\nContent-Length: 20\r\n\r\n{\"DisplayAction\":2}  "),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_hostile_answer_ends_the_exchange_by_the_reply_rules(string answer)
    {
        await using var harness = ProtocolHarness.Start();
        var rules = new ReplyInvariants(harness);
        // A good login comes first, so there is a session that the bad answer could damage.
        await rules.ExchangeAndCheckAsync(CannedReply.Json(Replies.LoggedIn(userId: 1)));

        var reply = await rules.ExchangeAndCheckAsync(Answer(answer));

        // Only the big but honest player state may change the session.
        if (answer == "4 000 drones")
        {
            Assert.True(reply.RequestComplete);
            // A thousand hangars with four drones each add up to 4000, which shows that nothing of
            // the large reply was cut off.
            Assert.Equal(4000, DiamondManager.UserData!.Hangars!.Sum(hangar => hangar.Drones!.Count));
        }
        else
        {
            Assert.Equal(1, DiamondManager.UserData!.userId);
        }
    }

    [Fact]
    public async Task A_slow_reply_lets_the_frames_go_on_and_changes_nothing_until_it_has_all_arrived()
    {
        await using var harness = ProtocolHarness.Start();
        var rules = new ReplyInvariants(harness);
        await rules.ExchangeAndCheckAsync(CannedReply.Json(Replies.LoggedIn(userId: 1)));
        var before = rules.Snapshot();
        // The two signals run in opposite directions: halfSent tells the test that the server has
        // sent the first half, and rest lets the server send the second.
        var rest = new TaskCompletionSource();
        var halfSent = new TaskCompletionSource();
        var body = Encoding.UTF8.GetBytes(Replies.LoggedIn(userId: 2));
        harness.Server.Enqueue(new CannedReply(200, string.Empty)
        {
            Raw = async (stream, _, cancel) =>
            {
                // The head declares the full length, so after half the body the client has to go
                // on waiting and cannot take the reply as finished.
                await stream.WriteAsync(Encoding.ASCII.GetBytes(RawReplies.Head(200, body.Length)), cancel);
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2), cancel);
                // Without the flush the first half could still sit in a buffer when the test is
                // told that it was sent.
                await stream.FlushAsync(cancel);
                halfSent.SetResult();
                await rest.Task.WaitAsync(cancel);
                await stream.WriteAsync(body.AsMemory(body.Length / 2), cancel);
            },
        });

        // The task is discarded because it cannot finish before rest is set further down; awaiting
        // it here would block the test.
        harness.OnFrame(() => _ = harness.Network.CreateUserRequestAsync(Commands.GetUserData, new Request()));
        await halfSent.Task.WaitAsync(TimeSpan.FromSeconds(10));
        var frames = 0;
        // Counts 120 frames while the reply hangs. If the exchange blocked the frame loop, this
        // count would not be reached.
        await harness.StepUntilAsync(() => ++frames >= 120, "two seconds of frames");

        Assert.Equal(1, harness.Network.ExchangesInFlight);
        // Half a reply must leave no trace: the snapshot equals the one taken after user 1 logged
        // in.
        Assert.Equal(before, rules.Snapshot());

        rest.SetResult();
        await harness.SettleAsync();
        Assert.Equal(2, DiamondManager.UserData!.userId);
        Assert.True(harness.Network.RequestResult!.RequestComplete);
    }

    [Fact]
    public async Task Replies_that_arrive_in_reverse_order_leave_the_one_handled_last()
    {
        await using var harness = ProtocolHarness.Start();
        var first = new TaskCompletionSource();
        var second = new TaskCompletionSource();
        // Replies are handed out in queue order, so user 1 answers the first request and user 2
        // the second. Each is held until its own signal is set.
        harness.Server.Enqueue(new CannedReply(200, Replies.LoggedIn(userId: 1)) { Hold = first.Task });
        harness.Server.Enqueue(new CannedReply(200, Replies.LoggedIn(userId: 2)) { Hold = second.Task });

        harness.OnFrame(() => _ = harness.Network.CreateUserRequestAsync(Commands.GetUserData, new Request()));
        // The second request may start only after the server has received the first; otherwise the
        // two could swap replies.
        await harness.Server.WaitForFormsAsync(1);
        harness.OnFrame(() => _ = harness.Network.CreateUserRequestAsync(Commands.CollectDiamonds, new Request()));
        await harness.Server.WaitForFormsAsync(2);

        second.SetResult();
        // The count falls from two to one while the first reply is still held, so the one handled
        // must be the second.
        await harness.StepUntilAsync(() => harness.Network.ExchangesInFlight == 1, "the second reply");
        Assert.Equal(2, DiamondManager.UserData!.userId);

        first.SetResult();
        await harness.SettleAsync();
        // The reply handled last wins, whichever request was sent first: the user goes from 2 back
        // to 1.
        Assert.Equal(1, DiamondManager.UserData!.userId);
        Assert.Same(DiamondManager.UserData, harness.Network.RequestResult!.UserData);
        Assert.True(harness.Network.RequestResult.RequestComplete);
    }

    private static async Task WriteChunkedAsync(Stream stream, int total, CancellationToken cancel)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(RawReplies.Head(200, null, chunked: true)), cancel);
        var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
        // Chunk sizes are written in hexadecimal, so 65536 bytes become 10000.
        var head = Encoding.ASCII.GetBytes(chunk.Length.ToString("X") + "\r\n");
        // Whole chunks are sent until the total is reached: 30 MiB takes 480 of 64 KiB. A total
        // that is no multiple of the chunk size would be exceeded by part of a chunk.
        for (var sent = 0; sent < total; sent += chunk.Length)
        {
            await stream.WriteAsync(head, cancel);
            await stream.WriteAsync(chunk, cancel);
            await stream.WriteAsync("\r\n"u8.ToArray(), cancel);
        }

        // A chunk of size zero marks the proper end, so size is the trouble with this reply and
        // not a broken ending.
        await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), cancel);
    }

    // A player with a thousand hangars of four drones each: a large reply that is still a reply.
    private static string BigPlayer(int drones)
    {
        // Takes a normal login reply and swaps the content of its Hangars array, so the rest stays
        // a valid player.
        var reply = Replies.LoggedIn(userId: 3);
        var drone = "{ \"ID\": 70, \"Level\": 1, \"Collect\": 1.5, \"IncomeMin\": 1, \"IncomeMax\": 3, \"MiningSpeed\": 60, \"CollectedAt\": \"2024-05-01T11:30:00\", \"Type\": \"dron\" }";
        var hangar = "{ \"ID\": 7, \"Name\": \"Hangar\", \"Slots\": 4, \"RDLevelMax\": 2, \"UnitTypes\": \"DR\", \"Type\": \"hangar\", \"CreatedAt\": \"2024-04-01T00:00:00\", \"Lifespan\": 43200, \"Drones\": ["
            + string.Join(",", Enumerable.Repeat(drone, 4)) + "], \"Radars\": [] }";
        var start = reply.IndexOf("\"Hangars\": [", StringComparison.Ordinal) + "\"Hangars\": [".Length;
        var end = reply.IndexOf("\"Organisation\"", StringComparison.Ordinal);
        // Walks back from Organisation to the last closing brace and from there to the bracket
        // before it, which closes Hangars. The walk relies on the order and nesting of the login
        // text, so a changed template can move the cut.
        end = reply.LastIndexOf(']', reply.LastIndexOf('}', end));
        // The tail starts at the closing bracket and so keeps it. The division drops remainders:
        // 4000 gives 1000 hangars, but 10 would give 2 hangars with 8 drones, so pass a multiple
        // of four.
        return reply[..start] + string.Join(",", Enumerable.Repeat(hangar, drones / 4)) + reply[end..];
    }
}
