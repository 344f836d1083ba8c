using Qv.Server.Security;
using Qv.Server.Storage;

namespace Qv.Server.Accounts;

internal enum SessionState
{
    Valid,
    Missing,
    Expired,
}

/// <summary>
/// Sessions: 78 random characters handed to the client, kept as a hash, ended after an idle time. Whether a
/// session is live is decided by the <see cref="SessionBook"/>; the rows keep the sessions across restarts.
/// </summary>
internal static class Sessions
{
    public static string Open(Db db, SessionBook book, long accountId, DateTime now, TimeSpan idleTimeout)
    {
        foreach (var expired in book.EndExpired(now.Ticks, idleTimeout.Ticks))
        {
            db.Execute("DELETE FROM sessions WHERE id_hash = $hash", ("$hash", expired));
        }

        var id = SecureTokens.NewSessionId();
        var hash = SecureTokens.Hash(id);
        db.Execute("INSERT INTO sessions (id_hash, account_id, created_at, last_seen_at) VALUES ($hash, $account, $now, $now)",
            ("$hash", hash), ("$account", accountId), ("$now", now.Ticks));
        db.AfterCommit(() => book.Add(hash, accountId, now.Ticks));
        return id;
    }

    /// <summary>The account of a live session, which counts as used now; null with the reason otherwise.</summary>
    /// <remarks><paramref name="db"/>, where the caller is inside a transaction, is where a shared book looks the row up.</remarks>
    public static long? Resolve(SessionBook book, string? sessionId, DateTime now, TimeSpan idleTimeout, out SessionState state, Db? db = null)
    {
        if (sessionId is null || sessionId.Length != SecureTokens.SessionIdLength)
        {
            state = SessionState.Missing;
            return null;
        }

        return book.Renew(SecureTokens.Hash(sessionId), now.Ticks, idleTimeout.Ticks, out state, db);
    }

    /// <summary>Ends the one session (the player logged out); the id is refused from then on.</summary>
    public static void End(Db db, SessionBook book, string sessionId)
    {
        var hash = SecureTokens.Hash(sessionId);
        db.Execute("DELETE FROM sessions WHERE id_hash = $hash", ("$hash", hash));
        db.AfterCommit(() => book.EndOne(hash));
    }

    /// <summary>Ends every session of the account except <paramref name="keep"/> (after a password change or reset).</summary>
    public static void EndOthers(Db db, SessionBook book, long accountId, string? keep)
    {
        var keepHash = keep is null ? null : SecureTokens.Hash(keep);
        db.Execute("DELETE FROM sessions WHERE account_id = $account AND id_hash <> $keep",
            ("$account", accountId), ("$keep", keepHash ?? ""));
        db.AfterCommit(() => book.EndOthers(accountId, keepHash));
    }
}
