using Qv.Server.Storage;

namespace Qv.Server.Identity;

/// <summary>The ids ("jti") of identity tokens already taken, kept until the tokens expire, across restarts.</summary>
internal static class UsedIdentityTokens
{
    /// <summary>Marks the token as taken; false when it was taken before.</summary>
    public static bool TryUse(Db db, string tokenId, DateTime expires, DateTime now)
    {
        db.Execute("DELETE FROM used_identity_tokens WHERE expires_at <= $now", ("$now", now.Ticks));
        return db.Execute("INSERT INTO used_identity_tokens (token_id, expires_at) VALUES ($id, $expires) ON CONFLICT DO NOTHING",
            ("$id", tokenId), ("$expires", expires.Ticks)) == 1;
    }
}
