using Qv.Server.Security;
using Qv.Server.Storage;

namespace Qv.Server.Accounts;

internal enum SessionState
{
    Valid,
    Missing,
    Expired,
}

/// <summary>Sessions: 78 random characters handed to the client, kept as a hash, ended after an idle time.</summary>
internal static class Sessions
{
    public static string Open(Db db, long accountId, DateTime now, TimeSpan idleTimeout)
    {
        db.Execute("DELETE FROM sessions WHERE last_seen_at <= $cutoff", ("$cutoff", now.Ticks - idleTimeout.Ticks));
        var id = SecureTokens.NewSessionId();
        db.Execute("INSERT INTO sessions (id_hash, account_id, created_at, last_seen_at) VALUES ($hash, $account, $now, $now)",
            ("$hash", SecureTokens.Hash(id)), ("$account", accountId), ("$now", now.Ticks));
        return id;
    }

    /// <summary>The account of a live session, which counts as used now; null with the reason otherwise.</summary>
    public static long? Resolve(Db db, string? sessionId, DateTime now, TimeSpan idleTimeout, out SessionState state)
    {
        state = SessionState.Missing;
        if (sessionId is null || sessionId.Length != SecureTokens.SessionIdLength)
        {
            return null;
        }

        var hash = SecureTokens.Hash(sessionId);
        var row = db.QuerySingle("SELECT account_id, last_seen_at FROM sessions WHERE id_hash = $hash",
            r => new Tuple<long, long>(r.GetInt64(0), r.GetInt64(1)), ("$hash", hash));
        if (row is null)
        {
            return null;
        }

        if (row.Item2 + idleTimeout.Ticks <= now.Ticks)
        {
            db.Execute("DELETE FROM sessions WHERE id_hash = $hash", ("$hash", hash));
            state = SessionState.Expired;
            return null;
        }

        db.Execute("UPDATE sessions SET last_seen_at = $now WHERE id_hash = $hash", ("$now", now.Ticks), ("$hash", hash));
        state = SessionState.Valid;
        return row.Item1;
    }

    /// <summary>Ends every session of the account except <paramref name="keep"/> (after a password change or reset).</summary>
    public static void EndOthers(Db db, long accountId, string? keep) =>
        db.Execute("DELETE FROM sessions WHERE account_id = $account AND id_hash <> $keep",
            ("$account", accountId), ("$keep", keep is null ? "" : SecureTokens.Hash(keep)));
}
