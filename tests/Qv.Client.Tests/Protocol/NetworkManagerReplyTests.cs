/*
 * Checks what the network manager does with the body, the status and the timing of a server reply.
 * The tests start a fresh ProtocolHarness, queue a canned reply, let the exchange run and then
 * read three places: the record of the exchange in RequestResult, the session id kept by the
 * network manager, and the data applied to the static DiamondManager. ExchangeAsync runs a whole
 * exchange in one call, while tests about timing start the request with OnFrame and then step
 * forward themselves. Because part of this state is static, the class joins the static-state
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Platform;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.Protocol;

[Collection(StaticStateCollection.Name)]
public sealed class NetworkManagerReplyTests
{
    private const string TextLine = "[NetworkManager] text: ";
    /// <summary>
    /// The two U+FFFD characters belong to the logged text, and the comparisons are exact, so they
    /// must stay as they are here.
    /// </summary>
    private const string FailureLine = "[NetworkManager] B\uFFFD\uFFFDd: ";

    [Fact]
    public async Task A_reply_with_a_valid_session_replaces_the_session_state_and_completes()
    {
        await using var harness = ProtocolHarness.Start();

        var reply = await harness.ExchangeAsync(Commands.AuthenticateWithAnEmailAndPassword, Replies.LoggedIn());

        Assert.NotNull(reply);
        Assert.True(reply.RequestComplete);
        Assert.Equal(UIAction.EnterHangarsDisplay, reply.DisplayAction);
        Assert.Equal(Replies.ValidSessionId, harness.Network.SessionId);
        // Same, not Equal: the applied data must be the very objects of the reply record, so a
        // copy would fail here.
        Assert.Same(reply.UserData, DiamondManager.UserData);
        Assert.Same(reply.GameData, DiamondManager.GameData);
        Assert.Same(reply.Organisation, DiamondManager.Organisation);
    }

    /// <summary>
    /// The lengths on both sides of 78 pin an exact match rather than a minimum, and 0 covers an id
    /// that is present but empty.
    /// </summary>
    [Theory]
    [InlineData(77, false)]
    [InlineData(78, true)]
    [InlineData(79, false)]
    [InlineData(0, false)]
    public async Task Only_a_session_id_of_78_characters_changes_the_session(int length, bool valid)
    {
        await using var harness = ProtocolHarness.Start();
        // The first exchange leaves a valid session and user 1 behind, so that a rejected id has
        // something it could wrongly overwrite.
        var earlier = await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn(userId: 1));

        var id = Replies.SessionIdOfLength(length);
        var reply = await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn(sessionId: id, userId: 2, message: "m"));

        Assert.True(reply!.RequestComplete);
        Assert.Equal("m", reply.QueryMessage);
        // A rejected id still reaches the reply record. With 77 characters the record holds the
        // new id and user 2, while the network manager keeps the earlier id and DiamondManager
        // keeps user 1.
        Assert.Equal(id, reply.UserData!.sessionId);
        Assert.Equal(valid ? id : Replies.ValidSessionId, harness.Network.SessionId);
        Assert.Same(valid ? reply.UserData : earlier!.UserData, DiamondManager.UserData);
    }

    [Fact]
    public async Task A_reply_without_user_data_completes_and_leaves_the_session_alone()
    {
        await using var harness = ProtocolHarness.Start();

        var reply = await harness.ExchangeAsync(Commands.AuthenticateWithAnEmailAndPassword, Replies.Refused());

        // Complete means that the reply was read and handled, not that the server agreed: a
        // refused login completes too, and only the display action sends the player back to the
        // login.
        Assert.True(reply!.RequestComplete);
        Assert.Equal(UIAction.EnterLoginDisplay, reply.DisplayAction);
        Assert.Null(harness.Network.SessionId);
        Assert.Null(DiamondManager.UserData);
    }

    [Fact]
    public async Task An_error_status_with_a_json_body_is_not_parsed()
    {
        await using var harness = ProtocolHarness.Start();

        // The body is the one that logs a player in under status 200, so the status alone must
        // keep it from being applied.
        var reply = await harness.ExchangeAsync(Commands.AuthenticateWithAnEmailAndPassword, Replies.LoggedIn(message: "m"), status: 500);

        Assert.NotNull(reply);
        Assert.False(reply.RequestComplete);
        Assert.Null(reply.UserData);
        Assert.Null(reply.QueryMessage);
        Assert.Null(harness.Network.SessionId);
        Assert.Null(DiamondManager.UserData);
        var info = harness.Log.Texts(LogLevel.Information).ToList();
        var redacted = SecretRedactor.Redact(Replies.LoggedIn(message: "m"));
        // The whole list is compared, so these two lines, in this order, must be the only ones at
        // Information level. Both carry the redacted body, and the second ends in " !".
        Assert.Equal([TextLine + redacted, FailureLine + redacted + " !"], info);
    }

    /// <summary>
    /// The bodies fail in different ways: nothing at all, a JSON null that is valid but holds no
    /// record, text that is not JSON, JSON cut short, a null user id, and a time that is no time.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("<html>oops</html>")]
    [InlineData("""{"Status":1,"DisplayAction":6""")]
    [InlineData("""{"Status":1,"UserData":{"sessionId":"x","userId":null}}""")]
    [InlineData("""{"Status":1,"UserData":{"timeNow":"jutro"}}""")]
    public async Task An_unreadable_body_leaves_the_empty_record_and_logs_the_parse_error(string body)
    {
        await using var harness = ProtocolHarness.Start();
        harness.OnFrame(() => _ = harness.Network.CreateUserRequestAsync(Commands.GetUserData, new Request()));
        // The record is taken right after the request starts and before a reply is queued. The
        // request must therefore set RequestResult at once, and the later Same check shows that an
        // unreadable body does not replace it.
        var pending = harness.Network.RequestResult;
        harness.Server.Enqueue(body);

        await harness.SettleAsync();

        Assert.Same(pending, harness.Network.RequestResult);
        Assert.False(pending!.RequestComplete);
        Assert.Null(DiamondManager.UserData);
        // The failure line is absent here: it goes with an exchange that failed, such as a status
        // of 500 or a dropped connection, whereas this one arrived and could not be parsed, which
        // is logged as an error.
        Assert.Equal([TextLine + SecretRedactor.Redact(body)], harness.Log.Texts(LogLevel.Information));
        Assert.Single(harness.Log.Texts(LogLevel.Error), line => line.StartsWith("[NetworkManager] The reply to GetUserData is unreadable: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_dropped_connection_logs_both_lines_with_an_empty_body()
    {
        await using var harness = ProtocolHarness.Start();
        harness.Server.Enqueue(new CannedReply(200, "") { Drop = true });

        var reply = await harness.ExchangeAsync(Commands.GetUserData);

        Assert.False(reply!.RequestComplete);
        // The empty body sits between the space that ends FailureLine and the one that starts "
        // !", so the expected line has two spaces before the exclamation mark.
        Assert.Equal([TextLine, FailureLine + " !"], harness.Log.Texts(LogLevel.Information));
    }

    [Fact]
    public async Task No_log_line_shows_a_session_id()
    {
        await using var harness = ProtocolHarness.Start();
        var id = Replies.ValidSessionId;

        // The six exchanges send the id down different paths: a normal reply, an error status, a
        // body cut after 200 characters, a text where Diamonds is expected, user data without its
        // other records, and text that is not JSON.
        await harness.ExchangeAsync(Commands.AuthenticateWithAnEmailAndPassword, Replies.LoggedIn());
        await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn(), status: 503);
        await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn()[..200]);
        // Three dollar signs make {{{id}}} the placeholder, because the JSON itself ends in two
        // closing braces that must stay literal.
        await harness.ExchangeAsync(Commands.GetUserData, $$$"""{"UserData":{"sessionId":"{{{id}}}","Diamonds":"x"}}""");
        await harness.ExchangeAsync(Commands.GetUserData, $$$"""{"UserData":{"sessionId":"{{{id}}}"}}""");
        await harness.ExchangeAsync(Commands.GetUserData, $$"""garbage "sessionId" : "{{id}}" """);

        Assert.Equal(6, harness.Server.Forms.Count);
        // Six exchanges with at least two lines each give 12. Without this floor the next check
        // would also pass on an empty log.
        Assert.True(harness.Log.Lines.Count >= 12);
        // Looking for the first 20 characters also catches a line that shows only the start of the
        // id.
        Assert.All(harness.Log.Lines, line => Assert.DoesNotContain(id[..20], line.Text));
        Assert.Contains(harness.Log.Lines, line => line.Category == typeof(NetworkManager).FullName);
    }

    [Fact]
    public async Task The_reply_is_handled_on_the_frame_thread_inside_a_frame()
    {
        await using var harness = ProtocolHarness.Start();
        harness.Server.Enqueue(Replies.LoggedIn());
        harness.OnFrame(() => _ = harness.Network.CreateUserRequestAsync(Commands.GetUserData, new Request()));

        await harness.Server.WaitForFormsAsync(1);
        // At this point the server has answered, but the reply still waits for a frame. The
        // exchange must count as in flight and nothing may be applied until SettleAsync has let it
        // be handled.
        await harness.ReplyQueuedForFrameAsync();

        Assert.Equal(1, harness.Network.ExchangesInFlight);
        Assert.Null(DiamondManager.UserData);
        await harness.SettleAsync();
        Assert.NotNull(DiamondManager.UserData);
    }

    [Fact]
    public async Task An_exchange_started_outside_a_frame_is_still_handled_inside_one()
    {
        await using var harness = ProtocolHarness.Start();
        harness.Server.Enqueue(Replies.LoggedIn());

        // Task.Run moves the call to a pool thread, away from any frame. The task may not finish
        // before the reply is handled, and awaiting it at the end brings out an exception it may
        // have thrown.
        var exchange = Task.Run(() => harness.Network.CreateUserRequestAsync(Commands.GetUserData, new Request()));
        await harness.Server.WaitForFormsAsync(1);
        await harness.ReplyQueuedForFrameAsync();

        Assert.False(exchange.IsCompleted);
        Assert.Null(DiamondManager.UserData);
        await harness.SettleAsync();
        Assert.NotNull(DiamondManager.UserData);
        await exchange;
    }

    [Fact]
    public async Task The_reply_handled_last_wins()
    {
        await using var harness = ProtocolHarness.Start();
        var release = new TaskCompletionSource();
        // Hold keeps the first reply back until release is set, so the second request, sent later,
        // is answered first.
        harness.Server.Enqueue(new CannedReply(200, Replies.LoggedIn(userId: 1)) { Hold = release.Task });
        harness.OnFrame(() => _ = harness.Network.CreateUserRequestAsync(Commands.GetUserData, new Request()));
        await harness.Server.WaitForFormsAsync(1);

        harness.Server.Enqueue(Replies.LoggedIn(userId: 2));
        harness.OnFrame(() => _ = harness.Network.CreateUserRequestAsync(Commands.GetUserData, new Request()));
        // One exchange in flight means that the second reply has been handled and the first is
        // still held. RequestResult then belongs to the second exchange, which is why it is
        // captured here.
        await harness.StepUntilAsync(() => harness.Network.ExchangesInFlight == 1);
        var second = harness.Network.RequestResult;
        Assert.Equal(2, DiamondManager.UserData!.userId);
        release.SetResult();
        await harness.SettleAsync();

        // The data went from user 2 back to user 1 once the held reply was released: the order of
        // handling decides, not the order of sending. The record of the second exchange stays
        // complete.
        Assert.Equal(1, DiamondManager.UserData!.userId);
        Assert.Equal(1, harness.Network.RequestResult!.UserData!.userId);
        Assert.True(second!.RequestComplete);
    }

    /// <summary>
    /// Each row pairs the record name that the error line must contain with one JSON member to put
    /// into a good reply. The @ stands for the valid session id, which has to be written again
    /// wherever the whole UserData object is replaced.
    /// </summary>
    public static TheoryData<string, string> MissingRecords => new()
    {
        { "GameData", """ "GameData": null """ },
        { "GameData.Hangars", """ "GameData": { "Drones": [] } """ },
        { "UserData.Hangars", """ "UserData": { "sessionId": "@", "Hangars": null } """ },
        { "UserData.Hangars[].Drones", """ "UserData": { "sessionId": "@", "Hangars": [ { "ID": 1, "Radars": [] } ] } """ },
        { "UserData.Hangars[].Radars", """ "UserData": { "sessionId": "@", "Hangars": [ { "ID": 1, "Drones": [] } ] } """ },
        { "ValutData", """ "ValutData": null """ },
        { "Organisation", """ "Organisation": [ null ] """ },
    };

    [Theory]
    [MemberData(nameof(MissingRecords))]
    public async Task A_valid_session_with_a_missing_record_is_partly_applied_and_not_completed(string record, string member)
    {
        await using var harness = ProtocolHarness.Start();
        var body = WithMember(member.Replace("@", Replies.ValidSessionId, StringComparison.Ordinal));

        var reply = await harness.ExchangeAsync(Commands.UpdatePassword, body);

        // The session id and the user data are applied even though a record is missing, but the
        // exchange is not marked complete and the error names the record.
        Assert.False(reply!.RequestComplete);
        Assert.Equal(Replies.ValidSessionId, harness.Network.SessionId);
        Assert.Same(reply.UserData, DiamondManager.UserData);
        Assert.Contains(harness.Log.Texts(LogLevel.Error), line => line.Contains(record, StringComparison.Ordinal));
    }

    // A complete reply with the member replaced (or added, when the reply has no such key).
    private static string WithMember(string member)
    {
        var reply = System.Text.Json.Nodes.JsonNode.Parse(Replies.LoggedIn())!.AsObject();
        var replacement = System.Text.Json.Nodes.JsonNode.Parse("{" + member + "}")!.AsObject();
        // ToList copies the members first, since the loop removes them from the object it would
        // otherwise be enumerating.
        foreach (var (key, value) in replacement.ToList())
        {
            // A JsonNode can have only one parent, so the value must leave its old object before
            // it is assigned to the reply, or the assignment throws.
            replacement.Remove(key);
            reply[key] = value;
        }

        return reply.ToJsonString();
    }

    /// <summary>
    /// Three things must hold together: the command is UpdatePassword, the status is 1 and the
    /// session id has 78 characters. Each other row breaks just one of them.
    /// </summary>
    [Theory]
    [InlineData(Commands.UpdatePassword, 1, 78, true)]
    [InlineData(Commands.UpdatePassword, 0, 78, false)]
    [InlineData(Commands.UpdatePassword, 1, 77, false)]
    [InlineData(Commands.GetUserData, 1, 78, false)]
    [InlineData(Commands.AuthenticateWithAnEmailAndPassword, 1, 78, false)]
    [InlineData(Commands.UpdateRecommendedUserID, 1, 78, false)]
    public async Task Only_a_successful_password_change_forgets_the_stored_login(Commands command, int status, int sessionLength, bool cleared)
    {
        await using var harness = ProtocolHarness.Start();
        ApplicationManager.SaveUserConfiguration(harness.Scene.Services, "gracz@example.com", "haslo");

        await harness.ExchangeAsync(command, Replies.LoggedIn(sessionId: Replies.SessionIdOfLength(sessionLength), status: status));

        Assert.Equal(cleared ? string.Empty : "gracz@example.com", ApplicationManager.SaveManager.GetStringKey("Email"));
        // The two stores differ once cleared: the e-mail key then reads as an empty string, the
        // password secret as null.
        Assert.Equal(cleared ? null : "haslo", harness.Credentials.GetSecret(ApplicationManager.PasswordSecretName));
    }
}
