using Qv.Server.Storage;

namespace Qv.Server.Organisation;

/// <summary>The tree of players and their recommenders.</summary>
internal static class OrganisationStore
{
    /// <summary>Every player below <paramref name="accountId"/> at any depth, by id: the member, its recommender (0 for none) and premium end in ticks.</summary>
    public static List<(long Id, long RecommenderId, long PremiumUntil)> Below(Db db, long accountId) =>
        db.Query("""
            WITH RECURSIVE below(id) AS (
                SELECT id FROM accounts WHERE recommender_id = $me
                UNION
                SELECT a.id FROM accounts a JOIN below b ON a.recommender_id = b.id
            )
            SELECT a.id, a.recommender_id, a.premium_until FROM accounts a JOIN below b ON a.id = b.id
            WHERE a.id <> $me ORDER BY a.id
            """,
            r => (r.GetInt64(0), r.IsDBNull(1) ? 0 : r.GetInt64(1), r.GetInt64(2)),
            ("$me", accountId));
}
