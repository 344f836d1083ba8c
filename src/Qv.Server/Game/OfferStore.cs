/*
 * Looks up one offer by id, giving null when no row has it.
 */
using Qv.Server.Storage;

namespace Qv.Server.Game;

/// <summary>The catalogue's rows.</summary>
internal static class OfferStore
{
    public static Offer? Find(Db db, long id) =>
        db.QuerySingle("SELECT " + Offer.Columns + " FROM offers o WHERE o.id = $id", r => Offer.Read(r), ("$id", id));
}
