using Qv.Server.Storage;

namespace Qv.Server.Game;

/// <summary>The rows of the hangars and units that players own. Times are UTC ticks.</summary>
internal static class UnitStore
{
    public static List<OwnedUnit> AllOf(Db db, long accountId) =>
        db.Query(OwnedUnit.Select + "WHERE u.account_id = $account ORDER BY u.id", OwnedUnit.Read, ("$account", accountId));

    /// <summary>The unit or hangar when <paramref name="accountId"/> owns it; null for another player's or a missing one.</summary>
    public static OwnedUnit? OwnedBy(Db db, long unitId, long accountId) =>
        db.QuerySingle(OwnedUnit.Select + "WHERE u.id = $id AND u.account_id = $account", OwnedUnit.Read,
            ("$id", unitId), ("$account", accountId));

    public static void Add(Db db, long accountId, Offer offer, long? hangarId, DateTime now) =>
        db.Execute("INSERT INTO units (account_id, offer_id, hangar_id, created_at, collected_at) VALUES ($account, $offer, $hangar, $now, $now)",
            ("$account", accountId), ("$offer", offer.Id), ("$hangar", hangarId), ("$now", now.Ticks));

    public static long CountIn(Db db, long hangarId) =>
        db.Scalar<long>("SELECT COUNT(*) FROM units WHERE hangar_id = $hangar", ("$hangar", hangarId));

    public static void SetMining(Db db, long unitId, long collect, long collectedAt) =>
        db.Execute("UPDATE units SET collect = $collect, collected_at = $collectedAt WHERE id = $id",
            ("$collect", collect), ("$collectedAt", collectedAt), ("$id", unitId));

    public static void StartAutoMining(Db db, long unitId, DateTime now) =>
        db.Execute("UPDATE units SET auto_mining = 1, collect = 0, collected_at = $now WHERE id = $id", ("$id", unitId), ("$now", now.Ticks));

    public static void Delete(Db db, long unitId) => db.Execute("DELETE FROM units WHERE id = $id", ("$id", unitId));

    /// <summary>Deletes the units left in a hangar and returns the diamonds that waited in them.</summary>
    public static long DeleteHangarUnits(Db db, long hangarId)
    {
        var waiting = db.Scalar<long?>("SELECT SUM(collect) FROM units WHERE hangar_id = $hangar", ("$hangar", hangarId)) ?? 0;
        db.Execute("DELETE FROM units WHERE hangar_id = $hangar", ("$hangar", hangarId));
        return waiting;
    }
}
