using System.Security.Cryptography;
using Qv.Server.Storage;

namespace Qv.Server.Game;

/// <summary>
/// Brings a player's units up to the present before a command looks at them: ended intervals fill
/// <c>Collect</c> (or pay out at once under auto-mining), and units and hangars past their lifespan go.
/// </summary>
internal static class Mining
{
    /// <summary>The yield of one ended interval: a drone draws between its two incomes, a radar yields its minimum.</summary>
    public static long Yield(Offer offer) =>
        offer.Kind == UnitKind.Drone && offer.IncomeMax > offer.IncomeMin
            ? RandomNumberGenerator.GetInt32((int)offer.IncomeMin, (int)offer.IncomeMax + 1)
            : offer.IncomeMin;

    /// <summary>Brings the player's units in the database up to <paramref name="now"/>.</summary>
    public static void Settle(Db db, long accountId, DateTime now) => Apply(db, accountId, Plan(UnitStore.AllOf(db, accountId), now));

    /// <summary>Whether <see cref="Settle"/> would find nothing to change in these units at <paramref name="now"/>.</summary>
    public static bool IsSettled(IReadOnlyList<OwnedUnit> units, DateTime now) => Plan(units, now).IsEmpty;

    private static Settlement Plan(IReadOnlyList<OwnedUnit> units, DateTime now)
    {
        var nowTicks = now.Ticks;
        var hangars = units.Where(u => u.Offer.Kind == UnitKind.Hangar).ToDictionary(u => u.Id);
        var changes = new List<(OwnedUnit Unit, bool Ends, long Collect, long CollectedAt)>();
        long credit = 0;

        foreach (var unit in units.Where(u => u.Offer.Kind != UnitKind.Hangar))
        {
            var end = unit.EndOfLife;
            if (unit.HangarId is { } hangarId && hangars.TryGetValue(hangarId, out var hangar))
            {
                end = Math.Min(end, hangar.EndOfLife);
            }

            // Only intervals that end while the unit is alive yield anything.
            var horizon = Math.Min(nowTicks, end);
            var interval = unit.Offer.MiningSpeed * TimeSpan.TicksPerMinute;
            var collect = unit.Collect;
            var collectedAt = unit.CollectedAt;

            if (interval > 0 && unit.AutoMining)
            {
                if (collect > 0)
                {
                    // What waited belongs to the interval that began at CollectedAt: pay it and move on.
                    credit += collect;
                    collect = 0;
                    collectedAt += interval;
                }

                while (collectedAt + interval <= horizon)
                {
                    credit += Yield(unit.Offer);
                    collectedAt += interval;
                }
            }
            else if (interval > 0 && collect == 0 && collectedAt + interval <= horizon)
            {
                collect = Yield(unit.Offer);
            }

            if (end <= nowTicks)
            {
                // Diamonds still waiting in a unit at its end are paid out, not lost.
                credit += collect;
                changes.Add((unit, true, collect, collectedAt));
            }
            else if (collect != unit.Collect || collectedAt != unit.CollectedAt)
            {
                changes.Add((unit, false, collect, collectedAt));
            }
        }

        return new Settlement(changes, hangars.Values.Where(h => h.EndOfLife <= nowTicks).ToList(), credit);
    }

    private static void Apply(Db db, long accountId, Settlement settlement)
    {
        var credit = settlement.Credit;
        foreach (var (unit, ends, collect, collectedAt) in settlement.Units)
        {
            if (ends)
            {
                UnitStore.Delete(db, unit.Id);
            }
            else
            {
                UnitStore.SetMining(db, unit.Id, collect, collectedAt);
            }
        }

        foreach (var hangar in settlement.EndedHangars)
        {
            credit += UnitStore.DeleteHangarUnits(db, hangar.Id);
            UnitStore.Delete(db, hangar.Id);
        }

        if (credit != 0)
        {
            AccountStore.AddDiamonds(db, accountId, credit);
        }
    }
}
