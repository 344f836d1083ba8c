using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Qv.Server.Hosting;
using Qv.Server.Security;

namespace Qv.Server.Identity;

/// <summary>Issues and checks the provider's RS256 identity tokens. Lifetimes follow the game clock.</summary>
internal sealed class IdentityTokens(SigningKey key, ServerAddress issuer, LocalServerOptions options)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);

    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };

    public string Issue(string email, string? nonce, DateTime now)
    {
        var claims = new Dictionary<string, object>
        {
            ["sub"] = "dev-" + SecureTokens.Hash(email.ToLowerInvariant())[..24].ToLowerInvariant(),
            ["email"] = email,
            ["email_verified"] = true,
            ["jti"] = SecureTokens.NewUrlToken(16),
        };
        if (!string.IsNullOrEmpty(nonce))
        {
            claims["nonce"] = nonce;
        }

        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer.Issuer,
            Audience = options.OidcClientId,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + Lifetime,
            Claims = claims,
            SigningCredentials = new SigningCredentials(key.SecurityKey, SecurityAlgorithms.RsaSha256),
        });
    }

    /// <summary>
    /// What a valid token proves: signature, issuer, audience, lifetime, a token id, and an e-mail address whose
    /// "email_verified" is the JSON true (not a string or a number that reads as true).
    /// </summary>
    public async Task<VerifiedIdentity?> ValidateAsync(string? token, DateTime now)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }

        var result = await _handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = issuer.Issuer,
            ValidAudience = options.OidcClientId,
            IssuerSigningKey = key.SecurityKey,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireSignedTokens = true,
            // The lifetime is checked below against the game clock, not the machine's.
            ValidateLifetime = false,
        });
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
        {
            return null;
        }

        if (jwt.ValidTo == DateTime.MinValue || jwt.ValidTo <= now || jwt.ValidFrom > now)
        {
            return null;
        }

        if (!jwt.TryGetPayloadValue<string>("email", out var email) || string.IsNullOrEmpty(email)
            || !jwt.TryGetClaim("email_verified", out var verified) || verified.ValueType != ClaimValueTypes.Boolean
            || !string.Equals(verified.Value, "true", StringComparison.OrdinalIgnoreCase)
            || !jwt.TryGetPayloadValue<string>("jti", out var tokenId) || string.IsNullOrEmpty(tokenId))
        {
            return null;
        }

        return new VerifiedIdentity(email, tokenId, jwt.ValidTo);
    }
}
