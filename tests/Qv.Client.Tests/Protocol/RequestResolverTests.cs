/*
 * Tests how a command and up to two text values become a posted form, and when a command is held
 * back. Calls go through RequestResolver on a frame, and the harness's server keeps the forms it
 * received for the test to inspect. A call with async false passes a gate: it is dropped before
 * the first exchange and while one is under way, and let through once the latest has completed or
 * failed. Other tests cover the stored login and the call made without a network manager. The
 * request package, save manager and push token are static, so these tests share state with others
 * in their collection.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Configuration;
using Qv.Game;
using Qv.Networking;
using Qv.Notifications;
using Qv.Platform;
using Qv.Storage;

namespace Qv.Client.Tests.Protocol;

[Collection(StaticStateCollection.Name)]
public sealed class RequestResolverTests
{
    /// <summary>
    /// Runs one command on a frame and waits for things to settle. What a and b mean depends on the
    /// command, and async false makes the call subject to the gate.
    /// </summary>
    private static async Task SendAsync(ProtocolHarness harness, Commands command, string? a, string? b, bool async = true)
    {
        harness.OnFrame(() => RequestResolver.FormNetworkRequest(command, a, b, async));
        await harness.SettleAsync();
    }

    /// <summary>
    /// The last value lists the fields after lang, joined with semicolons. A command that takes no
    /// values ignores them, so GetUserData with x and y posts nothing more, while an empty value is
    /// still sent, as in "recommendedUserID=". The same kind of value can go under different names:
    /// userUnitId for CollectDiamonds, unitId for BuyAutoMining.
    /// </summary>
    [Theory]
    [InlineData(Commands.RegisterNewAccount, "a@b.pl", "pw", "email=a@b.pl;password=pw;firebaseToken=tok")]
    [InlineData(Commands.AuthenticateWithAnEmailAndPassword, "a@b.pl", "pw", "email=a@b.pl;password=pw;firebaseToken=tok")]
    [InlineData(Commands.UpdateRecommendedUserID, "", null, "recommendedUserID=")]
    [InlineData(Commands.GetUserData, "x", "y", "")]
    [InlineData(Commands.CollectDiamonds, "70", null, "userUnitId=70")]
    [InlineData(Commands.GetUserOrganisation, "x", "y", "")]
    [InlineData(Commands.UpdatePassword, "new", "new2", "password=new;passwordConfirm=new2")]
    [InlineData(Commands.GenerateSafeCode, "12.5", null, "amount=12.5")]
    [InlineData(Commands.ConfirmSafeCode, "ABC123", "CASHOUT", "code=ABC123;flag=CASHOUT")]
    [InlineData(Commands.BuyAutoMining, "71", null, "unitId=71")]
    [InlineData(Commands.RemoveUnit, "7", null, "unitId=7")]
    [InlineData(Commands.LoginUsingGoogleAccount, "x", "y", "")]
    [InlineData(Commands.RecoverPassword, "a@b.pl", null, "email=a@b.pl")]
    public async Task Each_command_posts_its_fields_after_lang(Commands command, string? a, string? b, string expected)
    {
        await using var harness = ProtocolHarness.Start();
        NotificationManager.FirebaseToken = "tok";

        await SendAsync(harness, command, a, b);

        var form = Assert.Single(harness.Server.Forms);
        // No session exists yet, so lang comes first; after a login SessionID precedes it.
        Assert.Equal("lang", form.Fields[0].Key);
        Assert.Equal(expected, string.Join(';', form.Fields.Skip(1).Select(field => field.Key + "=" + field.Value)));
    }

    [Fact]
    public async Task A_login_before_any_push_token_sends_the_token_field_empty()
    {
        await using var harness = ProtocolHarness.Start();

        await SendAsync(harness, Commands.AuthenticateWithAnEmailAndPassword, "a@b.pl", "pw");

        // The field must be present and empty; leaving it out is not the same form.
        Assert.Equal(string.Empty, Assert.Single(harness.Server.Forms)["firebaseToken"]);
    }

    [Fact]
    public async Task A_purchase_carries_the_selected_hangar_in_decimal()
    {
        await using var harness = ProtocolHarness.Start();
        // The login both opens the gate for the purchase and supplies the session the form
        // carries.
        await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn());
        DiamondManager.Instance.CurrentShopHangarIDSelected = -12;

        await SendAsync(harness, Commands.CreateStructure, "3", null, async: false);

        // SessionID and lang are compared by name only, since their values are not the point here;
        // the hangar must appear as "-12", sign included. The last form is taken because the login
        // posted one before it.
        Assert.Equal("SessionID;lang;structureID=3;userHangarID=-12",
            string.Join(';', harness.Server.Forms[^1].Fields.Select(field => field.Key is "SessionID" or "lang" ? field.Key : field.Key + "=" + field.Value)));
    }

    [Fact]
    public async Task The_gate_drops_a_purchase_before_the_first_exchange_and_still_empties_the_package()
    {
        await using var harness = ProtocolHarness.Start();
        // A leftover entry shows whether a dropped command clears the package or leaves it for the
        // next one.
        RequestResolver.Request.Package.Add("stale", "x");
        var before = RequestResolver.Request.Package;

        await SendAsync(harness, Commands.CreateStructure, "3", null, async: false);

        Assert.Empty(harness.Server.Forms);
        Assert.Empty(RequestResolver.Request.Package);
        // The package is emptied by putting a new one in its place, not by clearing it, so whoever
        // still holds the old one keeps its entries.
        Assert.NotSame(before, RequestResolver.Request.Package);
        Assert.Equal("x", before["stale"]);
        // A dropped purchase leaves no trace in the log.
        Assert.Empty(harness.Log.Lines);
    }

    [Fact]
    public async Task The_gate_drops_a_purchase_while_a_reply_is_in_flight_and_sends_it_once_complete()
    {
        await using var harness = ProtocolHarness.Start();
        await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn());
        var release = new TaskCompletionSource();
        harness.Server.Enqueue(new CannedReply(200, Replies.LoggedIn()) { Hold = release.Task });
        harness.OnFrame(() => RequestResolver.FormNetworkRequest(Commands.GetUserData, null, null, true));
        // Two forms are the login and the held command. Waiting for the second makes sure it is
        // really under way when the purchase is tried.
        await harness.Server.WaitForFormsAsync(2);

        // Only a frame is run here, without settling, because the reply is still held back.
        harness.OnFrame(() => RequestResolver.FormNetworkRequest(Commands.CreateStructure, "3", null, false));
        Assert.Equal(2, harness.Server.Forms.Count);

        release.SetResult();
        await harness.SettleAsync();
        await SendAsync(harness, Commands.CreateStructure, "3", null, async: false);

        // Login, held command and the second purchase make three. The dropped purchase was not
        // queued, or there would be a fourth.
        Assert.Equal(3, harness.Server.Forms.Count);
        Assert.Equal("/api/request-CreateStructure", harness.Server.Forms[^1].Path);
    }

    public static TheoryData<string> FailedExchanges => ["error status", "unreadable reply", "no connection"];

    [Theory]
    [MemberData(nameof(FailedExchanges))]
    public async Task After_a_failed_exchange_the_next_purchase_is_sent(string failure)
    {
        await using var harness = ProtocolHarness.Start();
        await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn());
        // The last arm serves "no connection": the server takes the form and then drops the
        // connection, so it still counts among the forms.
        harness.Server.Enqueue(failure switch
        {
            "error status" => new CannedReply(500, "{}"),
            "unreadable reply" => CannedReply.Json("not json"),
            _ => new CannedReply(200, string.Empty) { Drop = true },
        });
        await SendAsync(harness, Commands.GetUserData, null, null);
        // The failed exchange stays incomplete, yet the purchase below goes out. The gate
        // therefore cannot depend on RequestComplete alone; a failure has to release it as well.
        Assert.False(harness.Network.RequestResult!.RequestComplete);

        await SendAsync(harness, Commands.CreateStructure, "3", null, async: false);
        Assert.Equal(3, harness.Server.Forms.Count);
        Assert.Equal("/api/request-CreateStructure", harness.Server.Forms[^1].Path);
    }

    /// <summary>
    /// Covers two overlapping exchanges. If a failure released the gate without checking whose
    /// exchange it belonged to, a purchase could slip out while the newer one was still waiting.
    /// </summary>
    [Fact]
    public async Task A_failed_exchange_does_not_release_the_gate_of_one_started_after_it()
    {
        await using var harness = ProtocolHarness.Start();
        await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn());
        var fail = new TaskCompletionSource();
        var answer = new TaskCompletionSource();
        // Replies are queued in order, and the second command starts only after the first has
        // reached the server, so the failure goes to the first and the good answer to the second.
        harness.Server.Enqueue(new CannedReply(500, "{}") { Hold = fail.Task });
        harness.Server.Enqueue(new CannedReply(200, Replies.LoggedIn()) { Hold = answer.Task });
        harness.OnFrame(() => RequestResolver.FormNetworkRequest(Commands.GetUserData, null, null, true));
        await harness.Server.WaitForFormsAsync(2);
        harness.OnFrame(() => RequestResolver.FormNetworkRequest(Commands.GetUserData, null, null, true));
        await harness.Server.WaitForFormsAsync(3);

        // The first fails while the second is under way: the second's record is current and holds the gate.
        fail.SetResult();
        // One left in flight means the failure has been dealt with while the second is still held;
        // checking earlier would prove nothing.
        await harness.StepUntilAsync(() => harness.Network.ExchangesInFlight == 1);
        harness.OnFrame(() => RequestResolver.FormNetworkRequest(Commands.CreateStructure, "3", null, false));
        // Still the login and two GetUserData forms: the purchase was dropped.
        Assert.Equal(3, harness.Server.Forms.Count);

        answer.SetResult();
        await harness.SettleAsync();
        await SendAsync(harness, Commands.CreateStructure, "3", null, async: false);
        Assert.Equal(4, harness.Server.Forms.Count);
    }

    [Fact]
    public async Task A_login_stores_what_was_typed_before_the_reply_arrives_even_when_refused()
    {
        await using var harness = ProtocolHarness.Start();
        var release = new TaskCompletionSource();
        // Holding the reply lets the test look at the stores before any answer exists, so what it
        // finds can only come from the sending side.
        harness.Server.Enqueue(new CannedReply(200, Replies.Refused()) { Hold = release.Task });

        harness.OnFrame(() => RequestResolver.FormNetworkRequest(Commands.AuthenticateWithAnEmailAndPassword, "gracz@example.com", "haslo", true));
        await harness.Server.WaitForFormsAsync(1);

        // The two halves go to different places: the email into the save, the password into the
        // credential store under its secret name.
        Assert.Equal("gracz@example.com", ApplicationManager.SaveManager.GetStringKey("Email"));
        Assert.Equal("haslo", harness.Credentials.GetSecret(ApplicationManager.PasswordSecretName));
        release.SetResult();
        await harness.SettleAsync();
        // A refusal is still a completed exchange, unlike an error status or an unreadable reply,
        // and it does not remove the stored email.
        Assert.True(harness.Network.RequestResult!.RequestComplete);
        Assert.Equal("gracz@example.com", ApplicationManager.SaveManager.GetStringKey("Email"));
    }

    [Fact]
    public async Task Only_the_login_stores_the_login()
    {
        await using var harness = ProtocolHarness.Start();

        await SendAsync(harness, Commands.RegisterNewAccount, "nowy@example.com", "pw");

        // Registration posts an email too but must not save it; a key that was never set reads as
        // an empty string.
        Assert.Equal(string.Empty, ApplicationManager.SaveManager.GetStringKey("Email"));
    }

    [Fact]
    public void Without_a_network_manager_a_login_is_neither_stored_nor_sent_and_the_caller_learns_why()
    {
        // No harness is started here, so after the reset there is no network manager. The save
        // manager is set by hand over an in-memory store, where a login saved by mistake would
        // show up.
        ProgramState.Reset();
        var preferences = new InMemoryPreferencesStore();
        ApplicationManager.SaveManager = GameStateFactoryManagerQv.InstantiateManager(preferences, new CapturedLog());
        Assert.Null(NetworkManager.Instance);

        var error = Assert.Throws<InvalidOperationException>(() =>
            RequestResolver.FormNetworkRequest(Commands.AuthenticateWithAnEmailAndPassword, "gracz@example.com", "haslo", true));

        Assert.Equal("[RequestResolver] No NetworkManager in the scene: AuthenticateWithAnEmailAndPassword was not sent.", error.Message);
        // Nothing was written, so the check for a manager has to come before the login is stored.
        Assert.Null(preferences.GetString("save_save"));
        // The package is left empty even when the call throws, so no field leaks into the next
        // command.
        Assert.Empty(RequestResolver.Request.Package);
    }
}
