/*
 * Walks the authorization code flow with PKCE against the server's own sign-in provider, then
 * hands the identity token to the game's Google login. SubmitAsync fetches the authorization page
 * and posts its form, AuthorizeAsync takes the code from the redirect, Exchange trades it for
 * tokens, and SignInAsync joins these steps and returns the identity token. LoginAsync sends that
 * token with a bcrypt hash of the client key. Tests of refusals start from a valid request or
 * token and spoil it, or build a token of their own. Token times follow the server's test clock,
 * which starts at TestServer.Start.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.IdentityModel.Tokens;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

/// <summary>The development sign-in provider driven by a small PKCE client, and the Google login command.</summary>
public sealed partial class GoogleSignInTests
{
    /// <summary>
    /// Nothing has to listen here, because the tests read the Location header and do not follow it.
    /// The same value goes into the authorization and the token request.
    /// </summary>
    private const string Redirect = "http://127.0.0.1:49152/callback";

    [Fact]
    public async Task A_PKCE_sign_in_gives_an_identity_token_that_logs_in_and_creates_the_account_once()
    {
        await using var server = await TestServer.StartAsync();
        var discovery = JsonDocument.Parse(await server.Http.GetStringAsync(server.Server.OidcAuthority + "/.well-known/openid-configuration")).RootElement;
        Assert.Equal(server.Server.OidcAuthority, discovery.GetProperty("issuer").GetString());
        Assert.Contains("S256", discovery.GetProperty("code_challenge_methods_supported").EnumerateArray().Select(e => e.GetString()));
        var jwks = JsonDocument.Parse(await server.Http.GetStringAsync(discovery.GetProperty("jwks_uri").GetString())).RootElement;
        Assert.Equal("RS256", jwks.GetProperty("keys")[0].GetProperty("alg").GetString());

        // The first login creates the account and opens display 5, as a registration does. The
        // second opens display 6, as an ordinary login does, and finds the same user although the
        // address is written with a capital G.
        var first = await LoginAsync(server, await SignInAsync(server, "g@example.com"), "g@example.com");
        Assert.Equal((1, 5), (first.Status, first.Display));
        Assert.Equal(78, first.SessionId.Length);
        // Signs in afresh because an identity token is accepted for one login only.
        var second = await LoginAsync(server, await SignInAsync(server, "g@example.com"), "G@example.com");
        Assert.Equal((1, 6), (second.Status, second.Display));
        Assert.Equal(first.UserId, second.UserId);
    }

    /// <summary>
    /// The "right" row has nothing wrong with it but its age: after 6 minutes the token has lapsed.
    /// In the other rows the clock stands still.
    /// </summary>
    public static TheoryData<string, bool, int> Refusals => new()
    {
        // case, whether the right client key is hashed, minutes to wait before logging in
        { "right", true, 6 },
        { "wrong key", false, 0 },
        { "other e-mail", true, 0 },
        { "tampered", true, 0 },
        { "foreign key", true, 0 },
        { "none", true, 0 },
        // A key hashed with another work factor is refused unchecked: the caller must not choose the server's work.
        { "heavy key", true, 0 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task The_Google_login_refuses_bad_keys_and_tokens(string tokenCase, bool rightKey, int waitMinutes)
    {
        await using var server = await TestServer.StartAsync();
        var token = await SignInAsync(server, "g@example.com");
        // The cases not named here keep the good token and go wrong elsewhere: in the waiting
        // time, the client key, the e-mail or the work factor.
        token = tokenCase switch
        {
            "tampered" => Tamper(token),
            "foreign key" => ForeignToken(server.Server.OidcAuthority),
            "none" => "",
            _ => token,
        };
        server.Time.Advance(TimeSpan.FromMinutes(waitMinutes));
        var email = tokenCase == "other e-mail" ? "h@example.com" : "g@example.com";
        // The wrong key differs from the right one in its last letter only. The heavy key is the
        // right key hashed at 12 instead of 7, so it would pass if the server went on to verify
        // it.
        var reply = await LoginAsync(server, token, email, rightKey ? "qvdesktop" : "qvdesktoq", tokenCase == "heavy key" ? 12 : 7);
        // One expected reply for all the cases, so the answer does not tell the caller which check
        // failed.
        Assert.Equal((0, 2), (reply.Status, reply.Display));
        Assert.False(reply.HasUser);
    }

    /// <summary>
    /// Each row replaces one field of a valid request. The two redirect rows cover a host that is
    /// not loopback and a loopback address with https.
    /// </summary>
    public static TheoryData<string, string> BadAuthorizations => new()
    {
        { "redirect_uri", "http://example.com/callback" },
        { "redirect_uri", "https://127.0.0.1:49152/callback" },
        { "code_challenge_method", "plain" },
        { "code_challenge", "" },
        { "state", "" },
        { "client_id", "someone-else" },
        { "response_type", "token" },
    };

    [Theory]
    [MemberData(nameof(BadAuthorizations))]
    public async Task The_authorization_page_refuses_requests_without_loopback_redirect_state_or_PKCE(string field, string value)
    {
        await using var server = await TestServer.StartAsync();
        var parameters = AuthorizeParameters(server, Pkce.Challenge(NewVerifier()), "st");
        // Everything else stays valid, so a refusal can come only from this field.
        parameters[field] = value;
        var query = string.Join("&", parameters.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));
        using var response = await server.Http.GetAsync(server.Server.OidcAuthority + "/authorize?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);

        using var noRedirect = NoRedirectClient();
        parameters["email"] = "g@example.com";
        // Posts without going through the page, because a caller can skip it: the submission must
        // repeat the checks of the GET. The answer has to be an error in place, not a redirect, as
        // the redirect address may itself be the bad field.
        using var posted = await noRedirect.PostAsync(server.Server.OidcAuthority + "/authorize", new FormUrlEncodedContent(parameters));
        Assert.Equal(HttpStatusCode.BadRequest, posted.StatusCode);
    }

    [Fact]
    public async Task A_code_needs_its_verifier_and_works_once()
    {
        await using var server = await TestServer.StartAsync();
        var verifier = NewVerifier();
        var code = await AuthorizeAsync(server, "g@example.com", verifier, "state-1");
        // The code is good but the verifier is a new one, whose hash does not match the challenge
        // sent with the authorization.
        Assert.Equal(HttpStatusCode.BadRequest, (await Exchange(server, code, NewVerifier())).StatusCode);

        // A new code is fetched for the good path, so the test does not depend on what a failed
        // exchange does to the first one.
        var fresh = await AuthorizeAsync(server, "g@example.com", verifier, "state-2");
        Assert.Equal(HttpStatusCode.OK, (await Exchange(server, fresh, verifier)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Exchange(server, fresh, verifier)).StatusCode);
    }

    [Fact]
    public async Task The_signing_key_is_kept_in_the_data_folder_across_restarts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qv-server-tests", Guid.NewGuid().ToString("N"));
        string kid;
        // The block ends the first server before the second opens the same folder, so the second
        // can know the key only from disk.
        await using (var first = await TestServer.StartAsync(dataFolder: folder))
        {
            kid = JsonDocument.Parse(await first.Http.GetStringAsync("oidc/jwks")).RootElement.GetProperty("keys")[0].GetProperty("kid").GetString()!;
        }

        Assert.True(File.Exists(Path.Combine(folder, "oidc-signing-key.pem")));
        await using var second = await TestServer.StartAsync(dataFolder: folder);
        // An equal kid shows that the key was loaded; a newly made key would break tokens signed
        // before the restart.
        Assert.Equal(kid, JsonDocument.Parse(await second.Http.GetStringAsync("oidc/jwks")).RootElement.GetProperty("keys")[0].GetProperty("kid").GetString());

        Assert.Equal(1, (await LoginAsync(second, await SignInAsync(second, "keep@example.com"), "keep@example.com")).Status);
        // Disposed by hand so that the server lets go of its files before the folder is deleted.
        // The await using disposes it once more at the end of the method, so DisposeAsync has to
        // bear a second call.
        await second.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_provider_signs_a_password_account_in_only_with_its_password()
    {
        await using var server = await TestServer.StartAsync();
        var owner = await server.PlayerAsync("owner@example.com", "correct horse");

        // Null leaves the password field out, as on the first visit, and the page asks for it; a
        // wrong one is told so. Both come back as the form with status 200 and not as a redirect,
        // so no code is given out.
        foreach (var (password, says) in new[] { ((string?)null, "enter it to sign in"), ("wrong horse", "Wrong password.") })
        {
            using var asked = await SubmitAsync(server, "owner@example.com", password, NewVerifier(), "st");
            Assert.Equal(HttpStatusCode.OK, asked.StatusCode);
            var page = await asked.Content.ReadAsStringAsync();
            Assert.Contains(says, page);
            Assert.Contains("name=\"password\"", page);
        }

        var token = await SignInAsync(server, "owner@example.com", "correct horse");
        var login = await LoginAsync(server, token, "owner@example.com");
        // The Google login must land on the account that was registered with a password, not on a
        // second one with the same address.
        Assert.Equal((1, 6, owner.UserId), (login.Status, login.Display, login.UserId));
    }

    [Fact]
    public async Task An_identity_token_logs_in_once()
    {
        await using var server = await TestServer.StartAsync();
        var token = await SignInAsync(server, "g@example.com");
        Assert.Equal(1, (await LoginAsync(server, token, "g@example.com")).Status);

        // The clock has not moved, so the token is still within its lifetime and is refused only
        // because it was used.
        var again = await LoginAsync(server, token, "g@example.com");
        Assert.Equal((0, 2), (again.Status, again.Display));
        Assert.False(again.HasUser);
    }

    /// <summary>
    /// The value is typed as object so that it reaches the token in its own JSON type: true, "true"
    /// and 1 are three different claims. Only the first row is to be accepted, which shows that the
    /// token is otherwise good.
    /// </summary>
    public static TheoryData<string, object?, bool, bool> ForgedClaims => new()
    {
        // case, "email_verified", whether the token has an id, whether the login is taken
        { "JSON true with an id", true, true, true },
        { "the string true", "true", true, false },
        { "the number 1", 1, true, false },
        { "missing", null, true, false },
        { "JSON false", false, true, false },
        { "no token id", true, false, false },
    };

    [Theory]
    [MemberData(nameof(ForgedClaims))]
    public async Task Only_a_token_whose_email_verified_is_JSON_true_and_that_has_an_id_logs_in(string claimCase, object? verified, bool withId, bool taken)
    {
        await using var server = await TestServer.StartAsync();
        var claims = new Dictionary<string, object> { ["email"] = "g@example.com", ["sub"] = "dev-g" };
        // Null means that the claim is left out altogether, not written as a JSON null.
        if (verified is not null)
        {
            claims["email_verified"] = verified;
        }

        if (withId)
        {
            claims["jti"] = Guid.NewGuid().ToString("N");
        }

        // Signed with the provider's own key, so that only the claims decide.
        using var key = Qv.Server.Identity.SigningKey.LoadOrCreate(server.DataFolder);
        // The server judges the times by its test clock, so they are taken from the clock's start
        // and not from the machine. Turning the handler's defaults off keeps it from adding
        // machine times of its own.
        var now = TestServer.Start.UtcDateTime;
        var token = new Microsoft.IdentityModel.JsonWebTokens.JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = server.Server.OidcAuthority,
            Audience = server.Options.OidcClientId,
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddMinutes(5),
            Claims = claims,
            SigningCredentials = new SigningCredentials(key.SecurityKey, SecurityAlgorithms.RsaSha256),
        });
        var reply = await LoginAsync(server, token, "g@example.com");
        // The case name is passed as the message, so that a failure tells which row it was.
        Assert.True(taken == (reply.Status == 1), claimCase);
    }

    /// <summary>Plays the browser and the native client: authorize, type the e-mail, follow to the redirect, redeem the code.</summary>
    private static async Task<string> SignInAsync(TestServer server, string email, string? password = null)
    {
        using var response = await SignInForTokensAsync(server, email, password, "openid email");
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id_token").GetString()!;
    }

    /// <summary>As <see cref="SignInAsync"/> with the scope given; the token endpoint's whole answer.</summary>
    private static async Task<HttpResponseMessage> SignInForTokensAsync(TestServer server, string email, string? password, string scope)
    {
        // The verifier stays here while only its hash goes into the authorization request;
        // Exchange then shows the verifier itself. Both calls must get the same one or the
        // exchange is refused.
        var verifier = NewVerifier();
        var code = await AuthorizeAsync(server, email, verifier, "state-" + Guid.NewGuid().ToString("N"), password, scope);
        // The status is not checked here and the caller disposes the response.
        return await Exchange(server, code, verifier);
    }

    /// <summary>
    /// Returns the code after checking that the provider redirected to the right address with the
    /// caller's state unchanged. A missing or wrong password gives the form again instead of a
    /// redirect, so it fails here; tests of that call SubmitAsync.
    /// </summary>
    private static async Task<string> AuthorizeAsync(TestServer server, string email, string verifier, string state, string? password = null, string scope = "openid email")
    {
        using var response = await SubmitAsync(server, email, password, verifier, state, scope);
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        var location = response.Headers.Location!;
        Assert.StartsWith(Redirect + "?", location.AbsoluteUri, StringComparison.Ordinal);
        var back = System.Web.HttpUtility.ParseQueryString(location.Query);
        Assert.Equal(state, back["state"]);
        return back["code"]!;
    }

    /// <summary>Opens the authorization page and submits its own form: its hidden fields, the e-mail and the password when given.</summary>
    private static async Task<HttpResponseMessage> SubmitAsync(TestServer server, string email, string? password, string verifier, string state, string scope = "openid email")
    {
        var parameters = AuthorizeParameters(server, Pkce.Challenge(verifier), state);
        parameters["scope"] = scope;
        var query = string.Join("&", parameters.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));
        var page = await server.Http.GetStringAsync(server.Server.OidcAuthority + "/authorize?" + query);
        // Posts back what the page itself holds, so a parameter that the page forgets to carry
        // makes the sign-in fail. The values are decoded as a browser would do, and a name that
        // occurs twice throws.
        var fields = HiddenField().Matches(page).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        fields["email"] = email;
        // A null password sends no field at all, which is not the same as sending an empty one.
        if (password is not null)
        {
            fields["password"] = password;
        }

        // The response can outlive this client, because PostAsync has read the whole body by the
        // time it returns.
        using var browser = NoRedirectClient();
        return await browser.PostAsync(server.Server.OidcAuthority + "/authorize", new FormUrlEncodedContent(fields));
    }

    /// <summary>
    /// Builds a new dictionary per call, so tests may overwrite an entry to spoil the request. The
    /// nonce is derived from the state, so it differs wherever the state does.
    /// </summary>
    private static Dictionary<string, string> AuthorizeParameters(TestServer server, string challenge, string state) => new()
    {
        ["response_type"] = "code",
        ["client_id"] = server.Options.OidcClientId,
        ["redirect_uri"] = Redirect,
        ["scope"] = "openid email",
        ["state"] = state,
        ["nonce"] = "n-" + state,
        ["code_challenge"] = challenge,
        ["code_challenge_method"] = "S256",
    };

    /// <summary>
    /// Leaves the status unchecked, as some tests expect a refusal. The verifier is sent in the
    /// clear for the provider to hash and compare with the challenge.
    /// </summary>
    private static Task<HttpResponseMessage> Exchange(TestServer server, string code, string verifier) =>
        server.Http.PostAsync(server.Server.OidcAuthority + "/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = Redirect,
            ["client_id"] = server.Options.OidcClientId,
            ["code_verifier"] = verifier,
        }));

    /// <summary>
    /// bcrypt salts each hash, so the key looks different on every call and the server has to
    /// verify it, not compare strings. The default work factor 7 is the one the server takes.
    /// </summary>
    private static Task<Reply> LoginAsync(TestServer server, string idToken, string email, string clientKey = "qvdesktop", int workFactor = 7) =>
        server.Client().PostAsync("LoginUsingGoogleAccount",
            ("email", email), ("firebaseToken", ""), ("tokenId", BCrypt.Net.BCrypt.HashPassword(clientKey, workFactor)), ("idToken", idToken));

    /// <summary>
    /// 48 random bytes make 64 Base64url characters without padding, within the 43 to 128 that PKCE
    /// allows.
    /// </summary>
    private static string NewVerifier() => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(48));

    private static string Tamper(string token)
    {
        var parts = token.Split('.');
        var payload = Encoding.UTF8.GetString(Base64UrlEncoder.DecodeBytes(parts[1])).Replace("g@example.com", "x@example.com", StringComparison.Ordinal);
        return parts[0] + "." + Base64UrlEncoder.Encode(Encoding.UTF8.GetBytes(payload)) + "." + parts[2];
    }

    /// <summary>A well-formed token with the right claims, signed by a key that is not the provider's.</summary>
    private static string ForeignToken(string issuer)
    {
        using var rsa = RSA.Create(2048);
        var handler = new Microsoft.IdentityModel.JsonWebTokens.JsonWebTokenHandler();
        var now = TestServer.Start.UtcDateTime;
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = "qv-desktop",
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddMinutes(5),
            Claims = new Dictionary<string, object> { ["email"] = "g@example.com", ["email_verified"] = true, ["sub"] = "x" },
            SigningCredentials = new SigningCredentials(new RsaSecurityKey(rsa) { KeyId = "other" }, SecurityAlgorithms.RsaSha256),
        });
    }

    /// <summary>
    /// The default handler would follow the redirect to the loopback address, where nobody answers,
    /// and the test would never see the Location header.
    /// </summary>
    private static HttpClient NoRedirectClient() => new(new HttpClientHandler { AllowAutoRedirect = false });

    /// <summary>
    /// Matches the attributes in exactly this order and spacing. If the page's markup changes, no
    /// fields are found and the posted form lacks its parameters. A value may be empty, a name may
    /// not.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();

    private static class Pkce
    {
        /// <summary>
        /// The S256 method: SHA-256 over the ASCII characters of the verifier, not over the bytes
        /// it was encoded from. The 32 bytes of the hash become 43 characters without padding.
        /// </summary>
        public static string Challenge(string verifier) => Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
    }
}
