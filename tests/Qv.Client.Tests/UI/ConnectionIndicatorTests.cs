using Qv.Client.Tests.Core;
using Qv.Client.Tests.Notifications;
using Qv.Client.Tests.TestSupport;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Notifications;
using Qv.Toolkit;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.UI;

/// <summary>The mark that the game server cannot be reached, driven by the exchanges' outcomes and the push service.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ConnectionIndicatorTests
{
    private const string Mark = "Canvas/ConnectionMark/_mark";

    [Theory]
    [InlineData("en-GB", "No connection to the game server")]
    [InlineData("pl-PL", "Brak połączenia z serwerem gry")]
    public async Task It_shows_while_the_last_exchange_got_no_answer_and_goes_with_the_next_answered_one(string language, string text)
    {
        using var game = GameScene.Start(language, withServer: true);
        game.Select(UIAction.EnterWelcomeDisplay);
        Assert.False(game.Driver.IsVisible(Mark));

        // (reply, shown afterwards): an error status came from the server, so it was reached.
        (CannedReply Reply, bool Shown)[] steps =
        [
            (new CannedReply(200, string.Empty) { Drop = true }, true),
            (new CannedReply(200, string.Empty) { Drop = true }, true),
            (CannedReply.Json("{}", 500), false),
            (new CannedReply(200, string.Empty) { Drop = true }, true),
            (CannedReply.Json(Replies.Refused(displayAction: 11)), false),
        ];
        for (var i = 0; i < steps.Length; i++)
        {
            game.Server!.Enqueue(steps[i].Reply);
            RequestResolver.FormNetworkRequest(Commands.RecoverPassword, "a@b.c", null, true);
            await game.FormsAsync(i + 1);
            game.Driver.Frame();
            Assert.True(steps[i].Shown == game.Driver.IsVisible(Mark), "after step " + i);
        }

        // Shown over the welcome display and the entry screens, which it leaves as they are.
        game.Server!.Enqueue(new CannedReply(200, string.Empty) { Drop = true });
        RequestResolver.FormNetworkRequest(Commands.RecoverPassword, "a@b.c", null, true);
        await game.FormsAsync(steps.Length + 1);
        game.Driver.Frame();
        Assert.True(game.Driver.IsVisible(Mark));
        Assert.Equal(text, game.Driver.ReadText("Canvas/ConnectionMark/_mark/Label"));
        Assert.True(game.Driver.IsVisible("Canvas/WelcomeDisplay"));
        Assert.False(game.Manager.IsPopupOpen);
    }

    [Fact]
    public void The_push_service_reports_count_as_they_come_on_the_frame_thread_and_the_latest_attempt_decides()
    {
        var messaging = new ScriptedMessagingService();
        var scene = new Scene();
        var connection = new ServerConnection();
        PushConnectionReports.Follow(messaging, connection, scene);

        messaging.RaiseConnectionChanged(false);
        Assert.False(connection.IsUnreachable);
        scene.Step(1 / 60f);
        Assert.True(connection.IsUnreachable);

        // An exchange that is answered after the stream failed: the server is there again.
        connection.Report(true);
        Assert.False(connection.IsUnreachable);
        connection.Report(false);
        messaging.RaiseConnectionChanged(true);
        scene.Step(1 / 60f);
        Assert.False(connection.IsUnreachable);
    }
}
