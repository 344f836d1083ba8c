/*
 * Tests the limits on incoming push messages at two levels. PushMessageQueue and RefreshCoalescer
 * are first driven directly, with small capacities and hand-completed tasks; then a
 * NotificationManager with given PushLimits takes bursts from a scripted messaging service while
 * the harness steps frames. In the whole chain, messages enter the queue, a frame takes a limited
 * number of them, and the refreshes they ask for are combined before they reach the server.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Notifications;
using Qv.Toolkit;

namespace Qv.Client.Tests.Notifications;

/// <summary>
/// What keeps a flood of push messages bounded: the queue between the stream and the frame (equal waiting
/// messages merged, a full queue holding the reader back), the refreshes (one in flight, one waiting) and the
/// handling of a bounded number of messages a frame.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class PushFloodBoundsTests
{
    private static PushMessage Message(params (string Key, string Value)[] data) =>
        new([.. data.Select(e => new KeyValuePair<string, string>(e.Key, e.Value))]);

    /// <summary>
    /// Columns are the amounts in order of arrival, the messages left waiting and the number
    /// merged. In the last row the second "1" and "2" merge, so "3" still finds the third place
    /// free. More than three different amounts would block the test, as nothing takes messages
    /// meanwhile.
    /// </summary>
    public static TheoryData<string[], int, long> Arrivals => new()
    {
        // Each text is one message's "amount"; the queue takes three.
        { ["1", "2", "3"], 3, 0 },
        { ["1", "1", "1", "1"], 1, 3 },
        { ["1", "2", "1", "2", "3"], 3, 2 },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Equal_messages_waiting_together_are_merged_and_the_rest_keep_their_order(string[] amounts, int waiting, long merged)
    {
        var queue = new PushMessageQueue(3, 1_000);
        foreach (var amount in amounts)
        {
            // Add returns true for a merged message too; false is kept for a closed queue.
            Assert.True(queue.Add(Message(("type", "VALUT_RECEIVE"), ("amount", amount))));
        }

        Assert.Equal((waiting, merged), (queue.Count, queue.Merged));
        var taken = new List<string>();
        while (queue.TryTake(out var message))
        {
            taken.Add(message.Value("amount"));
        }

        // Distinct keeps first occurrences in order, so a merged message must keep the place of
        // the one already waiting.
        Assert.Equal(amounts.Distinct(), taken);

        // Once taken, an equal message is a new one.
        Assert.True(queue.Add(Message(("type", "VALUT_RECEIVE"), ("amount", amounts[0]))));
        Assert.Equal(1, queue.Count);
    }

    /// <summary>
    /// The first row fills the queue by count, the second by characters. There the keys and values
    /// of the first message come to 23 characters and those of the late one to 26, which together
    /// exceed 30 although 100 places are allowed.
    /// </summary>
    [Theory]
    [InlineData(2, 1_000, 2)]
    [InlineData(100, 30, 1)]
    public async Task A_full_queue_holds_the_reader_back_until_the_frame_takes_one(int capacity, long characters, int fits)
    {
        var queue = new PushMessageQueue(capacity, characters);
        for (var i = 0; i < fits; i++)
        {
            queue.Add(Message(("type", "ORGANISATION_JOIN"), ("n", i.ToString())));
        }

        var reader = Task.Run(() => queue.Add(Message(("type", "ORGANISATION_JOIN"), ("n", "late"))));
        // Waits at most 200 ms and does not throw when the time runs out; a reader that was not
        // held back would have finished by then.
        await Task.WhenAny(reader, Task.Delay(200));
        Assert.False(reader.IsCompleted, "the reader should wait for room");
        Assert.Equal(fits, queue.Count);

        Assert.True(queue.TryTake(out _));
        Assert.True(await reader.WaitAsync(TimeSpan.FromSeconds(10)));
        // One message more than fits has passed through, yet the peak stays at the limit, so the
        // late one entered only after room was made.
        Assert.Equal(fits, queue.Peak);

        // Closing releases a waiting reader and drops its message.
        var full = new PushMessageQueue(1, characters);
        full.Add(Message(("n", "fill")));
        var blocked = Task.Run(() => full.Add(Message(("n", "blocked"))));
        await Task.WhenAny(blocked, Task.Delay(100));
        full.Close();
        Assert.False(await blocked.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// In "afafd" the first flush sends a refresh, the second leaves one waiting, and completing
    /// the first sends the waiting one without a further flush, making two. In "fd" nothing was
    /// asked for, so the flush sends nothing.
    /// </summary>
    [Theory]
    // a = ask, f = flush, d = the refresh in flight is done; sent counts the refreshes sent.
    [InlineData("af", 1)]
    [InlineData("afafafaf", 1)]
    [InlineData("afafd", 2)]
    [InlineData("afaaaffdd", 2)]
    [InlineData("afdafdafd", 3)]
    [InlineData("fd", 0)]
    public async Task Refreshes_coalesce_to_one_in_flight_and_one_waiting(string steps, int sent)
    {
        var inFlight = new Queue<TaskCompletionSource>();
        var refreshes = new RefreshCoalescer(() =>
        {
            // Continuations run asynchronously, so completing an exchange does not run the
            // coalescer's follow-up inside SetResult.
            var exchange = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            inFlight.Enqueue(exchange);
            return exchange.Task;
        });

        foreach (var step in steps)
        {
            switch (step)
            {
                case 'a':
                    refreshes.Ask();
                    break;
                case 'f':
                    refreshes.Flush();
                    break;
                // With no refresh in flight the guard fails and the step does nothing.
                case 'd' when inFlight.TryDequeue(out var exchange):
                    exchange.SetResult();
                    // Waits until the follow-up has either sent the waiting refresh or gone idle;
                    // otherwise the next step could run too early.
                    SpinWait.SpinUntil(() => inFlight.Count > 0 || !refreshes.InFlight, TimeSpan.FromSeconds(5));
                    break;
            }

            Assert.True(inFlight.Count <= 1, "more than one refresh in flight");
        }

        Assert.Equal(sent, refreshes.Sent);
    }

    private static (ProtocolHarness Harness, ScriptedMessagingService Messaging, NotificationManager Manager) Start(PushLimits limits)
    {
        var harness = ProtocolHarness.Start();
        var messaging = new ScriptedMessagingService();
        harness.Scene.Services.Add<IMessagingService>(messaging);
        var manager = new SceneObject("Push", harness.Scene.Root).AddComponent<NotificationManager>();
        // The limits are set before the first frame, so they are in force before the component
        // handles any message.
        manager.Configure(limits);
        harness.Scene.Step(ProtocolHarness.FrameTime);
        return (harness, messaging, manager);
    }

    [Fact]
    public async Task The_programs_limits_bound_the_queue_and_the_messages_a_frame_handles()
    {
        var (harness, messaging, manager) = Start(new PushLimits(QueueLength: 4, QueueCharacters: 10_000, MessagesPerFrame: 3));
        await using var _ = harness;

        // The deliveries are not awaited here: frames have to run alongside, since only they make
        // room in a queue of four. Each message has its own "n", so none is merged and all 20 must
        // be handled, which takes at least seven frames at three a frame.
        var delivered = Task.WhenAll(Enumerable.Range(0, 20).Select(i => messaging.DeliverAsync(("type", "NEW_THING"), ("n", i.ToString()))));
        await harness.StepUntilAsync(() => delivered.IsCompleted && manager.Handled == 20, "every message to be handled");

        Assert.InRange(manager.MostHandledInOneFrame, 1, 3);
        Assert.InRange(manager.Queue.Peak, 1, 4);
    }

    [Fact]
    public async Task Many_messages_while_a_refresh_is_answered_slowly_send_two_refreshes_and_are_all_handled()
    {
        var (harness, messaging, manager) = Start(new PushLimits());
        await using var _ = harness;

        var release = new TaskCompletionSource();
        // Holds back the answer to the first refresh until release is set, so the whole burst is
        // handled while that refresh is in flight.
        harness.Server.Enqueue(new CannedReply(200, Replies.LoggedIn()) { Hold = release.Task });
        const int Messages = 500;
        await Task.WhenAll(Enumerable.Range(0, Messages).Select(i => messaging.DeliverAsync(("type", "ORGANISATION_JOIN"), ("n", i.ToString()))));
        await harness.StepUntilAsync(() => manager.Handled == Messages, "every message to be handled");

        Assert.Equal(1, harness.Network.ExchangesInFlight);
        Assert.True(manager.MostHandledInOneFrame <= manager.MessagesPerFrame);
        Assert.True(manager.Queue.Peak <= manager.QueueCapacity);

        release.SetResult();
        // The pattern also fails on null, so the wait ends only once a coalescer exists and is
        // idle. The 500 requests have by then become two: the held one and a single follow-up.
        await harness.StepUntilAsync(() => manager.Refreshes is { InFlight: false }, "the refreshes to end");
        Assert.Equal(2, harness.Server.Forms.Count(f => f.Path == "/api/request-GetUserData"));
    }
}
