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
/// with PKCE (S256), state and nonce, in the system browser, back to a loopback listener started for this
/// sign-in. The identity token is trusted only after its signature (the provider's published keys), issuer,
/// audience, lifetime and nonce have been checked, and the e-mail address only when the provider marks it
/// verified. Every way it can end without an account is a <see cref="SignInOutcome.Failed"/>, never an
/// exception; codes, tokens, the verifier and the client secret never reach the log.
/// </summary>
public sealed class OidcAccountSignIn : IAccountSignIn
{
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
    private readonly JsonWebTokenHandler _tokens = new();
    private readonly Microsoft.Extensions.Logging.ILogger _log;
    private readonly Lock _gate = new();
    private SignInConfiguration _configuration = new(RequestEmail: true, RequestIdToken: true);
    private CancellationTokenSource? _running;
    private bool _signedOutWhileRunning;

    /// <param name="options">The provider, client and time limit.</param>
    /// <param name="browser">Opens the provider's sign-in page for the player.</param>
    /// <param name="loggers">Where the sign-in's progress and failures are reported.</param>
    /// <param name="http">The client for the provider's endpoints; a shared one when not given.</param>
    public OidcAccountSignIn(OidcSignInOptions options, IWebBrowser browser, Microsoft.Extensions.Logging.ILoggerFactory loggers, HttpClient? http = null)
    {
        _log = loggers.For<OidcAccountSignIn>();
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(browser);
        _options = options;
        _browser = browser;
        _http = http ?? SharedHttp;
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
        using var run = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        lock (_gate)
        {
            if (_running is not null)
            {
                return Failed("A sign-in is already waiting for the player in the browser.");
            }

            _running = run;
            _signedOutWhileRunning = false;
        }

        try
        {
            run.CancelAfter(_options.TimeLimit);
            var (email, idToken) = await RunAsync(run.Token).ConfigureAwait(false);
            Email = email;
            _log.Info("[OidcAccountSignIn] Signed in; the identity token was verified.");
            return new SignInOutcome(true, email, idToken, null);
        }
        catch (SignInFailedException failure)
        {
            return Failed(failure.Message);
        }
        catch (OperationCanceledException) when (run.IsCancellationRequested)
        {
            return Failed(cancellationToken.IsCancellationRequested || _signedOutWhileRunning
                ? "The sign-in was cancelled."
                : "The player did not finish the sign-in within " + _options.TimeLimit + ".");
        }
        catch (OperationCanceledException)
        {
            return Failed("The provider did not answer in time.");
        }
        catch (HttpRequestException exception)
        {
            return Failed("The provider could not be reached: " + exception.Message);
        }
        catch (Exception exception)
        {
            // Whatever else goes wrong (the listener's port, a malformed reply) ends the sign-in, not the game.
            return Failed("The sign-in failed (" + exception.GetType().Name + ").");
        }
        finally
        {
            lock (_gate)
            {
                _running = null;
            }
        }
    }

    /// <summary>
    /// Forgets the signed-in account and ends a sign-in still waiting in the browser. An installed app holds no
    /// session at the provider (no refresh token is kept), so there is nothing to end there.
    /// </summary>
    public void SignOut()
    {
        Email = null;
        lock (_gate)
        {
            if (_running is { } running)
            {
                _signedOutWhileRunning = true;
                running.Cancel();
            }
        }
    }

    private async Task<(string Email, string IdToken)> RunAsync(CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(_options.ClientId))
        {
            throw new SignInFailedException("No client id is configured for the sign-in.");
        }

        var provider = await OidcProvider.DiscoverAsync(_http, _options.Authority, cancellationToken).ConfigureAwait(false);
        var verifier = RandomText(32);
        var state = RandomText(16);
        var nonce = RandomText(16);

        string code;
        string redirectUri;
        using (var listener = LoopbackRedirectListener.Start(_options.ReturnPage))
        {
            redirectUri = listener.RedirectUri;
            var waiting = listener.WaitForReplyAsync(cancellationToken);
            _log.Info("[OidcAccountSignIn] Opening the sign-in page of " + provider.Issuer + " in the browser; waiting up to " + _options.TimeLimit + ".");
            _browser.Open(AuthorizeAddress(provider, redirectUri, state, nonce, Challenge(verifier)));
            code = ReplyCode(await waiting.ConfigureAwait(false), state);
        }

        var idToken = await RedeemAsync(provider, code, redirectUri, verifier, cancellationToken).ConfigureAwait(false);
        var email = await VerifyAsync(provider, idToken, nonce, cancellationToken).ConfigureAwait(false);
        return (email, idToken);
    }

    private string AuthorizeAddress(OidcProvider provider, string redirectUri, string state, string nonce, string challenge)
    {
        var query = new StringBuilder(provider.AuthorizationEndpoint.AbsoluteUri);
        query.Append(provider.AuthorizationEndpoint.Query.Length > 0 ? '&' : '?');
        (string Name, string Value)[] parameters =
        [
            ("response_type", "code"), ("client_id", _options.ClientId), ("redirect_uri", redirectUri), ("scope", Scope()),
            ("state", state), ("nonce", nonce), ("code_challenge", challenge), ("code_challenge_method", "S256"),
        ];
        for (var i = 0; i < parameters.Length; i++)
        {
            query.Append(i == 0 ? "" : "&").Append(parameters[i].Name).Append('=').Append(Uri.EscapeDataString(parameters[i].Value));
        }

        return query.ToString();
    }

    /// <summary>The configured scopes, with "openid" (the identity token) always and "email" when asked for.</summary>
    private string Scope()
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

    private async Task<string> RedeemAsync(OidcProvider provider, string code, string redirectUri, string verifier, CancellationToken cancellationToken)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("grant_type", "authorization_code"),
            new("code", code),
            new("redirect_uri", redirectUri),
            new("client_id", _options.ClientId),
            new("code_verifier", verifier),
        };
        if (!string.IsNullOrEmpty(_options.ClientSecret))
        {
            form.Add(new("client_secret", _options.ClientSecret));
        }

        using var content = new FormUrlEncodedContent(form);
        using var response = await _http.PostAsync(provider.TokenEndpoint, content, cancellationToken).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            var error = TextField(body, "error") is { } named ? ErrorCode(named) : "HTTP " + (int)response.StatusCode;
            throw new SignInFailedException("The provider refused the authorization code: " + error + ".");
        }

        return TextField(body, "id_token") is { Length: > 0 } idToken
            ? idToken
            : throw new SignInFailedException("The provider's token reply carries no identity token.");
    }

    /// <summary>The verified e-mail address of a token that passes every check.</summary>
    private async Task<string> VerifyAsync(OidcProvider provider, string idToken, string nonce, CancellationToken cancellationToken)
    {
        var keys = new JsonWebKeySet(await _http.GetStringAsync(provider.JwksUri, cancellationToken).ConfigureAwait(false)).GetSigningKeys();
        if (keys.Count == 0)
        {
            throw new SignInFailedException("The provider publishes no signing keys.");
        }

        var result = await _tokens.ValidateTokenAsync(idToken, new TokenValidationParameters
        {
            ValidIssuers = provider.AcceptedIssuers,
            ValidAudience = _options.ClientId,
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

        if (!token.TryGetPayloadValue<string>("nonce", out var returned) || returned is null
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(returned), Encoding.UTF8.GetBytes(nonce)))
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

    private SignInOutcome Failed(string reason)
    {
        _log.Warning("[OidcAccountSignIn] Sign-in failed: " + reason);
        return SignInOutcome.Failed(reason);
    }
}
