using System.Text;

namespace Qv.Desktop.SignIn;

/// <summary>
/// Settings of the account sign-in in the system browser. The authority is Google's unless the program names
/// another (the embedded local server's development provider).
/// </summary>
public sealed record OidcSignInOptions
{
    public const string GoogleAuthority = "https://accounts.google.com";

    public const string DefaultReturnPage =
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Qv</title></head>"
        + "<body style=\"font-family:sans-serif;text-align:center;margin-top:4em\">"
        + "<p>You can return to the game.</p><p lang=\"pl\">Możesz wrócić do gry.</p></body></html>";

    /// <summary>The provider's issuer address; its discovery document is at this + "/.well-known/openid-configuration".</summary>
    public string Authority { get; init; } = GoogleAuthority;

    public string ClientId { get; init; } = string.Empty;

    /// <summary>
    /// Google's installed-app clients are given a secret that the token endpoint asks for (it cannot stay secret
    /// in a program people install, PKCE is what protects the code). A setting; it never appears in a log line.
    /// </summary>
    public string? ClientSecret { get; init; }

    public string Scopes { get; init; } = "openid email";

    /// <summary>How long the player has to finish in the browser before the sign-in counts as failed.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The HTML page the loopback listener answers the browser with when the provider sends it back.</summary>
    public string ReturnPage { get; init; } = DefaultReturnPage;

    // The generated text form would print the client secret; it shows only whether one is set.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("Authority = ").Append(Authority)
            .Append(", ClientId = ").Append(ClientId)
            .Append(", ClientSecret = ").Append(string.IsNullOrEmpty(ClientSecret) ? "(none)" : "(set)")
            .Append(", Scopes = ").Append(Scopes)
            .Append(", TimeLimit = ").Append(TimeLimit);
        return true;
    }
}
