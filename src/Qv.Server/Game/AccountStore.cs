/*
 * Reads and changes rows of the accounts table, with amounts in thousandths of a diamond and times
 * in ticks. Lookups build on Account.Select and Account.Read; the writers touch only the columns
 * they name and check nothing first. An Account already read is a snapshot that later writes here
 * don't alter.
 */
using Qv.Server.Storage;

namespace Qv.Server.Game;

/// <summary>Account rows.</summary>
internal static class AccountStore
{
    /// <summary>Every new player starts with this many diamonds (thousandths): enough for a first hangar and unit.</summary>
    public const long StartingBalance = 100 * Amounts.PerDiamond;

    public static Account? ById(Db db, long id) =>
        db.QuerySingle(Account.Select + "WHERE id = $id", Account.Read, ("$id", id));

    public static Account? ByEmail(Db db, string email) =>
        db.QuerySingle(Account.Select + "WHERE email = $email", Account.Read, ("$email", email));

    /// <summary>
    /// A null hash is stored as null, leaving the account without a password. The balance starts at
    /// 100 * 1000 = 100000 thousandths.
    /// </summary>
    public static long Create(Db db, string email, string? passwordHash, DateTime now) =>
        db.Insert(
            "INSERT INTO accounts (email, password_hash, diamonds, created_at) VALUES ($email, $hash, $diamonds, $now)",
            ("$email", email), ("$hash", passwordHash), ("$diamonds", StartingBalance), ("$now", now.Ticks));

    /// <summary>
    /// Adds in SQL instead of writing back a balance read earlier, so several changes in one
    /// command add up. A negative amount spends: -50000 takes 50 diamonds. The balance isn't
    /// checked here; a caller that charges compares it first.
    /// </summary>
    public static void AddDiamonds(Db db, long id, long thousandths) =>
        db.Execute("UPDATE accounts SET diamonds = diamonds + $amount WHERE id = $id", ("$amount", thousandths), ("$id", id));

    public static void SetPasswordHash(Db db, long id, string hash) =>
        db.Execute("UPDATE accounts SET password_hash = $hash WHERE id = $id", ("$hash", hash), ("$id", id));

    /// <summary>
    /// Replaces the end and doesn't extend it; the caller works out the new one.
    /// </summary>
    public static void SetPremiumUntil(Db db, long id, long untilTicks) =>
        db.Execute("UPDATE accounts SET premium_until = $until WHERE id = $id", ("$until", untilTicks), ("$id", id));

    /// <summary>The transfer code the player has confirmed and may cash out next; null clears it.</summary>
    public static void SetPendingCashout(Db db, long id, string? code) =>
        db.Execute("UPDATE accounts SET pending_cashout_code = $code WHERE id = $id", ("$code", code), ("$id", id));

    public static long? RecommenderOf(Db db, long id) =>
        db.Scalar<long?>("SELECT recommender_id FROM accounts WHERE id = $id", ("$id", id));

    /// <summary>Names the recommender, which also answers the question after registration.</summary>
    public static void SetRecommender(Db db, long id, long recommenderId) =>
        db.Execute("UPDATE accounts SET recommender_id = $recommender, recommendation_answered = 1 WHERE id = $id",
            ("$recommender", recommenderId), ("$id", id));

    /// <summary>
    /// Leaves recommender_id as it is, so a player can have answered without naming anyone.
    /// </summary>
    public static void MarkRecommendationAnswered(Db db, long id) =>
        db.Execute("UPDATE accounts SET recommendation_answered = 1 WHERE id = $id", ("$id", id));
}
