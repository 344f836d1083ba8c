/*
 * Runs OidcAccountSignIn against the development provider of a local game server, with
 * PlayerInBrowser taking the browser's part over plain HTTP. A test wraps a callback in a Browser,
 * hands it to SignIn or to the constructor, awaits the outcome and, where it needs the visit,
 * awaits Played before reading what the callback stored. The provider fixture is one server shared
 * by the tests of the class, while the log is new for each test because xUnit builds a new
 * instance each time. Failures are provoked through the addresses the browser sends, the token
 * reply on its way back, the options, the browser or the way the wait ends.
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
    /// <summary>
    /// A fixed value, so the log and the text form of the options can be searched for it.
    /// </summary>
    private const string ClientSecret = "installed-app-secret";

    private readonly CapturedLog _log = new();

    [Fact]
    public async Task A_finished_sign_in_yields_the_verified_email_and_a_token_the_game_server_accepts()
    {
        var log = _log;
        PlayerInBrowser.Visit? visit = null;
        // The identity functions leave both addresses as they are; visit is set only once the
        // loopback listener has answered the redirect.
        var browser = new Browser(async address => visit = await PlayerInBrowser.SignInAsync(address, Email, a => a, r => r));
        var signIn = SignIn(browser);

        var outcome = await signIn.SignInAsync();
        // The outcome may be ready before the browser has read its last page, so visit is certain
        // to be set only after this wait, which also rethrows an error from the visit.
        await browser.Played;

        Assert.True(outcome.Success, outcome.Error);
        Assert.Equal((Email, Email), (outcome.Email, signIn.Email));
        Assert.Contains("You can return to the game.", visit!.ReturnedPage);
        // LoginAsync gives null when the reply has no UserData, and a null length does not equal
        // 78, so a token the server refuses fails here as well.
        Assert.Equal(78, (await provider.LoginAsync(Email, outcome.IdToken!))?.Length);

        // The listener lives only for the sign-in.
        var port = new Uri(visit.Redirect).Port;
        using var probe = new TcpClient();
        // Nothing may accept on the port taken from the redirect address; ThrowsAny also takes
        // exceptions derived from SocketException.
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", port));

        // The code and the state exist only in the addresses of this visit, so they are read back
        // from there, unescaped, to be searched for in the log.
        var secrets = new[] { outcome.IdToken!, PlayerInBrowser.Parameter(visit.Redirect, "code"), PlayerInBrowser.Parameter(visit.Authorize, "state"), ClientSecret };
        Assert.All(log.Lines, line => Assert.DoesNotContain(secrets, secret => line.Text.Contains(secret, StringComparison.Ordinal)));
        // A record's generated ToString prints its public properties, so the options have to keep
        // the secret out of their own text.
        Assert.DoesNotContain(ClientSecret, Options().ToString());

        signIn.SignOut();
        // Signing out clears the address held by the sign-in object; the outcome returned earlier
        // is a separate value.
        Assert.Null(signIn.Email);
    }

    /// <summary>
    /// The first string of a row selects the sabotage by exact comparison in the test below, so a
    /// changed wording must be changed there too, or the row runs with nothing altered.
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

    /// <summary>
    /// Each row spoils one step of an otherwise normal visit and expects a reason that names that
    /// step, with no e-mail or token left behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sabotage))]
    public async Task A_reply_that_does_not_answer_this_sign_in_ends_as_a_failure(string sabotage, string reason)
    {
        // The provider puts the nonce it receives into the token, so changing it on the way out
        // gives a properly issued token that does not match the nonce this sign-in made.
        Func<string, string> alterAuthorize = sabotage == "the token was issued for another nonce"
            ? a => PlayerInBrowser.WithParameter(a, "nonce", "someone-elses-nonce")
            : a => a;
        // A refusal is built by keeping the address up to and including '?' and writing a new
        // query, so "?code=x&state=y" becomes "?error=access_denied&state=y". The true state is
        // kept so that the refusal, not a state mismatch, is the reason reported. The nonce and
        // altered token rows use the last arm, since they are spoiled elsewhere.
        Func<string, string> alterRedirect = sabotage switch
        {
            "another state comes back" => r => PlayerInBrowser.WithParameter(r, "state", "forged-state"),
            "the player refuses" => r => r[..(r.IndexOf('?') + 1)] + "error=access_denied&state=" + Uri.EscapeDataString(PlayerInBrowser.Parameter(r, "state")),
            "the code is not the one issued" => r => PlayerInBrowser.WithParameter(r, "code", "not-a-code"),
            _ => r => r,
        };
        // The handler is in place for each row, but passes replies through untouched unless Active
        // is set.
        using var http = new HttpClient(new TokenReplyTamperer { Active = sabotage == "the token is altered on the way" });
        PlayerInBrowser.Visit? visit = null;
        var browser = new Browser(async address => visit = await PlayerInBrowser.SignInAsync(address, Email, alterAuthorize, alterRedirect));
        var signIn = SignIn(browser, http: http);

        var outcome = await signIn.SignInAsync();
        await browser.Played;

        Assert.False(outcome.Success);
        Assert.Contains(reason, outcome.Error);
        // Neither the outcome nor the sign-in object may keep an identity from a reply that failed
        // its checks.
        Assert.Equal((null, null, null), (outcome.Email, outcome.IdToken, signIn.Email));
        // The returned page carries the same text as after a success; the failure is told through
        // the outcome.
        Assert.Contains("You can return to the game.", visit!.ReturnedPage);
    }

    [Theory]
    [InlineData("time limit", "did not finish")]
    [InlineData("caller cancels", "cancelled")]
    [InlineData("program signs out", "cancelled")]
    public async Task A_sign_in_the_player_never_finishes_ends_as_a_failure(string ending, string reason)
    {
        // The page may still be open: its reply, if it comes, is answered as ended; once it has come back (or the
        // program signs out) nothing listens any more.
        using var cancel = new CancellationTokenSource();
        // Declared before it is built because the browser's callback uses it, while the
        // constructor in turn needs the browser.
        OidcAccountSignIn? signIn = null;
        string? opened = null;
        signIn = SignIn(
            new Browser(address =>
            {
                opened = address;
                // Cancelling or signing out inside the callback makes the end come after the
                // address has been handed to the browser, so the sign-in is already under way.
                if (ending == "caller cancels")
                {
                    cancel.Cancel();
                }
                else if (ending == "program signs out")
                {
                    signIn!.SignOut();
                }

                return Task.CompletedTask;
            }),
            timeLimit: ending == "time limit" ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromMinutes(5));

        // Only the time limit row has the short limit of 300 ms; the others get five minutes, so
        // their end comes from the token or the sign-out.
        var outcome = await signIn.SignInAsync(cancel.Token);

        Assert.False(outcome.Success);
        Assert.Contains(reason, outcome.Error);
        // Running out of time counts as a failure, while the caller's token and a sign-out both
        // count as a cancellation.
        Assert.Equal(ending == "time limit" ? SignInEnd.Failed : SignInEnd.Cancelled, outcome.End);
        if (ending != "program signs out")
        {
            // The late visit is a complete and genuine one, so it shows that a valid reply is
            // still turned away once the sign-in has ended.
            var late = await PlayerInBrowser.SignInAsync(opened!, Email, a => a, r => r);
            Assert.Contains("This sign-in has ended", late.ReturnedPage);
            Assert.Null(signIn.Email);
        }

        using var probe = new TcpClient();
        // The port is read from the redirect_uri in the opened address, because the sign-out row
        // makes no visit that could supply a redirect.
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", new Uri(PlayerInBrowser.Parameter(opened!, "redirect_uri")).Port));
    }

    [Fact]
    public async Task A_second_sign_in_ends_the_waiting_one_quietly_and_the_first_page_finished_later_changes_nothing()
    {
        var opened = new List<string>();
        var browser = new Browser(address =>
        {
            // The callback runs on pool threads, one for each sign-in, so adding to the list is
            // guarded.
            lock (opened)
            {
                opened.Add(address);
            }

            return Task.CompletedTask;
        });
        var signIn = SignIn(browser);

        var first = signIn.SignInAsync();
        // The first sign-in must have opened its page before the second starts, so that opened[0]
        // is the stale address and opened[1] the new one.
        await WaitUntil(() => opened.Count == 1);
        var second = signIn.SignInAsync();
        var firstOutcome = await first;
        Assert.Equal((false, SignInEnd.Cancelled), (firstOutcome.Success, firstOutcome.End));
        await WaitUntil(() => opened.Count == 2);

        // The player finishes the first (stale) page, then the new one.
        var stale = await PlayerInBrowser.SignInAsync(opened[0], "someone.else@example.com", a => a, r => r);
        Assert.Contains("This sign-in has ended", stale.ReturnedPage);
        // The stale page belongs to another e-mail address and must not complete the waiting
        // sign-in; the check of outcome.Email below would also show a mix-up.
        Assert.False(second.IsCompleted);
        var fresh = await PlayerInBrowser.SignInAsync(opened[1], Email, a => a, r => r);
        Assert.Contains("You can return to the game.", fresh.ReturnedPage);

        var outcome = await second;
        Assert.True(outcome.Success, outcome.Error);
        Assert.Equal(Email, outcome.Email);
        // Both addresses name the same port: the second sign-in goes on with the listener of the
        // first, which is why the stale page still gets an answer.
        Assert.Equal(new Uri(PlayerInBrowser.Parameter(opened[0], "redirect_uri")).Port, new Uri(PlayerInBrowser.Parameter(opened[1], "redirect_uri")).Port);
    }

    public static TheoryData<string, SignInEnd> Unstartable => new()
    {
        // what is missing, how the sign-in ends
        { "browser", SignInEnd.NoBrowser },
        { "client id", SignInEnd.NotConfigured },
        { "client id, on a server with no provider", SignInEnd.NotConfigured },
    };

    [Theory]
    [MemberData(nameof(Unstartable))]
    public async Task A_sign_in_that_cannot_reach_the_player_ends_at_once_and_says_why(string missing, SignInEnd end)
    {
        var browser = new Browser(_ => Task.CompletedTask) { Starts = missing != "browser" };
        // The last row does name a server provider, but at a path with none behind it, and must
        // end the same way as having no client id at all.
        var options = missing switch
        {
            "browser" => Options(),
            "client id" => Options() with { ClientId = "" },
            _ => Options() with { ClientId = "", ServerAuthority = provider.Server.BaseAddress.AbsoluteUri + "no-provider-here", ServerClientId = "qv-desktop" },
        };
        var signIn = new OidcAccountSignIn(options, browser, _log);

        // The options allow the player five minutes, so this shorter wait turns a sign-in that
        // does not end at once into a TimeoutException.
        var outcome = await signIn.SignInAsync().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal((false, end), (outcome.Success, outcome.End));
        Assert.Contains(end == SignInEnd.NoBrowser ? "No browser" : "SignIn:Authority and SignIn:ClientId", outcome.Error);
        // The reason given to the caller must also be in the log, word for word.
        Assert.Contains(_log.Lines, line => line.Text.Contains(outcome.Error!, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_client_id_the_game_servers_own_provider_signs_in_in_the_games_language()
    {
        PlayerInBrowser.Visit? visit = null;
        string? page = null;
        // PlayerInBrowser does not hand back the provider's form page, so it is fetched once more
        // here to check its language.
        var browser = new Browser(async address =>
        {
            using var http = new HttpClient();
            page = await http.GetStringAsync(address);
            visit = await PlayerInBrowser.SignInAsync(address, Email, a => a, r => r);
        });
        // The empty ClientId makes the sign-in use the ServerAuthority and ServerClientId pair,
        // although Authority is filled in. Texts knows one key and gives null for the others.
        var options = Options() with
        {
            Authority = OidcSignInOptions.GoogleAuthority,
            ClientId = "",
            ClientSecret = null,
            ServerAuthority = provider.Server.OidcAuthority,
            ServerClientId = "qv-desktop",
            Language = "pl",
            Texts = key => key == "SignIn-page-done" ? "Możesz wrócić do gry." : null,
        };
        var signIn = new OidcAccountSignIn(options, browser, _log);

        var outcome = await signIn.SignInAsync();
        await browser.Played;

        Assert.True(outcome.Success, outcome.Error);
        Assert.Contains("<html lang=\"pl\">", page);
        // The page may carry the Polish letters as HTML entities, so it is decoded before the
        // comparison.
        Assert.Contains("Możesz wrócić do gry.", System.Net.WebUtility.HtmlDecode(visit!.ReturnedPage));
        Assert.Contains("<html lang=\"pl\">", visit.ReturnedPage);
    }

    [Fact]
    public async Task The_refresh_credential_signs_in_silently_is_rotated_in_the_keyring_and_ends_at_logout()
    {
        var keyring = new InMemorySecureCredentialStore();
        var browser = new Browser(address => PlayerInBrowser.SignInAsync(address, "silent@example.com", a => a, r => r));
        // With an empty keyring there is nothing to sign in with, so the silent way fails.
        Assert.False((await SignIn(browser, credentials: keyring).SignInSilentlyAsync()).Success);

        var first = SignIn(browser, credentials: keyring);
        Assert.True((await first.SignInAsync()).Success);
        await browser.Played;
        var kept = keyring.GetSecret(OidcAccountSignIn.RefreshSecretName);
        Assert.False(string.IsNullOrEmpty(kept));

        // A later start: no browser.
        var opened = 0;
        // A new object that shares only the keyring stands for a later start of the program; the
        // counter shows whether a browser was asked for.
        var next = SignIn(new Browser(_ => { opened++; return Task.CompletedTask; }), credentials: keyring);
        var silent = await next.SignInSilentlyAsync();
        Assert.True(silent.Success, silent.Error);
        Assert.Equal("silent@example.com", silent.Email);
        Assert.Equal(78, (await provider.LoginAsync("silent@example.com", silent.IdToken!))?.Length);
        Assert.Equal(0, opened);
        var rotated = keyring.GetSecret(OidcAccountSignIn.RefreshSecretName);
        // Each silent sign-in spends the stored credential and stores its successor, so the one
        // kept from the first sign-in is now out of use.
        Assert.NotEqual(kept, rotated);
        Assert.All(_log.Lines, line => Assert.DoesNotContain(rotated!, line.Text, StringComparison.Ordinal));

        // A credential the provider no longer takes is forgotten.
        keyring.SetSecret(OidcAccountSignIn.RefreshSecretName, kept!);
        // The spent credential was put back by hand; the provider's refusal must also remove it
        // from the keyring.
        Assert.False((await next.SignInSilentlyAsync()).Success);
        Assert.Null(keyring.GetSecret(OidcAccountSignIn.RefreshSecretName));

        // Logout ends it at the provider too.
        keyring.SetSecret(OidcAccountSignIn.RefreshSecretName, rotated!);
        await next.ForgetAccountAsync();
        Assert.Null(keyring.GetSecret(OidcAccountSignIn.RefreshSecretName));
        // Putting the credential back rules out an empty keyring as the cause of the failure that
        // follows.
        keyring.SetSecret(OidcAccountSignIn.RefreshSecretName, rotated!);
        Assert.False((await next.SignInSilentlyAsync()).Success);
    }

    /// <summary>
    /// Polls up to 400 times at 25 ms, about ten seconds, and then asserts, so a condition that is
    /// not met fails the test instead of hanging it.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        for (var i = 0; i < 400 && !condition(); i++)
        {
            await Task.Delay(25);
        }

        Assert.True(condition());
    }

    private OidcSignInOptions Options(TimeSpan? timeLimit = null) => new()
    {
        Authority = provider.Server.OidcAuthority,
        ClientId = "qv-desktop",
        ClientSecret = ClientSecret,
        TimeLimit = timeLimit ?? TimeSpan.FromMinutes(5),
    };

    /// <summary>
    /// Configure asks for both the e-mail and the identity token, which the outcomes here are
    /// checked for; tests that need other options call the constructor themselves.
    /// </summary>
    private OidcAccountSignIn SignIn(IWebBrowser browser, TimeSpan? timeLimit = null, HttpClient? http = null, ISecureCredentialStore? credentials = null)
    {
        var signIn = new OidcAccountSignIn(Options(timeLimit), browser, _log, http, credentials);
        signIn.Configure(new SignInConfiguration(RequestEmail: true, RequestIdToken: true));
        return signIn;
    }

    private sealed class Browser(Func<string, Task> open) : IWebBrowser
    {
        /// <summary>The player's visit, run beside the sign-in as a real browser would be.</summary>
        public Task Played { get; private set; } = Task.CompletedTask;

        /// <summary>Whether a browser can be started at all.</summary>
        public bool Starts { get; init; } = true;

        /// <summary>
        /// Run on the pool so that Open returns at once: the visit ends with a request to the
        /// sign-in's own listener, and the sign-in must be free to answer it. Played holds only the
        /// latest visit.
        /// </summary>
        public void Open(string address) => Played = Task.Run(() => open(address));

        /// <summary>
        /// When Starts is false the callback is not run and Played stays a completed task.
        /// </summary>
        public Task<bool> OpenAsync(string address)
        {
            if (Starts)
            {
                Open(address);
            }

            return Task.FromResult(Starts);
        }
    }

    /// <summary>Changes the e-mail inside the identity token of the token endpoint's reply, keeping its signature.</summary>
    private sealed class TokenReplyTamperer() : DelegatingHandler(new HttpClientHandler())
    {
        public bool Active { get; init; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            // Only a successful reply from an address ending in "/token" is changed; other
            // requests through the same client pass untouched.
            if (!Active || !request.RequestUri!.AbsolutePath.EndsWith("/token", StringComparison.Ordinal) || !response.IsSuccessStatusCode)
            {
                return response;
            }

            var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync(cancellationToken))!;
            // A signed token is three Base64Url parts, header, payload and signature, joined by
            // dots; part 1 is the payload.
            var parts = reply["id_token"]!.GetValue<string>().Split('.');
            var payload = JsonNode.Parse(Base64UrlEncoder.Decode(parts[1]))!;
            payload["email"] = "someone.else@example.com";
            // The old signature no longer fits the new payload, so the token can only be caught by
            // checking its signature.
            reply["id_token"] = parts[0] + "." + Base64UrlEncoder.Encode(payload.ToJsonString()) + "." + parts[2];
            response.Content = new StringContent(reply.ToJsonString(), Encoding.UTF8, "application/json");
            return response;
        }
    }
}
