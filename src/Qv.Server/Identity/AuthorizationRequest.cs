/*
 * Carries an authorization request between the query string, the sign-in form and the code issued
 * for it. FromQuery and FromForm both build it through From, and Values lists the same parameters
 * again so that the form can send them back unchanged. Nothing is checked on construction: callers
 * run Problem first and read the other members as valid only when it returns null.
 */
using Microsoft.AspNetCore.Http;

namespace Qv.Server.Identity;

/// <summary>The parameters of an authorization request, from the query or from the sign-in form.</summary>
internal sealed record AuthorizationRequest(
    string? ResponseType,
    string? ClientId,
    string? RedirectUri,
    string? Scope,
    string? State,
    string? CodeChallenge,
    string? CodeChallengeMethod,
    string? Nonce,
    string? UiLocales = null)
{
    public static readonly string[] Fields =
        ["response_type", "client_id", "redirect_uri", "scope", "state", "code_challenge", "code_challenge_method", "nonce", "ui_locales"];

    /// <summary>
    /// Positional: the order of these calls must follow the record's parameters, since all are
    /// strings and a swap would still compile.
    /// </summary>
    public static AuthorizationRequest From(Func<string, string?> get) => new(
        get("response_type"), get("client_id"), get("redirect_uri"), get("scope"), get("state"),
        get("code_challenge"), get("code_challenge_method"), get("nonce"), get("ui_locales"));

    /// <summary>
    /// The names must equal those that From reads. A parameter missing here would be lost between
    /// showing the sign-in form and receiving it.
    /// </summary>
    public IEnumerable<(string Name, string? Value)> Values =>
    [
        ("response_type", ResponseType), ("client_id", ClientId), ("redirect_uri", RedirectUri), ("scope", Scope),
        ("state", State), ("code_challenge", CodeChallenge), ("code_challenge_method", CodeChallengeMethod), ("nonce", Nonce),
        ("ui_locales", UiLocales),
    ];

    /// <summary>Whether the client asks for a refresh credential (the scope "offline_access").</summary>
    public bool WantsOfflineAccess => Scope is not null && Scope.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains("offline_access");

    /// <summary>The page's language: the first of "ui_locales" that the provider speaks, else English.</summary>
    public Localisation.Language Language =>
        (UiLocales ?? string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(locale => locale.StartsWith("pl", StringComparison.OrdinalIgnoreCase) ? Localisation.Language.Polish
                : locale.StartsWith("en", StringComparison.OrdinalIgnoreCase) ? Localisation.Language.English : (Localisation.Language?)null)
            .FirstOrDefault(language => language is not null) ?? Localisation.Language.English;

    /// <summary>Why the request is refused, or null. Nothing is redirected unless the redirect address passes.</summary>
    public string? Problem(string clientId)
    {
        if (ClientId != clientId)
        {
            return "Unknown client_id.";
        }

        if (!IsLoopbackRedirect(RedirectUri))
        {
            return "redirect_uri must be an http address on the loopback interface.";
        }

        if (ResponseType != "code")
        {
            return "Only response_type=code is supported.";
        }

        // Compares whole words, case-sensitively: "email openid" passes, while "openid2 email"
        // does not.
        if (Scope is null || !Scope.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains("openid"))
        {
            return "The scope must include openid.";
        }

        if (string.IsNullOrEmpty(State))
        {
            return "A state is required.";
        }

        // Only S256 is accepted, so a request that leaves the method out is refused rather than
        // treated as "plain".
        if (CodeChallengeMethod != "S256" || !Pkce.IsChallenge(CodeChallenge))
        {
            return "PKCE with code_challenge_method=S256 is required.";
        }

        return null;
    }

    /// <summary>
    /// False for null and for relative addresses, because TryCreate fails on them. Any port and a
    /// query string are allowed, which is why the code that appends parameters must look for an
    /// existing "?". An https address, a fragment or user info is refused.
    /// </summary>
    public static bool IsLoopbackRedirect(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && uri.Scheme == Uri.UriSchemeHttp
        && uri.IsLoopback
        && string.IsNullOrEmpty(uri.Fragment)
        && string.IsNullOrEmpty(uri.UserInfo);

    /// <summary>
    /// An absent parameter becomes null, not an empty string. One given twice is joined with a
    /// comma, so a repeated response_type reads "code,code" and fails the exact comparison in
    /// Problem.
    /// </summary>
    public static AuthorizationRequest FromQuery(IQueryCollection query) => From(name => query.TryGetValue(name, out var v) ? v.ToString() : null);

    public static AuthorizationRequest FromForm(IFormCollection form) => From(name => form.TryGetValue(name, out var v) ? v.ToString() : null);
}
