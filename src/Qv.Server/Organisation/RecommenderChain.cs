using Qv.Server.Game;
using Qv.Server.Storage;

namespace Qv.Server.Organisation;

/// <summary>
/// The players above one player (its recommender, theirs, and so on up to a player without one), as one read
/// found them, so that naming a recommender can be checked for loops without holding the writers: the deep walk
/// runs on a read beside them, and the write only looks again at the top of the chain. That is enough because a
/// recommender, once set, is never changed: every link the read found still holds at the write, and the chain can
/// only have grown above its top.
/// </summary>
internal sealed class RecommenderChain
{
    private readonly HashSet<long> _members;

    private RecommenderChain(long start, HashSet<long> members, long? top)
    {
        Start = start;
        _members = members;
        Top = top;
    }

    /// <summary>The player the chain starts from (itself a member of it).</summary>
    public long Start { get; }

    /// <summary>The member the read found without a recommender; null when the walk came back to a member it had seen.</summary>
    public long? Top { get; }

    public int Count => _members.Count;

    /// <summary>Walks up from <paramref name="start"/> in one statement; a loop in the rows ends the walk rather than running on.</summary>
    public static RecommenderChain Read(Db db, long start)
    {
        var rows = db.Query("""
            WITH RECURSIVE up(id) AS (
                SELECT $start
                UNION
                SELECT a.recommender_id FROM accounts a JOIN up ON a.id = up.id WHERE a.recommender_id IS NOT NULL
            )
            SELECT up.id, a.recommender_id FROM up LEFT JOIN accounts a ON a.id = up.id
            """,
            r => (Id: r.GetInt64(0), Recommender: r.IsDBNull(1) ? (long?)null : r.GetInt64(1)),
            ("$start", start));
        var members = rows.Select(r => r.Id).ToHashSet();
        var top = rows.Where(r => r.Recommender is null).Select(r => (long?)r.Id).FirstOrDefault();
        return new RecommenderChain(start, members, top);
    }

    /// <summary>
    /// Whether <paramref name="player"/> is in the chain as <paramref name="db"/> holds it now: among the members
    /// read, or above the top if the top has named a recommender since (walked on here; usually no step at all).
    /// </summary>
    public bool Holds(Db db, long player)
    {
        if (_members.Contains(player))
        {
            return true;
        }

        if (Top is not { } top)
        {
            return false;
        }

        var seen = new HashSet<long>(_members);
        var current = AccountStore.RecommenderOf(db, top);
        while (current is { } id && seen.Add(id))
        {
            if (id == player)
            {
                return true;
            }

            current = AccountStore.RecommenderOf(db, id);
        }

        return false;
    }
}
