/*
 * Tests that replies are handled in arrival order even when a later one is quicker to read, and
 * checks the order of the log lines written for a reply. The first test swaps the server for a
 * handler that holds its posts, so the test itself decides when a body arrives. It makes the first
 * reply very large, waits for it to arrive while no frame runs, and only then releases a small
 * second one. The other test goes through the harness's usual exchange and reads the information
 * log afterwards.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Game;
using Qv.Game.Models;
using Qv.Networking;
using Qv.Platform;

namespace Qv.Client.Tests.Protocol;

/// <summary>
/// A reply is read where its body arrives, off the frame thread, and handled on the frame thread in the order the
/// replies arrived, with its lines in the exchange's order.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class ReplyArrivalOrderTests
{
    private const string TextLine = "[NetworkManager] text: ";

    // Answers each post when the test says so, in the order the posts came.
    private sealed class HeldReplies : HttpMessageHandler
    {
        /// <summary>
        /// The index is the order in which the posts came. Posts may be added on a client thread
        /// while the test reads the list, hence the lock around each access.
        /// </summary>
        private readonly List<TaskCompletionSource<HttpResponseMessage>> _answers = [];

        public int Posts
        {
            get
            {
                lock (_answers)
                {
                    return _answers.Count;
                }
            }
        }

        public void Answer(int post, string body)
        {
            TaskCompletionSource<HttpResponseMessage> answer;
            lock (_answers)
            {
                // Throws if that post has not come yet, so a test waits on Posts before answering.
                // A post can be answered once; a second SetResult would throw.
                answer = _answers[post];
            }

            answer.SetResult(new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) { Headers = { ContentType = new("application/json") } },
            });
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Without this option the client's continuation could run inside Answer, on the test's
            // own thread, and the test could not show that the body is read elsewhere.
            var answer = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_answers)
            {
                _answers.Add(answer);
            }

            return answer.Task;
        }
    }

    [Fact]
    public async Task A_reply_that_arrives_first_is_handled_first_though_a_later_small_one_is_read_sooner()
    {
        await using var harness = ProtocolHarness.Start();
        var handled = new List<int>();
        harness.Scene.Services.Get<ReplyStages>().Register(ReplyStage.Display, reply => handled.Add(reply.UserData!.userId));
        var replies = new HeldReplies();
        harness.Network.Configure(new NetworkSettings { BaseAddress = "http://127.0.0.1:9/" }, new HttpFormPoster(new HttpClient(replies)));
        harness.OnFrame(() => _ = harness.Network.CreateUserRequestAsync(Commands.GetUserData, new Request()));
        harness.OnFrame(() => _ = harness.Network.CreateUserRequestAsync(Commands.GetUserData, new Request()));
        // Both posts must be held before the first answer, so that index 0 and index 1 exist and
        // the replies can be told apart.
        await harness.StepUntilAsync(() => replies.Posts == 2, "both posts");

        // The first reply is large: its reading on the thread pool outlasts the whole of the second's.
        replies.Answer(0, WithLargeOrganisation(Replies.LoggedIn(userId: 1), members: 200_000));
        // No frame runs meanwhile: the body is read off the frame thread.
        Assert.True(SpinWait.SpinUntil(() => harness.Network.ArrivedReplies == 1, TimeSpan.FromSeconds(10)), "the first reply arrives without a frame");
        // Released only after the first has been counted as arrived, which fixes the arrival order
        // as 1, then 2.
        replies.Answer(1, Replies.LoggedIn(userId: 2));
        await harness.SettleAsync();

        Assert.Equal([1, 2], handled);
        // The reply handled last leaves its data in place, so user 2 remains.
        Assert.Equal(2, DiamondManager.UserData!.userId);
        Assert.True(harness.Network.RequestResult!.RequestComplete);
    }

    [Fact]
    public async Task A_reply_the_fast_readers_give_back_is_said_after_its_text_line_once()
    {
        await using var harness = ProtocolHarness.Start();
        // The ID is a quoted "7" instead of a number, and the fast list readers give such a reply
        // back.
        const string Quoted = """{ "DisplayAction": 0, "ValutData": [ { "ID": "7" } ] }""";

        await harness.ExchangeAsync(Commands.GetUserData, Quoted);
        await harness.ExchangeAsync(Commands.GetUserData, Quoted);

        var info = harness.Log.Texts(LogLevel.Information).ToList();
        // Two exchanges leave three lines: text, notice, text. The second reply is given back too,
        // but the notice is not repeated.
        Assert.Equal(3, info.Count);
        Assert.Equal(TextLine + Quoted, info[0]);
        Assert.StartsWith("[JsonReplyReader] The fast list readers gave a reply back", info[1], StringComparison.Ordinal);
        Assert.Equal(TextLine + Quoted, info[2]);
    }

    /// <summary>
    /// Replaces the reply's Organisation array with a generated one. With members: 2 the entries
    /// are userId 101 recommended by 100, and userId 102 recommended by 101.
    /// </summary>
    private static string WithLargeOrganisation(string reply, int members)
    {
        var list = new StringBuilder("\"Organisation\": [");
        for (var i = 1; i <= members; i++)
        {
            list.Append(i == 1 ? "" : ",").Append("{\"userId\":").Append(100 + i).Append(",\"recommendedUserId\":").Append(99 + i).Append('}');
        }

        list.Append("],");
        // The cut runs from the key to the first closing bracket after it, so the array being
        // replaced must not contain another array. A reply without the key makes the next search
        // throw, as it would start at -1.
        var at = reply.IndexOf("\"Organisation\"", StringComparison.Ordinal);
        var end = reply.IndexOf(']', at) + 1;
        // The list's trailing comma is trimmed because the rest of the reply brings its own
        // separator.
        return reply[..at] + list.ToString().TrimEnd(',') + reply[end..];
    }
}
