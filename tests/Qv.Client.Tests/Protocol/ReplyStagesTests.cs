/*
 * Tests which stages a reply is passed to, in what order, and who owns a stage. A recorder
 * registers a callback for the message and for each value of ReplyStage, and notes the name and
 * frame count whenever one runs. The tests then send a canned reply through the harness and
 * compare the recorded names with the expected list. Recorders must be registered before the
 * exchange, since stages run while the reply is being handled.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Game.Models;
using Qv.Networking;

namespace Qv.Client.Tests.Protocol;

[Collection(StaticStateCollection.Name)]
public sealed class ReplyStagesTests
{
    // Records every stage it is handed, with the frame it ran in.
    private sealed class Recorder(ProtocolHarness harness)
    {
        public List<(string Stage, long Frame)> Runs { get; } = [];

        public void RegisterAll()
        {
            var stages = harness.Scene.Services.Get<ReplyStages>();
            // Messages have their own registration outside the enum; the prefix keeps the text and
            // sets these runs apart from stage names.
            stages.RegisterMessages(message => Runs.Add(("Message:" + message, harness.Scene.FrameCount)));
            foreach (var stage in Enum.GetValues<ReplyStage>())
            {
                stages.Register(stage, reply => Runs.Add((stage.ToString(), harness.Scene.FrameCount)));
            }
        }
    }

    [Fact]
    public async Task A_reply_with_a_session_runs_every_stage_once_in_order_within_one_frame()
    {
        await using var harness = ProtocolHarness.Start();
        var recorder = new Recorder(harness);
        recorder.RegisterAll();

        var reply = await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn(message: "m"));

        Assert.True(reply!.RequestComplete);
        // Enum.GetNames lists names by ascending value, so the stages are expected in the order of
        // their enum values, after the message.
        Assert.Equal(["Message:m", .. Enum.GetNames<ReplyStage>()], recorder.Runs.Select(run => run.Stage));
        Assert.Single(recorder.Runs.Select(run => run.Frame).Distinct());
    }

    /// <summary>
    /// In the second case a sessionId is present but too short to count as a session, so the reply
    /// is treated like one without; its QueryMessage still runs, ahead of Display.
    /// </summary>
    [Theory]
    [InlineData("""{ "Status": 1, "DisplayAction": 3 }""", new[] { "Display" })]
    [InlineData("""{ "QueryMessage": "nie", "DisplayAction": 3, "UserData": { "sessionId": "short" } }""", new[] { "Message:nie", "Display" })]
    public async Task A_reply_without_a_session_runs_only_its_message_and_display(string body, string[] stages)
    {
        await using var harness = ProtocolHarness.Start();
        var recorder = new Recorder(harness);
        recorder.RegisterAll();

        await harness.ExchangeAsync(Commands.GetUserData, body);

        Assert.Equal(stages, recorder.Runs.Select(run => run.Stage));
    }

    [Fact]
    public async Task An_owner_that_goes_leaves_its_stage_empty_unless_another_took_it_meanwhile()
    {
        await using var harness = ProtocolHarness.Start();
        var stages = harness.Scene.Services.Get<ReplyStages>();
        var runs = new List<string>();

        var first = stages.Register(ReplyStage.Clock, _ => runs.Add("first"));
        var second = stages.Register(ReplyStage.Clock, _ => runs.Add("second"));
        // The second registration has already replaced the first, so disposing the first must
        // leave the second in place. The exchange that follows records "second".
        first.Dispose();
        await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn());
        // Now the current owner goes, so the next exchange adds nothing and the list still holds a
        // single entry.
        second.Dispose();
        await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn());

        Assert.Equal(["second"], runs);
        Assert.False(stages.IsRegistered(ReplyStage.Clock));
    }
}
