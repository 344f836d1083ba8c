using System.Collections.Concurrent;
using Qv.Server.Hosting;
using Qv.Server.Security;

namespace Qv.Server.Identity;

/// <summary>Authorization codes (single use, two minutes) and the access tokens of the user-info endpoint.</summary>
internal sealed class AuthorizationGrants(GameClock clock)
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(2);

    private readonly ConcurrentDictionary<string, PendingCode> _codes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string Email, DateTime Expires)> _accessTokens = new(StringComparer.Ordinal);

    public string IssueCode(AuthorizationRequest request, string email)
    {
        Purge();
        var code = SecureTokens.NewUrlToken();
        _codes[code] = new PendingCode(request.ClientId!, request.RedirectUri!, request.CodeChallenge!, request.Nonce, email, request.WantsOfflineAccess, clock.Now + CodeLifetime);
        return code;
    }

    /// <summary>Takes the code out (it works once) and returns it while it is still fresh.</summary>
    public PendingCode? Redeem(string? code) =>
        code is not null && _codes.TryRemove(code, out var pending) && pending.Expires > clock.Now ? pending : null;

    public string IssueAccessToken(string email)
    {
        var token = SecureTokens.NewUrlToken();
        _accessTokens[token] = (email, clock.Now + IdentityTokens.Lifetime);
        return token;
    }

    public string? AccessTokenEmail(string token) =>
        _accessTokens.TryGetValue(token, out var entry) && entry.Expires > clock.Now ? entry.Email : null;

    private void Purge()
    {
        var now = clock.Now;
        foreach (var (code, pending) in _codes)
        {
            if (pending.Expires <= now)
            {
                _codes.TryRemove(code, out _);
            }
        }

        foreach (var (token, entry) in _accessTokens)
        {
            if (entry.Expires <= now)
            {
                _accessTokens.TryRemove(token, out _);
            }
        }
    }
}

internal sealed record PendingCode(string ClientId, string RedirectUri, string CodeChallenge, string? Nonce, string Email, bool OfflineAccess, DateTime Expires);
