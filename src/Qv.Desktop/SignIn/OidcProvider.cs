using System.Text.Json;
using Qv.Platform;

namespace Qv.Desktop.SignIn;

/// <summary>What the provider's discovery document says about it: its issuer and the endpoints the sign-in uses.</summary>
internal sealed record OidcProvider(string Issuer, IReadOnlyList<string> AcceptedIssuers, Uri AuthorizationEndpoint, Uri TokenEndpoint, Uri JwksUri)
{
    /// <summary>Where a refresh credential is ended (RFC 7009); null when the provider names none.</summary>
    public Uri? RevocationEndpoint { get; init; }

    /// <summary>The scopes the provider lists as supported; empty when it lists none.</summary>
    public IReadOnlyList<string> ScopesSupported { get; init; } = [];

    // Google documents that its identity tokens may name the issuer with or without the scheme.
    private const string GoogleBareIssuer = "accounts.google.com";

    public static async Task<OidcProvider> DiscoverAsync(HttpClient http, string authority, CancellationToken cancellationToken)
    {
        var issuer = authority.TrimEnd('/');
        RequireSafeAddress(issuer, "authority");
        using var response = await http.GetAsync(issuer + "/.well-known/openid-configuration", cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new SignInFailedException("The provider's discovery document is not available (HTTP " + (int)response.StatusCode + ").");
        }

        using var document = JsonDocument.Parse(await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false));
        var root = document.RootElement;
        var named = Text(root, "issuer").TrimEnd('/');
        if (named != issuer)
        {
            throw new SignInFailedException("The provider's discovery document names another issuer than the configured authority.");
        }

        return new OidcProvider(
            named,
            named == OidcSignInOptions.GoogleAuthority ? [named, GoogleBareIssuer] : [named],
            Endpoint(root, "authorization_endpoint"),
            Endpoint(root, "token_endpoint"),
            Endpoint(root, "jwks_uri"))
        {
            RevocationEndpoint = root.TryGetProperty("revocation_endpoint", out var revocation) && revocation.ValueKind == JsonValueKind.String
                ? Endpoint(root, "revocation_endpoint")
                : null,
            ScopesSupported = root.TryGetProperty("scopes_supported", out var scopes) && scopes.ValueKind == JsonValueKind.Array
                ? [.. scopes.EnumerateArray().Where(scope => scope.ValueKind == JsonValueKind.String).Select(scope => scope.GetString()!)]
                : [],
        };
    }

    private static string Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new SignInFailedException("The provider's discovery document has no " + name + ".");

    private static Uri Endpoint(JsonElement root, string name) => RequireSafeAddress(Text(root, name), name);

    /// <summary>
    /// The code, the client secret and the keys travel to these addresses: https, or plain http only to this
    /// machine (the local server's development provider), by the same rule as the game's password.
    /// </summary>
    private static Uri RequireSafeAddress(string address, string what) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && HttpFormPoster.IsAllowedAddress(uri)
            ? uri
            : throw new SignInFailedException("The provider's " + what + " is not an https address (or http on this machine).");
}

/// <summary>A sign-in step that cannot go on; its message is the failure's reason and holds no secret.</summary>
internal sealed class SignInFailedException(string reason, SignInEnd end = SignInEnd.Failed) : Exception(reason)
{
    public SignInEnd End { get; } = end;
}
