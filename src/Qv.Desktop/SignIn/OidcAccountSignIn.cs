using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Qv.Logging;
using Qv.Platform;

namespace Qv.Desktop.SignIn;

/// <summary>
/// Signs the player in with an OpenID Connect provider the way native apps do: the authorization code flow
/// with PKCE (S256), state and nonce, in the system browser, back to a loopback listener. The identity token is
/// trusted only after its signature (the provider's published keys), issuer, audience, lifetime and nonce have
/// been checked, and the e-mail address only when the provider marks it verified. Every way it can end without an
/// account is a failed <see cref="SignInOutcome"/>, never an exception; codes, tokens, the verifier and the client
/// secret never reach the log.
/// <para>
/// Where the provider offers it ("offline_access", or Google's offline access), the sign-in keeps the refresh
/// credential in the secure credential store (the keyring, never the save text or the log), so that a later start
/// signs in silently with it, as a phone's platform does; it is ended at the provider and forgotten when the
/// player logs out. One sign-in waits in the browser at a time: a new one, <see cref="Cancel"/> or
/// <see cref="SignOut"/> ends it, and a reply that comes back for it later is answered as ended.
/// </para>
/// </summary>
public sealed class OidcAccountSignIn : IAccountSignIn, IDisposable
{
    /// <summary>The secure credential store's entry of the refresh credential.</summary>
    public const string RefreshSecretName = "signin-refresh";

    private static readonly HttpClient SharedHttp = new() { Timeout = TimeSpan.FromSeconds(30) };

    private static readonly string[] AsymmetricAlgorithms =
    [
        SecurityAlgorithms.RsaSha256, SecurityAlgorithms.RsaSha384, SecurityAlgorithms.RsaSha512,
        SecurityAlgorithms.RsaSsaPssSha256, SecurityAlgorithms.RsaSsaPssSha384, SecurityAlgorithms.RsaSsaPssSha512,
        SecurityAlgorithms.EcdsaSha256, SecurityAlgorithms.EcdsaSha384, SecurityAlgorithms.EcdsaSha512,
    ];

    private readonly OidcSignInOptions _options;
    private readonly IWebBrowser _browser;
    private readonly HttpClient _http;
    private readonly ISecureCredentialStore? _credentials;
    private readonly JsonWebTokenHandler _tokens = new();
    private readonly Microsoft.Extensions.Logging.ILogger _log;
    private readonly Lock _gate = new();
    private SignInConfiguration _configuration = new(RequestEmail: true, RequestIdToken: true);
    private Attempt? _waiting;
    private LoopbackRedirectListener? _listener;
    private (OidcProvider Provider, string ClientId)? _provider;

    /// <param name="options">The provider, client and time limit.</param>
    /// <param name="browser">Opens the provider's sign-in page for the player.</param>
    /// <param name="loggers">Where the sign-in's progress and failures are reported.</param>
    /// <param name="http">The client for the provider's endpoints; a shared one when not given.</param>
    /// <param name="credentials">Where the refresh credential is kept; without it every sign-in asks the player.</param>
    public OidcAccountSignIn(OidcSignInOptions options, IWebBrowser browser, Microsoft.Extensions.Logging.ILoggerFactory loggers, HttpClient? http = null,
        ISecureCredentialStore? credentials = null)
    {
        _log = loggers.For<OidcAccountSignIn>();
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(browser);
        _options = options;
        _browser = browser;
        _http = http ?? SharedHttp;
        _credentials = credentials;
    }

    /// <summary>The verified e-mail address of the account signed in last; null before and after <see cref="SignOut"/>.</summary>
    public string? Email { get; private set; }

    public void Configure(SignInConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        _configuration = configuration;
    }

    public async Task<SignInOutcome> SignInAsync(CancellationToken cancellationToken = default)
    {
        using var limit = new CancellationTokenSource(_options.TimeLimit);
        using var run = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, limit.Token);
        var attempt = new Attempt(run);
        Attempt? previous;
        lock (_gate)
        {
            previous = _waiting;
            _waiting = attempt;
        }

        // The player cannot be asked on two pages at once, and the game cannot know whether the earlier page is
        // still open: the new sign-in replaces it.
        previous?.End();

        try
        {
            var (email, idToken) = await RunAsync(run.Token).ConfigureAwait(false);
            Email = email;
            _log.Info("[OidcAccountSignIn] Signed in; the identity token was verified.");
            return new SignInOutcome(true, email, idToken, null);
        }
        catch (SignInFailedException failure)
        {
            return Failed(failure.Message, failure.End);
        }
        catch (OperationCanceledException) when (run.IsCancellationRequested || attempt.Ended)
        {
            return attempt.Ended || cancellationToken.IsCancellationRequested
                ? Failed("The sign-in was cancelled.", SignInEnd.Cancelled)
                : Failed("The player did not finish the sign-in within " + _options.TimeLimit + ".");
        }
        catch (Exception exception)
        {
            return Unexpected(exception);
        }
        finally
        {
            lock (_gate)
            {
                if (ReferenceEquals(_waiting, attempt))
                {
                    _waiting = null;
                }
            }
        }
    }

    /// <summary>
    /// Signs in with the kept refresh credential, without the browser. A credential the provider refuses is
    /// forgotten; one that could not be tried (no connection) is kept for the next time.
    /// </summary>
    public async Task<SignInOutcome> SignInSilentlyAsync(CancellationToken cancellationToken = default)
    {
        if (_credentials is null)
        {
            return Failed("No secure credential store keeps a refresh credential.");
        }

        try
        {
            var refreshToken = await Task.Run(() => _credentials.GetSecret(RefreshSecretName), cancellationToken).ConfigureAwait(false);
            if (string.IsNullOrEmpty(refreshToken))
            {
                return Failed("No refresh credential is kept; the player is asked in the browser.");
            }

            var (provider, clientId) = await ProviderAsync(cancellationToken).ConfigureAwait(false);
            var reply = await TokenRequestAsync(provider, clientId, [new("grant_type", "refresh_token"), new("refresh_token", refreshToken)], cancellationToken).ConfigureAwait(false);
            if (reply.Error is { } refused)
            {
                if (refused is "invalid_grant" or "invalid_client" or "unauthorized_client")
                {
                    await Task.Run(() => _credentials.DeleteSecret(RefreshSecretName), CancellationToken.None).ConfigureAwait(false);
                }

                throw new SignInFailedException("The provider refused the kept refresh credential: " + refused + ".");
            }

            var email = await VerifyAsync(provider, clientId, reply.IdToken, nonce: null, cancellationToken).ConfigureAwait(false);
            await KeepAsync(reply.RefreshToken).ConfigureAwait(false);
            Email = email;
            _log.Info("[OidcAccountSignIn] Signed in silently with the kept refresh credential; the identity token was verified.");
            return new SignInOutcome(true, email, reply.IdToken, null);
        }
        catch (SignInFailedException failure)
        {
            return Failed(failure.Message, failure.End);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return Failed("The sign-in was cancelled.", SignInEnd.Cancelled);
        }
        catch (Exception exception)
        {
            return Unexpected(exception);
        }
    }

    /// <summary>Ends the sign-in waiting in the browser, if one does; its page, if finished later, is answered as ended.</summary>
    public void Cancel()
    {
        Attempt? waiting;
        lock (_gate)
        {
            waiting = _waiting;
        }

        waiting?.End();
    }

    /// <summary>Forgets the signed-in account and ends a sign-in still waiting in the browser (the program quits).</summary>
    public void SignOut()
    {
        Email = null;
        Attempt? waiting;
        lock (_gate)
        {
            waiting = _waiting;
        }

        // The port is closed before the waiting sign-in completes, so nothing listens once it has.
        waiting?.MarkEnded();
        StopListener();
        waiting?.End();
    }

    /// <summary>
    /// The player logged out: the kept refresh credential is forgotten on this machine and ended at the provider
    /// (where it names a revocation endpoint), so the next start asks the player again.
    /// </summary>
    public async Task ForgetAccountAsync()
    {
        SignOut();
        if (_credentials is null)
        {
            return;
        }

        try
        {
            var refreshToken = await Task.Run(() => _credentials.GetSecret(RefreshSecretName)).ConfigureAwait(false);
            if (string.IsNullOrEmpty(refreshToken))
            {
                return;
            }

            await Task.Run(() => _credentials.DeleteSecret(RefreshSecretName)).ConfigureAwait(false);
            var (provider, clientId) = await ProviderAsync(CancellationToken.None).ConfigureAwait(false);
            if (provider.RevocationEndpoint is not { } revocation)
            {
                _log.Info("[OidcAccountSignIn] The refresh credential was forgotten; the provider names no revocation endpoint to end it at.");
                return;
            }

            using var content = new FormUrlEncodedContent(ClientForm(clientId, [new("token", refreshToken), new("token_type_hint", "refresh_token")]));
            using var response = await _http.PostAsync(revocation, content).ConfigureAwait(false);
            _log.Info("[OidcAccountSignIn] The refresh credential was forgotten and ended at the provider (HTTP " + (int)response.StatusCode + ").");
        }
        catch (Exception exception) when (exception is SignInFailedException or HttpRequestException or OperationCanceledException or JsonException)
        {
            _log.Warning("[OidcAccountSignIn] The refresh credential was forgotten, but could not be ended at the provider: " + exception.GetType().Name + ".");
        }
    }

    public void Dispose() => SignOut();

    private async Task<(string Email, string IdToken)> RunAsync(CancellationToken cancellationToken)
    {
        var (provider, clientId) = await ProviderAsync(cancellationToken).ConfigureAwait(false);
        var verifier = RandomText(32);
        var state = RandomText(16);
        var nonce = RandomText(16);

        var listener = Listener();
        var redirectUri = listener.RedirectUri;
        var waiting = listener.WaitForReplyAsync(state, cancellationToken);
        _log.Info("[OidcAccountSignIn] Opening the sign-in page of " + provider.Issuer + " in the browser; waiting up to " + _options.TimeLimit + ".");
        if (!await _browser.OpenAsync(AuthorizeAddress(provider, clientId, redirectUri, state, nonce, Challenge(verifier))).ConfigureAwait(false))
        {
            listener.Abandon(state);
            throw new SignInFailedException("No browser could be started to show the provider's page.", SignInEnd.NoBrowser);
        }

        var code = ReplyCode(await waiting.ConfigureAwait(false), state);
        var reply = await TokenRequestAsync(provider, clientId,
            [new("grant_type", "authorization_code"), new("code", code), new("redirect_uri", redirectUri), new("code_verifier", verifier)],
            cancellationToken).ConfigureAwait(false);
        if (reply.Error is { } refused)
        {
            throw new SignInFailedException("The provider refused the authorization code: " + refused + ".");
        }

        var email = await VerifyAsync(provider, clientId, reply.IdToken, nonce, cancellationToken).ConfigureAwait(false);
        await KeepAsync(reply.RefreshToken).ConfigureAwait(false);
        return (email, reply.IdToken);
    }

    /// <summary>
    /// The provider and client id to sign in with: the configured ones; without a client id, the provider of the
    /// game server played on when that server serves one (the program's own server); otherwise the sign-in cannot
    /// start, and says which settings it needs.
    /// </summary>
    private async Task<(OidcProvider Provider, string ClientId)> ProviderAsync(CancellationToken cancellationToken)
    {
        if (_provider is { } known)
        {
            return known;
        }

        (OidcProvider, string) found;
        if (!string.IsNullOrWhiteSpace(_options.ClientId))
        {
            var authority = _options.PendingAuthority is { } pending ? await pending.WaitAsync(cancellationToken).ConfigureAwait(false) : _options.Authority;
            found = (await OidcProvider.DiscoverAsync(_http, authority, cancellationToken).ConfigureAwait(false), _options.ClientId);
        }
        else if (_options.ServerAuthority is { Length: > 0 } server && await TryDiscoverAsync(server, cancellationToken).ConfigureAwait(false) is { } own)
        {
            _log.Info("[OidcAccountSignIn] No client id is configured; signing in with the game server's own provider " + own.Issuer + ".");
            found = (own, _options.ServerClientId);
        }
        else
        {
            throw new SignInFailedException(
                (_options.ServerAuthority is { Length: > 0 } ? "The game server serves no sign-in provider, and no" : "No")
                + " client id is configured: the settings SignIn:Authority and SignIn:ClientId are needed.", SignInEnd.NotConfigured);
        }

        _provider = found;
        return found;
    }

    private async Task<OidcProvider?> TryDiscoverAsync(string authority, CancellationToken cancellationToken)
    {
        try
        {
            return await OidcProvider.DiscoverAsync(_http, authority, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is SignInFailedException or HttpRequestException or JsonException
            || (exception is OperationCanceledException && !cancellationToken.IsCancellationRequested))
        {
            return null;
        }
    }

    private LoopbackRedirectListener Listener()
    {
        lock (_gate)
        {
            return _listener ??= LoopbackRedirectListener.Start(_options.Page, StopWhenIdle);
        }
    }

    // Every page that went out has come back: nothing listens on the port until the next sign-in.
    private void StopWhenIdle(LoopbackRedirectListener listener)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_listener, listener) || !listener.IsIdle)
            {
                return;
            }

            _listener = null;
        }

        listener.Dispose();
    }

    private void StopListener()
    {
        LoopbackRedirectListener? listener;
        lock (_gate)
        {
            listener = _listener;
            _listener = null;
        }

        listener?.Dispose();
    }

    /// <summary>Keeps the provider's new refresh credential; a reply without one leaves the kept one as it is.</summary>
    private async Task KeepAsync(string? refreshToken)
    {
        if (_credentials is null || string.IsNullOrEmpty(refreshToken))
        {
            return;
        }

        if (!await Task.Run(() => _credentials.SetSecret(RefreshSecretName, refreshToken)).ConfigureAwait(false))
        {
            _log.Warning("[OidcAccountSignIn] The refresh credential could not be kept; the next start asks the player in the browser again.");
        }
    }

    private string AuthorizeAddress(OidcProvider provider, string clientId, string redirectUri, string state, string nonce, string challenge)
    {
        var query = new StringBuilder(provider.AuthorizationEndpoint.AbsoluteUri);
        query.Append(provider.AuthorizationEndpoint.Query.Length > 0 ? '&' : '?');
        var parameters = new List<(string Name, string Value)>
        {
            ("response_type", "code"), ("client_id", clientId), ("redirect_uri", redirectUri), ("scope", Scope(provider)),
            ("state", state), ("nonce", nonce), ("code_challenge", challenge), ("code_challenge_method", "S256"),
            ("ui_locales", _options.Language),
        };
        if (IsGoogle(provider))
        {
            // Google's own names for the page's language and for a refresh credential.
            parameters.Add(("hl", _options.Language));
            if (_credentials is not null)
            {
                parameters.Add(("access_type", "offline"));
            }
        }

        for (var i = 0; i < parameters.Count; i++)
        {
            query.Append(i == 0 ? "" : "&").Append(parameters[i].Name).Append('=').Append(Uri.EscapeDataString(parameters[i].Value));
        }

        return query.ToString();
    }

    private static bool IsGoogle(OidcProvider provider) => provider.Issuer == OidcSignInOptions.GoogleAuthority;

    /// <summary>
    /// The configured scopes, with "openid" (the identity token) always, "email" when asked for, and
    /// "offline_access" (a refresh credential) when there is a store to keep it and the provider lists it.
    /// </summary>
    private string Scope(OidcProvider provider)
    {
        var scopes = _options.Scopes.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (!scopes.Contains("openid"))
        {
            scopes.Insert(0, "openid");
        }

        if (_configuration.RequestEmail && !scopes.Contains("email"))
        {
            scopes.Add("email");
        }

        if (_credentials is not null && provider.ScopesSupported.Contains("offline_access") && !scopes.Contains("offline_access"))
        {
            scopes.Add("offline_access");
        }

        return string.Join(' ', scopes);
    }

    /// <summary>The code of the browser's reply, once the reply is known to answer this sign-in.</summary>
    private static string ReplyCode(IReadOnlyDictionary<string, string> reply, string state)
    {
        if (!reply.TryGetValue("state", out var returned) || !CryptographicOperations.FixedTimeEquals(
                Encoding.UTF8.GetBytes(returned), Encoding.UTF8.GetBytes(state)))
        {
            throw new SignInFailedException("The reply in the browser does not carry this sign-in's state.");
        }

        if (reply.TryGetValue("error", out var error))
        {
            throw new SignInFailedException("The provider refused the sign-in: " + ErrorCode(error) + ".");
        }

        return reply.TryGetValue("code", out var code) && code.Length > 0
            ? code
            : throw new SignInFailedException("The reply in the browser carries no authorization code.");
    }

    /// <summary>What the token endpoint answered: the identity token and a refresh credential, or the error it named.</summary>
    private sealed record TokenReply(string IdToken, string? RefreshToken, string? Error);

    private List<KeyValuePair<string, string>> ClientForm(string clientId, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var form = new List<KeyValuePair<string, string>>(fields) { new("client_id", clientId) };
        if (!string.IsNullOrEmpty(_options.ClientSecret))
        {
            form.Add(new("client_secret", _options.ClientSecret));
        }

        return form;
    }

    private async Task<TokenReply> TokenRequestAsync(OidcProvider provider, string clientId, KeyValuePair<string, string>[] fields, CancellationToken cancellationToken)
    {
        using var content = new FormUrlEncodedContent(ClientForm(clientId, fields));
        using var response = await _http.PostAsync(provider.TokenEndpoint, content, cancellationToken).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            return new TokenReply(string.Empty, null, TextField(body, "error") is { } named ? ErrorCode(named) : "HTTP " + (int)response.StatusCode);
        }

        return TextField(body, "id_token") is { Length: > 0 } idToken
            ? new TokenReply(idToken, TextField(body, "refresh_token"), null)
            : throw new SignInFailedException("The provider's token reply carries no identity token.");
    }

    /// <summary>The verified e-mail address of a token that passes every check; a refreshed token carries no nonce to check.</summary>
    private async Task<string> VerifyAsync(OidcProvider provider, string clientId, string idToken, string? nonce, CancellationToken cancellationToken)
    {
        var keys = new JsonWebKeySet(await _http.GetStringAsync(provider.JwksUri, cancellationToken).ConfigureAwait(false)).GetSigningKeys();
        if (keys.Count == 0)
        {
            throw new SignInFailedException("The provider publishes no signing keys.");
        }

        var result = await _tokens.ValidateTokenAsync(idToken, new TokenValidationParameters
        {
            ValidIssuers = provider.AcceptedIssuers,
            ValidAudience = clientId,
            IssuerSigningKeys = keys,
            ValidAlgorithms = AsymmetricAlgorithms,
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateLifetime = true,
        }).ConfigureAwait(false);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken token)
        {
            throw new SignInFailedException("The identity token did not pass its checks (" + (result.Exception?.GetType().Name ?? "invalid") + ").");
        }

        if (nonce is not null && (!token.TryGetPayloadValue<string>("nonce", out var returned) || returned is null
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(returned), Encoding.UTF8.GetBytes(nonce))))
        {
            throw new SignInFailedException("The identity token does not carry this sign-in's nonce.");
        }

        if (!token.TryGetPayloadValue<string>("email", out var email) || string.IsNullOrWhiteSpace(email))
        {
            throw new SignInFailedException("The identity token carries no e-mail address.");
        }

        return IsTrue(token, "email_verified")
            ? email
            : throw new SignInFailedException("The provider has not verified the account's e-mail address.");
    }

    /// <summary>A claim that is true, whether the provider writes it as a JSON boolean or as the text "true".</summary>
    private static bool IsTrue(JsonWebToken token, string claim) =>
        token.TryGetPayloadValue<bool>(claim, out var flag) ? flag
        : token.TryGetPayloadValue<string>(claim, out var text) && string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>A text member of a JSON object reply; null when the body is not one or lacks it.</summary>
    private static string? TextField(string body, string name)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>An error code of the provider, kept to the characters such codes are made of, for the log.</summary>
    private static string ErrorCode(string error)
    {
        var printable = new string(error.Where(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.').Take(64).ToArray());
        return printable.Length > 0 ? printable : "(unreadable)";
    }

    private static string Challenge(string verifier) => Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    private static string RandomText(int bytes) => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(bytes));

    private SignInOutcome Failed(string reason, SignInEnd end = SignInEnd.Failed)
    {
        if (end == SignInEnd.Cancelled)
        {
            _log.Info("[OidcAccountSignIn] Sign-in ended: " + reason);
        }
        else
        {
            _log.Warning("[OidcAccountSignIn] Sign-in failed: " + reason);
        }

        return SignInOutcome.Failed(reason, end);
    }

    private SignInOutcome Unexpected(Exception exception) => exception switch
    {
        OperationCanceledException => Failed("The provider did not answer in time."),
        HttpRequestException => Failed("The provider could not be reached: " + exception.Message),
        // Whatever else goes wrong (the listener's port, a malformed reply) ends the sign-in, not the game.
        _ => Failed("The sign-in failed (" + exception.GetType().Name + ")."),
    };

    /// <summary>One sign-in waiting in the browser; ended on purpose, it completes as cancelled, not failed.</summary>
    private sealed class Attempt(CancellationTokenSource run)
    {
        private int _ended;
        private int _cancelled;

        public bool Ended => Volatile.Read(ref _ended) == 1;

        /// <summary>Counts it as ended on purpose before anything makes it stop.</summary>
        public void MarkEnded() => Volatile.Write(ref _ended, 1);

        public void End()
        {
            MarkEnded();
            if (Interlocked.Exchange(ref _cancelled, 1) == 0)
            {
                try
                {
                    run.Cancel();
                }
                catch (ObjectDisposedException)
                {
                    // It has just ended by itself.
                }
            }
        }
    }
}
