namespace Qv.Server.Hosting;

/// <summary>The server's own address, known once it listens; links and the provider's issuer are built from it, never from a request's Host.</summary>
internal sealed class ServerAddress
{
    /// <summary>The base address, ending in "/".</summary>
    public string Base { get; set; } = "";

    /// <summary>Issuer of the development sign-in provider (base address + "oidc").</summary>
    public string Issuer => Base + Identity.OidcEndpoints.Prefix.TrimStart('/');
}
