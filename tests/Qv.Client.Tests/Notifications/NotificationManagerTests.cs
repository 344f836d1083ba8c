/*
 * Runs NotificationManager in a protocol harness with a scripted messaging service and a recorder
 * in place of the desktop. Start registers both services, adds the component and steps one frame;
 * a test then delivers messages or completes one of the service's pending tasks, and steps frames
 * until the effect can be seen. Results are read from the recorded notifications, the forms sent
 * to the server, the error log and the static FirebaseToken.
 */
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Networking;
using Qv.Notifications;
using Qv.Platform;
using Qv.Toolkit;

namespace Qv.Client.Tests.Notifications;

/// <summary>
/// The push handler against a scripted messaging service: messages are told apart by value alone and handled in
/// entry order on the frame thread; the token is asked for once; the dependency check's outcome is logged.
/// The order of handling shows in the desktop notifications, one per kind word, raised while unfocused.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class NotificationManagerTests
{
    private const string Redeemed = "Transfer code redeemed";
    private const string Joined = "New member in your organisation";

    private static (ProtocolHarness Harness, ScriptedMessagingService Messaging, RecordingSystemNotifications Desktop, NotificationManager Manager) Start()
    {
        var harness = ProtocolHarness.Start();
        var messaging = new ScriptedMessagingService();
        var desktop = new RecordingSystemNotifications();
        // The services are registered before the component is added, so that it finds the scripted
        // ones when it looks them up.
        harness.Scene.Services.Add<IMessagingService>(messaging);
        harness.Scene.Services.Add<ISystemNotifications>(desktop);
        var manager = new SceneObject("Push", harness.Scene.Root).AddComponent<NotificationManager>();
        harness.Scene.Step(ProtocolHarness.FrameTime);
        return (harness, messaging, desktop, manager);
    }

    /// <summary>
    /// Columns are the message entries, the notification titles in order, and the number of
    /// GetUserData requests. Two kind words in one message give two notifications but a single
    /// refresh. The last row shows that a kind word used as a key, in lower case or unknown does
    /// nothing, and that a key may occur twice.
    /// </summary>
    public static TheoryData<(string, string)[], string[], int> Messages => new()
    {
        { [("type", "ORGANISATION_JOIN")], [Joined], 1 },
        { [("anything", "ORGANISATION_JOIN")], [Joined], 1 },
        { [("type", "VALUT_RECEIVE"), ("fromUserId", "7"), ("amount", "12.5")], [Redeemed], 1 },
        { [("type", "VALUT_RECEIVE"), ("fromUserId", "7")], [Redeemed], 1 },
        { [("a", "VALUT_RECEIVE"), ("b", "ORGANISATION_JOIN")], [Redeemed, Joined], 1 },
        { [("b", "ORGANISATION_JOIN"), ("a", "VALUT_RECEIVE")], [Joined, Redeemed], 1 },
        { [("VALUT_RECEIVE", "x"), ("type", "valut_receive"), ("type", "NEW_THING")], [], 0 },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public async Task Kind_words_are_found_by_value_and_handled_in_entry_order((string, string)[] data, string[] handled, int refreshes)
    {
        var (harness, messaging, desktop, _) = Start();
        await using var _ = harness;
        harness.Scene.SetApplicationFocus(false);

        await messaging.DeliverAsync(data);
        // Delivery alone must show nothing: the message waits until a frame handles it.
        Assert.Empty(desktop.Shown);
        await harness.StepUntilAsync(() => harness.Scene.SynchronizationContext.Pending == 0, "the message to be handled");
        // Gives a refresh started by the message time to reach the server before its requests are
        // counted.
        await harness.SettleAsync();

        Assert.Equal(handled, desktop.Shown.Select(n => n.Title));
        Assert.Equal(refreshes, harness.Server.Forms.Count(f => f.Path == "/api/request-GetUserData"));
    }

    [Fact]
    public async Task A_focused_window_shows_no_desktop_notification_and_no_code_reaches_one()
    {
        var (harness, messaging, desktop, _) = Start();
        await using var _ = harness;

        await messaging.DeliverAsync(("type", "VALUT_RECEIVE"), ("code", "ABC123"), ("amount", "5"));
        // Without this wait the empty check would pass simply because the message had not been
        // handled yet.
        await harness.StepUntilAsync(() => harness.Scene.SynchronizationContext.Pending == 0);
        Assert.Empty(desktop.Shown);

        harness.Scene.SetApplicationFocus(false);
        await messaging.DeliverAsync(("type", "VALUT_RECEIVE"), ("code", "ABC123"), ("SessionID", Replies.ValidSessionId));
        await harness.StepUntilAsync(() => !desktop.Shown.IsEmpty);
        // Exactly one notification also proves that the message received while focused was
        // dropped, not kept until focus was lost. Neither the transfer code nor the session id may
        // appear in its text.
        var (title, body) = Assert.Single(desktop.Shown);
        Assert.DoesNotContain("ABC123", title + body);
        Assert.DoesNotContain(Replies.ValidSessionId, title + body);
    }

    [Fact]
    public async Task The_token_is_asked_for_once_and_a_login_before_it_arrives_sends_it_empty()
    {
        var (harness, messaging, _, _) = Start();
        await using var _ = harness;
        Assert.Null(NotificationManager.FirebaseToken);

        harness.OnFrame(() => RequestResolver.FormNetworkRequest(Commands.AuthenticateWithAnEmailAndPassword, "a@b.pl", "pw", true));
        await harness.SettleAsync();
        // The token is still null at this point; the form carries the field as an empty string,
        // and the login does not wait for the token.
        Assert.Equal("", harness.Server.Forms[^1]["firebaseToken"]);

        messaging.Token.SetResult("device-token");
        await harness.StepUntilAsync(() => NotificationManager.FirebaseToken is not null, "the token");
        // Extra frames give a repeated request the chance to happen, so the count of one below
        // means something.
        for (var i = 0; i < 5; i++)
        {
            harness.Scene.Step(ProtocolHarness.FrameTime);
        }

        Assert.Equal(("device-token", 1), (NotificationManager.FirebaseToken, messaging.TokenRequests));
    }

    /// <summary>
    /// The exception must end up as a single error line with its message, and the fetch is not
    /// repeated by then.
    /// </summary>
    [Fact]
    public async Task A_failed_token_fetch_is_logged_and_leaves_the_token_null()
    {
        var (harness, messaging, _, _) = Start();
        await using var _ = harness;

        messaging.Token.SetException(new HttpRequestException("refused"));
        await harness.StepUntilAsync(() => harness.Log.Texts(LogLevel.Error).Any(), "the error line");

        Assert.Null(NotificationManager.FirebaseToken);
        Assert.Contains("refused", Assert.Single(harness.Log.Texts(LogLevel.Error)));
        Assert.Equal(1, messaging.TokenRequests);
    }

    /// <summary>
    /// A null line stands for the successful case, in which the default instance is taken over and
    /// permission is asked for once. With another status the application stays null and its name
    /// ends the logged line.
    /// </summary>
    [Theory]
    [InlineData(DependencyStatus.Available, null)]
    [InlineData(DependencyStatus.UnavailableMissing, "Could not resolve all Firebase dependencies: UnavailableMissing")]
    public async Task The_dependency_check_sets_the_application_or_logs_the_given_line(DependencyStatus status, string? line)
    {
        var (harness, messaging, _, manager) = Start();
        await using var _ = harness;

        messaging.Dependencies.SetResult(status);
        if (line is null)
        {
            await harness.StepUntilAsync(() => manager.FirebaseApp is not null, "the application instance");
            Assert.Same(messaging.DefaultInstance, manager.FirebaseApp);
            Assert.Equal(1, messaging.PermissionRequests);
        }
        else
        {
            await harness.StepUntilAsync(() => harness.Log.Texts(LogLevel.Error).Any(), "the error line");
            Assert.Equal(line, Assert.Single(harness.Log.Texts(LogLevel.Error)));
            Assert.Null(manager.FirebaseApp);
        }
    }
}
