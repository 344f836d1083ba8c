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

    /// <summary>Settles the player's units as of <paramref name="now"/>; returns them as read when none had to change, else null.</summary>
    public static List<OwnedUnit>? Settle(Db db, long accountId, DateTime now)
    {
        var nowTicks = now.Ticks;
        var units = UnitStore.AllOf(db, accountId);
        var hangars = units.Where(u => u.Offer.Kind == UnitKind.Hangar).ToDictionary(u => u.Id);
        long credit = 0;
        var changed = false;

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
                UnitStore.Delete(db, unit.Id);
                changed = true;
            }
            else if (collect != unit.Collect || collectedAt != unit.CollectedAt)
            {
                UnitStore.SetMining(db, unit.Id, collect, collectedAt);
                changed = true;
            }
        }

        foreach (var hangar in hangars.Values.Where(h => h.EndOfLife <= nowTicks))
        {
            credit += UnitStore.DeleteHangarUnits(db, hangar.Id);
            UnitStore.Delete(db, hangar.Id);
            changed = true;
        }

        if (credit != 0)
        {
            AccountStore.AddDiamonds(db, accountId, credit);
            changed = true;
        }

        return changed ? null : units;
    }
}
