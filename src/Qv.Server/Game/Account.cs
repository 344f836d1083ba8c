/*
 * Carries one accounts row as an immutable record. Read takes the columns by position in the order
 * Select lists them, so both change together.
 */
using System.Data.Common;

namespace Qv.Server.Game;

internal sealed record Account(
    long Id,
    string Email,
    string? PasswordHash,
    long Diamonds,
    long? RecommenderId,
    bool RecommendationAnswered,
    long PremiumUntil,
    string? PendingCashoutCode)
{
    public const string Select =
        "SELECT id, email, password_hash, diamonds, recommender_id, recommendation_answered, premium_until, pending_cashout_code FROM accounts ";

    /// <summary>
    /// The answered flag is stored as a number, and anything but 0 reads as true.
    /// </summary>
    public static Account Read(DbDataReader r) => new(
        r.GetInt64(0),
        r.GetString(1),
        r.IsDBNull(2) ? null : r.GetString(2),
        r.GetInt64(3),
        r.IsDBNull(4) ? null : r.GetInt64(4),
        r.GetInt64(5) != 0,
        r.GetInt64(6),
        r.IsDBNull(7) ? null : r.GetString(7));
}
