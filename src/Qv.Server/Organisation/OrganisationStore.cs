using Qv.Server.Storage;

namespace Qv.Server.Organisation;

/// <summary>The tree of players and their recommenders.</summary>
internal static class OrganisationStore
{
    /// <summary>
    /// The players below <paramref name="accountId"/> at any depth, by id: the member, its recommender (0 for none)
    /// and premium end in ticks. At most <paramref name="limit"/>: the walk goes level by level and stops there, so
    /// what it gives is the nearest levels whole and the first members of the level where it stopped, each member's
    /// recommender among them (or the player). The bound also ends the walk should the rows ever hold a loop.
    /// </summary>
    public static List<(long Id, long RecommenderId, long PremiumUntil)> Below(Db db, long accountId, int limit)
    {
        return db.Query(db.Engine == StorageEngine.Postgres ? PostgresBelow : """
            WITH RECURSIVE below(id, depth) AS (
                SELECT id, 1 FROM accounts WHERE recommender_id = $me
                UNION ALL
                SELECT a.id, b.depth + 1 FROM accounts a JOIN below b ON a.recommender_id = b.id
                ORDER BY 2
                LIMIT $limit
            )
            SELECT a.id, a.recommender_id, a.premium_until FROM below b JOIN accounts a ON a.id = b.id
            WHERE a.id <> $me ORDER BY a.id
            """,
            r => (r.GetInt64(0), r.IsDBNull(1) ? 0 : r.GetInt64(1), r.GetInt64(2)),
            ("$me", accountId), ("$limit", limit));
    }

    // PostgreSQL has no ORDER BY inside the recursion; it makes each level in one step after the one before, and
    // makes only the rows the LIMIT outside reads, so the same nearest levels come out and a loop ends the same way.
    private const string PostgresBelow = """
        WITH RECURSIVE below(id) AS (
            SELECT id FROM accounts WHERE recommender_id = $me
            UNION ALL
            SELECT a.id FROM accounts a JOIN below b ON a.recommender_id = b.id
        )
        SELECT a.id, a.recommender_id, a.premium_until FROM (SELECT id FROM below LIMIT $limit) b JOIN accounts a ON a.id = b.id
        WHERE a.id <> $me ORDER BY a.id
        """;
}
