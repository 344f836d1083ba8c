/*
 * Sends commands through a ProtocolHarness and inspects the forms its server received: path, field
 * names, their order and their values. The expected order is push token, session id, lang, then
 * the request's own package, with the first two left out when there is nothing to send. The
 * session id comes from an earlier successful reply in the same harness, so the order of exchanges
 * within a test matters. The test of command numbers needs no server and reads the enum alone.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Networking;

namespace Qv.Client.Tests.Protocol;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which the static state
/// behind the harness requires.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class NetworkManagerFormTests
{
    /// <summary>
    /// Adds the fields in the order given, which the tests then expect to find in the form.
    /// </summary>
    private static Request Package(params (string Name, string Value)[] fields)
    {
        var request = new Request();
        foreach (var (name, value) in fields)
        {
            request.Package.Add(name, value);
        }

        return request;
    }

    [Fact]
    public async Task Before_login_the_form_is_lang_then_the_package_in_its_order()
    {
        await using var harness = ProtocolHarness.Start();

        // In a form body & separates fields, = ends a name and + means a space, so the last value
        // arrives whole only if it is encoded, along with its Polish letters.
        await harness.ExchangeAsync(Commands.ConfirmSafeCode, Package(("code", "ABC123"), ("flag", "CONFIRM"), ("zeta", "ż ó&=+")));

        var form = Assert.Single(harness.Server.Forms);
        Assert.Equal(["lang", "code", "flag", "zeta"], form.FieldNames);
        Assert.Equal(("en", "ABC123", "CONFIRM", "ż ó&=+"), (form["lang"], form["code"], form["flag"], form["zeta"]));
        Assert.Equal("POST", form.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", form.ContentType);
    }

    [Fact]
    public async Task The_push_token_comes_first_and_the_session_id_follows_once_held()
    {
        await using var harness = ProtocolHarness.Start("pl-PL");
        harness.Network.FirebaseToken = "push-token";

        // This request leaves before any session exists, and its reply supplies the id that the
        // next two requests must carry.
        await harness.ExchangeAsync(Commands.AuthenticateWithAnEmailAndPassword, Replies.LoggedIn());
        await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn());
        // An empty token must drop the field altogether, not send it with an empty value.
        harness.Network.FirebaseToken = string.Empty;
        await harness.ExchangeAsync(Commands.GetUserData);

        var forms = harness.Server.Forms;
        Assert.Equal(["firebaseToken", "lang"], forms[0].FieldNames);
        Assert.Equal(["firebaseToken", "SessionID", "lang"], forms[1].FieldNames);
        Assert.Equal(["SessionID", "lang"], forms[2].FieldNames);
        Assert.Equal(Replies.ValidSessionId, forms[2]["SessionID"]);
        // The harness was started with "pl-PL", but only the language part is sent.
        Assert.All(forms, form => Assert.Equal("pl", form["lang"]));
        Assert.Equal("push-token", forms[0]["firebaseToken"]);
    }

    [Fact]
    public async Task The_configured_push_token_is_applied_from_the_settings()
    {
        await using var harness = ProtocolHarness.Start();
        // The address is given again because the new settings object carries it together with the
        // token.
        harness.Network.Configure(new NetworkSettings { BaseAddress = harness.Server.BaseAddress, FirebaseToken = "from-settings" });

        await harness.ExchangeAsync(Commands.GetUserData);

        Assert.Equal(["firebaseToken", "lang"], Assert.Single(harness.Server.Forms).FieldNames);
    }

    [Theory]
    [InlineData(Commands.RegisterNewAccount)]
    [InlineData(Commands.AuthenticateWithAnEmailAndPassword)]
    [InlineData(Commands.UpdateRecommendedUserID)]
    [InlineData(Commands.GetUserData)]
    [InlineData(Commands.CreateStructure)]
    [InlineData(Commands.CollectDiamonds)]
    [InlineData(Commands.GetUserOrganisation)]
    [InlineData(Commands.UpdatePassword)]
    [InlineData(Commands.GenerateSafeCode)]
    [InlineData(Commands.ConfirmSafeCode)]
    [InlineData(Commands.BuyAutoMining)]
    [InlineData(Commands.RemoveUnit)]
    [InlineData(Commands.LoginUsingGoogleAccount)]
    [InlineData(Commands.RecoverPassword)]
    public async Task Each_command_goes_to_request_and_its_name(Commands command)
    {
        await using var harness = ProtocolHarness.Start();

        await harness.ExchangeAsync(command);

        // The path is built from the enum member's name, so renaming a member would change the
        // address called.
        Assert.Equal("/api/request-" + command, Assert.Single(harness.Server.Forms).Path);
    }

    [Fact]
    public void Command_names_and_numbers_are_the_protocol()
    {
        // The numbers skip 7, so the members cannot rely on automatic numbering throughout.
        // GetValues returns them by rising number, and the list has to follow that order.
        var expected = new (string Name, int Number)[]
        {
            ("RegisterNewAccount", 0), ("AuthenticateWithAnEmailAndPassword", 1), ("UpdateRecommendedUserID", 2),
            ("GetUserData", 3), ("CreateStructure", 4), ("CollectDiamonds", 5), ("GetUserOrganisation", 6),
            ("UpdatePassword", 8), ("GenerateSafeCode", 9), ("ConfirmSafeCode", 10), ("BuyAutoMining", 11),
            ("RemoveUnit", 12), ("LoginUsingGoogleAccount", 13), ("RecoverPassword", 14),
        };

        Assert.Equal(expected, Enum.GetValues<Commands>().Select(command => (command.ToString(), (int)command)));
    }

    [Fact]
    public async Task The_form_is_copied_before_the_call_returns()
    {
        await using var harness = ProtocolHarness.Start();
        var request = Package(("email", "a@b.pl"));

        // The package is changed in the same frame, after the call has handed back its task but
        // before SettleAsync lets the exchange finish. Neither the new value nor the late field
        // may reach the server, so callers can reuse a request at once.
        harness.OnFrame(() =>
        {
            _ = harness.Network.CreateUserRequestAsync(Commands.RecoverPassword, request);
            request.Package["email"] = "changed";
            request.Package.Add("late", "x");
        });
        await harness.SettleAsync();

        var form = Assert.Single(harness.Server.Forms);
        Assert.Equal(["lang", "email"], form.FieldNames);
        Assert.Equal("a@b.pl", form["email"]);
    }
}
