using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Qv.Client.Tests.Notifications;
using Qv.Game;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Notifications;

namespace Qv.EndToEnd.Tests.Game;

/// <summary>
/// Push messages end to end: the game with the desktop's real push channel against the local server, the other
/// players played over the protocol. The window is unfocused, so each handled message also shows as a
/// desktop notification.
/// </summary>
[Collection("Game")]
public sealed class PushFlowTests
{
    private const string Code = "Canvas/ValutCodeShowPopup";
    private const string Report = "Canvas/ValutTransactionConfirmed";
    private const string TransferAmount = "Canvas/TransferAmountText";
    private const string Organisation = "Canvas/OrganisationDisplay";
    private const string Member = Organisation + "/Scroll/Levels/_layoutNormal/UserOrganisationModule";

    [Fact]
    public async Task A_cash_out_and_new_members_reach_the_player_at_once_also_after_the_server_restarts()
    {
        var folder = Directory.CreateTempSubdirectory("qv-e2e-push-").FullName;
        var server = await GameFixture.StartServerAsync(dataFolder: folder);
        var port = server.BaseAddress.Port;
        var desktop = new RecordingSystemNotifications();
        await using var game = await GameFixture.StartAsync(server: server, notifications: desktop);
        try
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            game.Until(() => NotificationManager.FirebaseToken is not null, "the push token has arrived");
            game.Register("b@example.com", "correct horse");
            game.SkipRecommendation();
            game.Host.Scene.SetApplicationFocus(false);
            var b = DiamondManager.UserData!.userId;

            // A new member shows up in the organisation being looked at, without a click. The waits bound frames
            // only, so that a busy machine (the whole suite runs side by side) does not fail them.
            game.Driver.Click(ScenePaths.BottomMenu + "/Buttons/_buttonStructure");
            game.UntilVisible(Organisation);
            var c = await PlayerAsync(http, "c@example.com");
            await PostAsync(http, "UpdateRecommendedUserID", c.Session, ("recommendedUserID", Text(b)));
            game.Until(() => game.Driver.IsVisible(Member) && game.Driver.ReadText(Member + "/_userID") == Text(c.Id), "the new member is in the organisation");
            Assert.True(game.Driver.IsVisible(Organisation));

            // B's open code is cashed out by A: the code and its pending amount go and the report comes at once.
            OnFrame(game, () => RequestResolver.FormNetworkRequest(Commands.GenerateSafeCode, "12.5", null, true));
            game.Until(() => NetworkManager.Instance!.RequestResult is { RequestComplete: true, CodeData: not null }, "the code is made", seconds: 5);
            var code = NetworkManager.Instance!.RequestResult!.CodeData!.Code!;
            var codePopup = UIManager.Instance!.GetValutDisplay().GetCodePopupModule();
            Assert.True(game.Driver.IsVisible(TransferAmount));

            var a = await PlayerAsync(http, "a@example.com");
            await PostAsync(http, "ConfirmSafeCode", a.Session, ("code", code), ("flag", "CONFIRM"));
            await PostAsync(http, "ConfirmSafeCode", a.Session, ("code", code), ("flag", "CASHOUT"));
            game.Until(() => game.Driver.IsVisible(Report), "the report of the redeemed code");
            Assert.Null(codePopup.InternalCode);
            Assert.False(game.Driver.IsVisible(Code));
            Assert.False(game.Driver.IsVisible(TransferAmount));
            // The report names A, who took the code, and its amount as B's vault row writes it.
            Assert.Equal("12,5", game.Driver.ReadText(Report + "/Card/_textDiamondsAmount"));
            Assert.Equal("Player " + Text(a.Id), game.Driver.ReadText(Report + "/Card/_textUserId"));

            // The stream is cut by a restart of the server; the next push still arrives.
            await server.DisposeAsync();
            server = await GameFixture.StartServerAsync(dataFolder: folder, port: port);
            using var again = new HttpClient { BaseAddress = server.BaseAddress };
            var d = await PlayerAsync(again, "d@example.com");
            await PostAsync(again, "UpdateRecommendedUserID", d.Session, ("recommendedUserID", Text(b)));
            game.Until(() => Members().Contains(d.Id), "the member who joined after the restart is in the organisation", seconds: 10);

            Assert.Equal(
                ["New member in your organisation", "Transfer code redeemed", "New member in your organisation"],
                desktop.Shown.Select(n => n.Title));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>Runs the work on the frame thread, in the next frame, as the game's own handlers run.</summary>
    private static void OnFrame(GameFixture game, Action work)
    {
        // Post only queues the work; the frame stepped next lets the scene run it.
        game.Host.Scene.SynchronizationContext.Post(_ => work(), null);
        game.Driver.Frame();
    }

    /// <summary>
    /// An organisation not loaded yet counts as empty, so a wait on this list goes on instead of
    /// throwing.
    /// </summary>
    private static List<int> Members() => DiamondManager.Organisation?.Select(m => m.userId).ToList() ?? [];

    private static string Text(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Registers an account without starting a game, so it has no push token to give and sends an
    /// empty one. The session returned is what PostAsync needs to act as this player.
    /// </summary>
    private static async Task<(string Session, int Id)> PlayerAsync(HttpClient http, string email)
    {
        var reply = await PostAsync(http, "RegisterNewAccount", null, ("email", email), ("password", "correct horse"), ("firebaseToken", ""));
        var user = reply.GetProperty("UserData");
        return (user.GetProperty("sessionId").GetString()!, user.GetProperty("userId").GetInt32());
    }

    /// <summary>
    /// Sends one command as a form post and returns the reply's JSON. Registration passes a null
    /// session, since none exists yet; otherwise SessionID goes in front, giving for example
    /// SessionID, lang, recommendedUserID.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string command, string? session, params (string Name, string Value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>> { new("lang", "en") };
        if (session is not null)
        {
            form.Insert(0, new("SessionID", session));
        }

        form.AddRange(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await http.PostAsync("request-" + command, new FormUrlEncodedContent(form));
        response.EnsureSuccessStatusCode();
        var reply = await response.Content.ReadFromJsonAsync<JsonElement>();
        // HTTP success alone is not enough: the reply's own Status must be 1 too, so a refused
        // command fails here and not in a later wait.
        Assert.Equal(1, reply.GetProperty("Status").GetInt32());
        return reply;
    }
}
