using System.Data.Common;

namespace Qv.Server.Game;

/// <summary>A hangar, drone or radar that a player owns, with the offer it was bought from. Times are UTC ticks.</summary>
internal sealed record OwnedUnit(
    long Id,
    long? HangarId,
    long CreatedAt,
    long CollectedAt,
    long Collect,
    bool AutoMining,
    Offer Offer)
{
    public const string Select =
        "SELECT u.id, u.hangar_id, u.created_at, u.collected_at, u.collect, u.auto_mining, " + Offer.Columns +
        " FROM units u JOIN offers o ON o.id = u.offer_id ";

    public long EndOfLife => CreatedAt + Offer.Lifespan * TimeSpan.TicksPerMinute;

    public static OwnedUnit Read(DbDataReader r) => new(
        r.GetInt64(0),
        r.IsDBNull(1) ? null : r.GetInt64(1),
        r.GetInt64(2),
        r.GetInt64(3),
        r.GetInt64(4),
        r.GetInt64(5) != 0,
        Offer.Read(r, 6));
}
