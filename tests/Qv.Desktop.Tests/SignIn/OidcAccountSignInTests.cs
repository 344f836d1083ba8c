/*
 * Takes OidcAccountSignIn through complete, tampered and abandoned sign-ins. The sign-in opens an
 * address through IWebBrowser; the Browser class here passes it to PlayerInBrowser on another
 * task, which posts the provider's form and follows the redirect to the sign-in's loopback
 * listener. Tests interfere at three points: the outgoing address, the redirect, and the token
 * reply. A test that reads the visit must await Played first, because the sign-in can finish
 * before the browser has its page.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.Tokens;
using Qv.Client.Tests.Core;
using Qv.Desktop.SignIn;
using Qv.Desktop.Tests.Platform;
using Qv.Platform;

namespace Qv.Desktop.Tests.SignIn;

/// <summary>The sign-in in the system browser against the local server's development provider, the test playing the browser.</summary>
public sealed class OidcAccountSignInTests(LocalProviderFixture provider) : IClassFixture<LocalProviderFixture>
{
    private const string Email = "miner@example.com";
    private const string ClientSecret = "installed-app-secret";

    /// <summary>
    /// Shared by each sign-in of a test, so the log can be searched for secrets afterwards.
    /// </summary>
    private readonly CapturedLog _log = new();

    [Fact]
    public async Task A_finished_sign_in_yields_the_verified_email_and_a_token_the_game_server_accepts()
    {
        var log = _log;
        PlayerInBrowser.Visit? visit = null;
        var browser = new Browser(async address => visit = await PlayerInBrowser.SignInAsync(address, Email, a => a, r => r));
        var signIn = SignIn(browser);

        var outcome = await signIn.SignInAsync();
        // Waits until visit is set, and brings out any exception thrown on the browser's side.
        await browser.Played;

        Assert.True(outcome.Success, outcome.Error);
        Assert.Equal((Email, Email), (outcome.Email, signIn.Email));
        Assert.Contains("You can return to the game.", visit!.ReturnedPage);
        // LoginAsync gives null when the reply has no user data, so a refused token fails here as
        // a null length.
        Assert.Equal(78, (await provider.LoginAsync(Email, outcome.IdToken!))?.Length);

        // The listener lives only for the sign-in.
        var port = new Uri(visit.Redirect).Port;
        // A refused connection on the redirect's port shows that the listener is closed once the
        // sign-in has ended.
        using var probe = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", port));

        // The token, the one-time code, the state and the client secret must not turn up in any
        // log line.
        var secrets = new[] { outcome.IdToken!, PlayerInBrowser.Parameter(visit.Redirect, "code"), PlayerInBrowser.Parameter(visit.Authorize, "state"), ClientSecret };
        Assert.All(log.Lines, line => Assert.DoesNotContain(secrets, secret => line.Text.Contains(secret, StringComparison.Ordinal)));
        // Options printed as text, for example in a log message, must not reveal the secret.
        Assert.DoesNotContain(ClientSecret, Options().ToString());

        signIn.SignOut();
        // The address stays on the object after a sign-in until SignOut clears it.
        Assert.Null(signIn.Email);
    }

    /// <summary>
    /// The first text selects the interference in the test below and must match its comparisons
    /// exactly; an unmatched one would leave the sign-in undisturbed.
    /// </summary>
    public static TheoryData<string, string> Sabotage => new()
    {
        // what goes wrong, a part of the failure's reason
        { "another state comes back", "state" },
        { "the player refuses", "access_denied" },
        { "the code is not the one issued", "invalid_grant" },
        { "the token was issued for another nonce", "nonce" },
        { "the token is altered on the way", "did not pass its checks" },
    };

    [Theory]
    [MemberData(nameof(Sabotage))]
    public async Task A_reply_that_does_not_answer_this_sign_in_ends_as_a_failure(string sabotage, string reason)
    {
        // The nonce is changed on the way out, so the provider issues a validly signed token for a
        // nonce that this sign-in did not choose.
        Func<string, string> alterAuthorize = sabotage == "the token was issued for another nonce"
            ? a => PlayerInBrowser.WithParameter(a, "nonce", "someone-elses-nonce")
            : a => a;
        // For the refusal, everything after the question mark is replaced by an error and the
        // genuine state. The code is gone, and since the state still matches, the failure has to
        // come from the error itself.
        Func<string, string> alterRedirect = sabotage switch
        {
            "another state comes back" => r => PlayerInBrowser.WithParameter(r, "state", "forged-state"),
            "the player refuses" => r => r[..(r.IndexOf('?') + 1)] + "error=access_denied&state=" + Uri.EscapeDataString(PlayerInBrowser.Parameter(r, "state")),
            "the code is not the one issued" => r => PlayerInBrowser.WithParameter(r, "code", "not-a-code"),
            _ => r => r,
        };
        // The handler is in place for all cases but changes replies in one only.
        using var http = new HttpClient(new TokenReplyTamperer { Active = sabotage == "the token is altered on the way" });
        PlayerInBrowser.Visit? visit = null;
        var browser = new Browser(async address => visit = await PlayerInBrowser.SignInAsync(address, Email, alterAuthorize, alterRedirect));
        var signIn = SignIn(browser, http: http);

        var outcome = await signIn.SignInAsync();
        await browser.Played;

        Assert.False(outcome.Success);
        Assert.Contains(reason, outcome.Error);
        // A failure leaves nothing usable behind, neither in the outcome nor on the sign-in
        // object.
        Assert.Equal((null, null, null), (outcome.Email, outcome.IdToken, signIn.Email));
        // The player gets a closing page in the browser even when the sign-in has failed.
        Assert.Contains("You can return to the game.", visit!.ReturnedPage);
    }

    /// <summary>
    /// Both kinds of cancelling happen while the address is being opened, when the sign-in is
    /// already under way. They run with a five-minute limit, so only the first case, with 300 ms,
    /// can end by running out of time.
    /// </summary>
    [Theory]
    [InlineData("time limit", "did not finish")]
    [InlineData("caller cancels", "cancelled")]
    [InlineData("program signs out", "cancelled")]
    public async Task A_sign_in_the_player_never_finishes_ends_as_a_failure(string ending, string reason)
    {
        using var cancel = new CancellationTokenSource();
        // Declared ahead of its value because the browser's delegate, which is passed to its
        // constructor, calls SignOut on it.
        OidcAccountSignIn? signIn = null;
        string? opened = null;
        signIn = SignIn(
            new Browser(address =>
            {
                opened = address;
                if (ending == "caller cancels")
                {
                    cancel.Cancel();
                }
                else if (ending == "program signs out")
                {
                    signIn!.SignOut();
                }

                // The browser does nothing with the address, so no redirect ever reaches the
                // listener.
                return Task.CompletedTask;
            }),
            timeLimit: ending == "time limit" ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromMinutes(5));

        var outcome = await signIn.SignInAsync(cancel.Token);

        Assert.False(outcome.Success);
        Assert.Contains(reason, outcome.Error);
        using var probe = new TcpClient();
        // With no visit to take the port from, it is read from the redirect_uri in the opened
        // address. The listener must be closed after these endings too.
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", new Uri(PlayerInBrowser.Parameter(opened!, "redirect_uri")).Port));
    }

    private OidcSignInOptions Options(TimeSpan? timeLimit = null) => new()
    {
        Authority = provider.Server.OidcAuthority,
        ClientId = "qv-desktop",
        ClientSecret = ClientSecret,
        TimeLimit = timeLimit ?? TimeSpan.FromMinutes(5),
    };

    /// <summary>
    /// Asks for both the e-mail and the identity token, as the tests check both. Without an http
    /// argument, null is passed on to the constructor.
    /// </summary>
    private OidcAccountSignIn SignIn(IWebBrowser browser, TimeSpan? timeLimit = null, HttpClient? http = null)
    {
        var signIn = new OidcAccountSignIn(Options(timeLimit), browser, _log, http);
        signIn.Configure(new SignInConfiguration(RequestEmail: true, RequestIdToken: true));
        return signIn;
    }

    private sealed class Browser(Func<string, Task> open) : IWebBrowser
    {
        /// <summary>The player's visit, run beside the sign-in as a real browser would be.</summary>
        public Task Played { get; private set; } = Task.CompletedTask;

        /// <summary>
        /// Returns at once with the visit running on the thread pool; a visit run inside Open would
        /// hold up the sign-in that has to answer it.
        /// </summary>
        public void Open(string address) => Played = Task.Run(() => open(address));
    }

    /// <summary>Changes the e-mail inside the identity token of the token endpoint's reply, keeping its signature.</summary>
    private sealed class TokenReplyTamperer() : DelegatingHandler(new HttpClientHandler())
    {
        public bool Active { get; init; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            // Only a successful reply from the token endpoint is altered; the other requests
            // through this client pass unchanged.
            if (!Active || !request.RequestUri!.AbsolutePath.EndsWith("/token", StringComparison.Ordinal) || !response.IsSuccessStatusCode)
            {
                return response;
            }

            var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync(cancellationToken))!;
            // A signed token is header, payload and signature joined by dots, so index 1 is the
            // payload.
            var parts = reply["id_token"]!.GetValue<string>().Split('.');
            var payload = JsonNode.Parse(Base64UrlEncoder.Decode(parts[1]))!;
            payload["email"] = "someone.else@example.com";
            // Header and signature stay as issued while the payload differs, so the signature no
            // longer fits and the check must reject the token.
            reply["id_token"] = parts[0] + "." + Base64UrlEncoder.Encode(payload.ToJsonString()) + "." + parts[2];
            response.Content = new StringContent(reply.ToJsonString(), Encoding.UTF8, "application/json");
            return response;
        }
    }
}
