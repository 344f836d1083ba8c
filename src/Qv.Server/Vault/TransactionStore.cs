using Qv.Server.Storage;

namespace Qv.Server.Vault;

/// <summary>The record of diamonds passed from one player to another by a code.</summary>
internal static class TransactionStore
{
    public static void Record(Db db, long fromId, long toId, long amount, DateTime now) =>
        db.Execute("INSERT INTO transactions (from_id, to_id, amount, created_at) VALUES ($from, $to, $amount, $now)",
            ("$from", fromId), ("$to", toId), ("$amount", amount), ("$now", now.Ticks));

    /// <summary>Every transaction the player gave or received, oldest first, with its raw figures.</summary>
    public static List<(long Id, long FromId, long ToId, long CreatedAt, long Amount)> Of(Db db, long accountId) =>
        db.Query("SELECT id, from_id, to_id, created_at, amount FROM transactions WHERE from_id = $me OR to_id = $me ORDER BY id",
            r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)),
            ("$me", accountId));
}
