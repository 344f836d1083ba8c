using Qv.Server.Storage;

namespace Qv.Server.Push;

/// <summary>
/// The push tokens as the database keeps them, so a restarted server still knows every client's token and whose
/// it is: a client that reconnects after the restart goes on receiving its player's messages without a new login.
/// A token reads its player's messages, so only its SHA-256 is stored, as with sessions.
/// </summary>
internal static class PushRegistrations
{
    /// <summary>How long a token no login has named is kept: a client registers afresh at each start.</summary>
    public static readonly TimeSpan UnboundLifetime = TimeSpan.FromDays(1);

    /// <summary>Adds a new token, and forgets the unnamed ones older than <see cref="UnboundLifetime"/>.</summary>
    public static void Add(Db db, string tokenHash, DateTime now)
    {
        db.Execute("DELETE FROM push_tokens WHERE account_id IS NULL AND created_at < $before;", ("$before", (now - UnboundLifetime).Ticks));
        db.Execute("INSERT INTO push_tokens (token_hash, account_id, created_at) VALUES ($hash, NULL, $now);",
            ("$hash", tokenHash), ("$now", now.Ticks));
    }

    /// <summary>Binds the token to the account, registering it first when the server has not seen it.</summary>
    public static void Bind(Db db, string tokenHash, long accountId, DateTime now) =>
        db.Execute("""
            INSERT INTO push_tokens (token_hash, account_id, created_at) VALUES ($hash, $account, $now)
            ON CONFLICT (token_hash) DO UPDATE SET account_id = excluded.account_id;
            """, ("$hash", tokenHash), ("$account", accountId), ("$now", now.Ticks));

    /// <summary>Whether the token is registered, and to whom it belongs (null while no login named it).</summary>
    public static bool TryFind(Db db, string tokenHash, out long? accountId)
    {
        var rows = db.Query("SELECT account_id FROM push_tokens WHERE token_hash = $hash;",
            reader => reader.IsDBNull(0) ? (long?)null : reader.GetInt64(0), ("$hash", tokenHash));
        accountId = rows.Count == 0 ? null : rows[0];
        return rows.Count > 0;
    }

    public static List<string> TokenHashesOf(Db db, long accountId) =>
        db.Query("SELECT token_hash FROM push_tokens WHERE account_id = $account ORDER BY created_at, token_hash;",
            reader => reader.GetString(0), ("$account", accountId));
}
