using Qv.Server.Security;
using Qv.Server.Storage;

namespace Qv.Server.Identity;

/// <summary>
/// The development provider's refresh credentials (asked for with the scope "offline_access"): random, kept only as
/// their SHA-256, bound to the e-mail address and the client. Each one works once: redeeming it ends it and hands
/// out the next (rotation). They end at a revocation (the game's logout), at a password change or reset of the
/// address's account, and after <see cref="LocalServerOptions.RefreshTokenLifetime"/> unused.
/// </summary>
internal static class RefreshTokens
{
    public static string Issue(Db db, string email, string clientId, DateTime expires)
    {
        var token = SecureTokens.NewUrlToken();
        db.Execute("INSERT INTO refresh_tokens (token_hash, email, client_id, expires_at) VALUES ($hash, $email, $client, $expires)",
            ("$hash", SecureTokens.Hash(token)), ("$email", Normal(email)), ("$client", clientId), ("$expires", expires.Ticks));
        return token;
    }

    /// <summary>Ends the token and returns its address while it was live and issued to the client; null otherwise.</summary>
    public static string? Redeem(Db db, string? token, string clientId, DateTime now)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }

        var hash = SecureTokens.Hash(token);
        var found = db.QuerySingle("SELECT email, client_id, expires_at FROM refresh_tokens WHERE token_hash = $hash",
            r => new Row(r.GetString(0), r.GetString(1), r.GetInt64(2)), ("$hash", hash));
        db.Execute("DELETE FROM refresh_tokens WHERE token_hash = $hash OR expires_at <= $now", ("$hash", hash), ("$now", now.Ticks));
        return found is { } row && row.Client == clientId && row.Expires > now.Ticks ? row.Email : null;
    }

    /// <summary>Ends one token (a revocation); unknown tokens are ignored, as the revocation endpoint answers them alike.</summary>
    public static void Revoke(Db db, string? token)
    {
        if (!string.IsNullOrEmpty(token))
        {
            db.Execute("DELETE FROM refresh_tokens WHERE token_hash = $hash", ("$hash", SecureTokens.Hash(token)));
        }
    }

    /// <summary>Ends every token of the address (its account's password changed or was reset).</summary>
    public static void EndAll(Db db, string email) =>
        db.Execute("DELETE FROM refresh_tokens WHERE email = $email", ("$email", Normal(email)));

    private sealed record Row(string Email, string Client, long Expires);

    private static string Normal(string email) => email.Trim().ToLowerInvariant();
}
