namespace Qv.Server.Identity;

/// <summary>The provider's issuer URL, known once the server listens (base address + "oidc").</summary>
internal sealed class IssuerAddress
{
    public string Value { get; set; } = "";
}
