/*
 * Checks how long a sign-in lasts: when the provider hands out a refresh token, what replaces or
 * ends it, and how a game session ends at logout. RefreshTokenOfAsync runs the whole browser
 * sign-in with the offline_access scope, using the authorize and exchange helpers of the same
 * partial class, and RefreshAsync trades the token at the token endpoint. The refusal test posts
 * the provider's own form with an extra field and reads the redirect instead of following it.
 */
using System.Net;
using System.Text.Json;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

/// <summary>The development provider's refresh credentials, its pages' language and refusal, and the game's logout.</summary>
public sealed partial class GoogleSignInTests
{
    /// <summary>
    /// Follows one credential through its life: the discovery document announces it, a sign-in
    /// without offline_access does not get it, and each use returns a new token in place of the one
    /// sent.
    /// </summary>
    [Fact]
    public async Task A_refresh_credential_is_given_for_offline_access_works_once_and_hands_out_the_next()
    {
        await using var server = await TestServer.StartAsync();
        var discovery = JsonDocument.Parse(await server.Http.GetStringAsync(server.Server.OidcAuthority + "/.well-known/openid-configuration")).RootElement;
        Assert.Contains("refresh_token", discovery.GetProperty("grant_types_supported").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("offline_access", discovery.GetProperty("scopes_supported").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(server.Server.OidcAuthority + "/revoke", discovery.GetProperty("revocation_endpoint").GetString());

        // Without offline_access there is none.
        using (var plain = await SignInForTokensAsync(server, "r@example.com", null, "openid email"))
        {
            // The property must be absent, not null or empty, when the scope was not asked for.
            Assert.False(JsonDocument.Parse(await plain.Content.ReadAsStringAsync()).RootElement.TryGetProperty("refresh_token", out _));
        }

        var first = await RefreshTokenOfAsync(server, "r@example.com");
        var (status, reply) = await RefreshAsync(server, first);
        Assert.Equal(HttpStatusCode.OK, status);
        var second = reply.GetProperty("refresh_token").GetString()!;
        Assert.NotEqual(first, second);

        // The refreshed identity token logs in like the first one.
        Assert.Equal(1, (await LoginAsync(server, reply.GetProperty("id_token").GetString()!, "r@example.com")).Status);

        // Rotated: the used one is refused, the new one works.
        Assert.Equal(HttpStatusCode.BadRequest, (await RefreshAsync(server, first)).Status);
        // The second token still works after the used first one was presented again, so that
        // refusal must not end its successor.
        Assert.Equal(HttpStatusCode.OK, (await RefreshAsync(server, second)).Status);
    }

    /// <summary>
    /// Each name picks what happens to a good token before it is presented. "other client" has no
    /// branch in the switch, since it changes only the client id sent with the refresh.
    /// </summary>
    public static TheoryData<string> Endings => ["revoked", "password changed", "expired", "other client"];

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task A_refresh_credential_ends_at_revocation_a_password_change_its_lifetime_or_in_another_clients_hands(string ending)
    {
        await using var server = await TestServer.StartAsync();
        const string email = "end@example.com";
        var token = await RefreshTokenOfAsync(server, email);
        var game = server.Client();
        // The password case needs this game session to change the password. Both sign-ins have to
        // come before the switch, because the provider asks for the password of an account that
        // has one and none is given here.
        Assert.Equal(1, (await LoginAsync(server, await SignInAsync(server, email), email, game)).Status);
        switch (ending)
        {
            case "revoked":
                using (var revoked = await server.Http.PostAsync(server.Server.OidcAuthority + "/revoke",
                           new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["client_id"] = server.Options.OidcClientId })))
                {
                    Assert.Equal(HttpStatusCode.OK, revoked.StatusCode);
                }

                break;
            case "password changed":
                Assert.Equal(1, (await game.PostAsync("UpdatePassword", ("password", "a new password"), ("passwordConfirm", "a new password"))).Status);
                break;
            case "expired":
                // Taken from the options, so the test still passes the end of the lifetime by a
                // minute when the setting changes.
                server.Time.Advance(server.Options.RefreshTokenLifetime + TimeSpan.FromMinutes(1));
                break;
        }

        var (status, reply) = await RefreshAsync(server, token, ending == "other client" ? "someone-else" : null);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // A foreign client is turned away for its id, with invalid_client. In the other cases the
        // client is right and the token is at fault, hence invalid_grant.
        Assert.Equal(ending == "other client" ? "invalid_client" : "invalid_grant", reply.GetProperty("error").GetString());
    }

    [Fact]
    public async Task The_authorization_page_speaks_the_asked_language_and_its_refusal_goes_back_as_access_denied()
    {
        await using var server = await TestServer.StartAsync();
        var parameters = AuthorizeParameters(server, Pkce.Challenge(NewVerifier()), "state-pl");
        // The value is a list in order of preference, separated by spaces. The page must reduce
        // the regional pl-PL to pl and not fall through to en.
        parameters["ui_locales"] = "pl-PL en";
        var query = string.Join("&", parameters.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));
        var page = await server.Http.GetStringAsync(server.Server.OidcAuthority + "/authorize?" + query);
        Assert.Contains("<html lang=\"pl\">", page);
        // The page may write the accented letter as an HTML entity, so it is decoded before the
        // comparison.
        Assert.Contains("Odmów", WebUtility.HtmlDecode(page));

        var fields = HiddenField().Matches(page).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        // The wish must travel in the form as a hidden field, or it would be lost when the form is
        // posted.
        Assert.Equal("pl-PL en", fields["ui_locales"]);
        fields["refuse"] = "1";
        using var browser = NoRedirectClient();
        using var refused = await browser.PostAsync(server.Server.OidcAuthority + "/authorize", new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.Redirect, refused.StatusCode);
        // The whole query is compared, so the answer carries the caller's state unchanged and no
        // code.
        Assert.Equal("?error=access_denied&state=state-pl", refused.Headers.Location!.Query);
    }

    [Fact]
    public async Task A_logout_ends_the_session_so_the_server_refuses_it_afterwards()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("leaving@example.com");
        // Kept before the logout, so that the old id can be presented again whatever the client
        // does with its own copy.
        var session = player.SessionId!;
        var other = await server.PlayerAsync("staying@example.com");

        var logout = await player.PostAsync("Logout");
        Assert.Equal((1, 2, false), (logout.Status, logout.Display, logout.HasUser));

        // A new client with the old id shows that the server itself has ended the session. Display
        // 4 is the login screen that a refused login also returns to.
        var after = await new GameClient(server.Http) { SessionId = session }.RefreshAsync();
        Assert.Equal((0, 4, false), (after.Status, after.Display, after.HasUser));
        Assert.Equal(1, (await other.RefreshAsync()).Status);

        // Again, or without a session: answered alike.
        Assert.Equal(1, (await new GameClient(server.Http) { SessionId = session }.PostAsync("Logout")).Status);
        Assert.Equal(1, (await new GameClient(server.Http).PostAsync("Logout")).Status);
    }

    /// <summary>
    /// Sends no password, so it suits only an address whose account has none. Any failure at the
    /// token endpoint throws here and not in the caller.
    /// </summary>
    private static async Task<string> RefreshTokenOfAsync(TestServer server, string email)
    {
        using var response = await SignInForTokensAsync(server, email, null, "openid email offline_access");
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("refresh_token").GetString()!;
    }

    /// <summary>
    /// Does not check the status, as refusals are expected too, but the body must be JSON in both
    /// cases or Parse throws. Without a clientId the server's configured one is sent.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Reply)> RefreshAsync(TestServer server, string token, string? clientId = null)
    {
        using var response = await server.Http.PostAsync(server.Server.OidcAuthority + "/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = token,
            ["client_id"] = clientId ?? server.Options.OidcClientId,
        }));
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// Takes the caller's client, so that the session it gains can be used for later commands; the
    /// overload without one logs in on a fresh client.
    /// </summary>
    private static Task<Reply> LoginAsync(TestServer server, string idToken, string email, GameClient client) =>
        client.PostAsync("LoginUsingGoogleAccount",
            ("email", email), ("firebaseToken", ""), ("tokenId", BCrypt.Net.BCrypt.HashPassword("qvdesktop", 7)), ("idToken", idToken));
}
