using Qv.Server.Security;
using Qv.Server.Storage;

namespace Qv.Server.Accounts;

/// <summary>Password reset links: kept as hashes of their tokens, usable once within an hour, the newest one only.</summary>
internal static class PasswordResets
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(60);

    /// <summary>Records a new link's token; the account's older links that were not used end with it.</summary>
    public static void Create(Db db, long accountId, string token, DateTime now)
    {
        db.Execute("DELETE FROM password_resets WHERE account_id = $account AND used_at IS NULL", ("$account", accountId));
        db.Execute("INSERT INTO password_resets (token_hash, account_id, created_at) VALUES ($hash, $account, $now)",
            ("$hash", SecureTokens.Hash(token)), ("$account", accountId), ("$now", now.Ticks));
    }

    /// <summary>The account of a link that is unused and not older than <see cref="Lifetime"/>; null otherwise.</summary>
    public static long? AccountOf(Db db, string? token, DateTime now) =>
        string.IsNullOrEmpty(token)
            ? null
            : db.Scalar<long?>(
                "SELECT account_id FROM password_resets WHERE token_hash = $hash AND used_at IS NULL AND created_at > $since",
                ("$hash", SecureTokens.Hash(token)), ("$since", now.Ticks - Lifetime.Ticks));

    public static void MarkUsed(Db db, string token, DateTime now) =>
        db.Execute("UPDATE password_resets SET used_at = $now WHERE token_hash = $hash", ("$now", now.Ticks), ("$hash", SecureTokens.Hash(token)));
}
