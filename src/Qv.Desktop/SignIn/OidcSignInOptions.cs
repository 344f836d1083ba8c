using System.Net;
using System.Text;

namespace Qv.Desktop.SignIn;

/// <summary>
/// Settings of the account sign-in in the system browser. The authority is Google's unless the program names
/// another (the local server's development provider, or that of the game server played on).
/// </summary>
public sealed record OidcSignInOptions
{
    public const string GoogleAuthority = "https://accounts.google.com";

    /// <summary>The provider's issuer address; its discovery document is at this + "/.well-known/openid-configuration".</summary>
    public string Authority { get; init; } = GoogleAuthority;

    /// <summary>
    /// The issuer address when it is known only later (the program's own server still starting); it replaces
    /// <see cref="Authority"/>, and the first sign-in waits for it. A failed start fails the sign-in.
    /// </summary>
    public Task<string>? PendingAuthority { get; init; }

    public string ClientId { get; init; } = string.Empty;

    /// <summary>
    /// Google's installed-app clients are given a secret that the token endpoint asks for (it cannot stay secret
    /// in a program people install, PKCE is what protects the code). A setting; it never appears in a log line.
    /// </summary>
    public string? ClientSecret { get; init; }

    /// <summary>
    /// The provider of the game server played on, tried when no client id is configured: used, with
    /// <see cref="ServerClientId"/>, when that server serves its discovery document (a game server of ours).
    /// </summary>
    public string? ServerAuthority { get; init; }

    /// <summary>The client id the game server's own provider knows this program by.</summary>
    public string ServerClientId { get; init; } = string.Empty;

    public string Scopes { get; init; } = "openid email";

    /// <summary>How long the player has to finish in the browser before the sign-in counts as failed.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The game's language ("en", "pl"): asked of the provider's page ("ui_locales") and used by the return pages.</summary>
    public string Language { get; init; } = "en";

    /// <summary>
    /// The texts of the return pages by key ("SignIn-page-done", "SignIn-page-refused", "SignIn-page-ended",
    /// "SignIn-page-title"), in the game's language; null or a missing text keeps the English one.
    /// </summary>
    public Func<string, string?>? Texts { get; init; }

    /// <summary>The HTML page the loopback listener answers the browser with.</summary>
    public string Page(ReturnPage page)
    {
        var (key, english) = page switch
        {
            ReturnPage.Done => ("SignIn-page-done", "You can return to the game."),
            ReturnPage.Refused => ("SignIn-page-refused", "The sign-in was refused. You can return to the game."),
            _ => ("SignIn-page-ended", "This sign-in has ended; nothing was changed. You can close this page."),
        };
        string Text(string name, string fallback) => WebUtility.HtmlEncode(Texts?.Invoke(name) is { Length: > 0 } text ? text : fallback);
        return "<!DOCTYPE html><html lang=\"" + WebUtility.HtmlEncode(Language) + "\"><head><meta charset=\"utf-8\"><title>" + Text("SignIn-page-title", "Qv") + "</title></head>"
            + "<body style=\"font-family:sans-serif;text-align:center;margin-top:4em\"><p>" + Text(key, english) + "</p></body></html>";
    }

    // The generated text form would print the client secret; it shows only whether one is set.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("Authority = ").Append(Authority)
            .Append(", ClientId = ").Append(ClientId)
            .Append(", ClientSecret = ").Append(string.IsNullOrEmpty(ClientSecret) ? "(none)" : "(set)")
            .Append(", ServerAuthority = ").Append(ServerAuthority)
            .Append(", Scopes = ").Append(Scopes)
            .Append(", TimeLimit = ").Append(TimeLimit);
        return true;
    }
}
