/*
 * Handles the player's form commands that change hangars and units. Each handler parses ids from
 * the form, loads the row only if the player owns it, and finishes its refusals before its first
 * write, so a refused command changes nothing here. Balances, prices and waiting yields are all
 * thousandths of a diamond and combine without conversion. The handlers do not settle mining
 * themselves: they act on the Collect value as it is stored.
 */
using System.Globalization;
using Qv.Server.Game;
using Qv.Server.Localisation;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;

namespace Qv.Server.Hangars;

/// <summary>Buying, collecting, auto-mining and removing hangars and units.</summary>
internal static class HangarCommands
{
    /// <summary>Each hangar bought makes the player premium for this long more.</summary>
    public static readonly TimeSpan PremiumPerHangar = TimeSpan.FromDays(30);

    /// <summary>
    /// Buys a hangar, or a unit into a hangar the player owns. The price comes from the offer's
    /// row, and the form supplies only ids.
    /// </summary>
    public static Outcome CreateStructure(CommandContext c)
    {
        var db = c.Db;
        var offer = ParseId(c.Form["structureID"]) is { } offerId ? OfferStore.Find(db, offerId) : null;
        if (offer is null)
        {
            return c.Refused(DisplayAction.ExitPopupWindow, MessageKey.UnknownOffer);
        }

        var account = AccountStore.ById(db, c.AccountId)!;
        long? hangarId = null;
        if (offer.Kind != UnitKind.Hangar)
        {
            var hangar = ParseId(c.Form["userHangarID"]) is { } id ? OwnedUnitOf(c, id) : null;
            if (hangar is null || hangar.Offer.Kind != UnitKind.Hangar)
            {
                return c.Refused(DisplayAction.ExitPopupWindow, MessageKey.UnknownHangar);
            }

            if (!hangar.Offer.Accepts(offer.Kind))
            {
                return c.Refused(DisplayAction.ExitPopupWindow, MessageKey.WrongUnitType);
            }

            // The hangar's RdLevelMax caps the unit's level, not the hangar's own level: a level 2
            // drone fits a level 2 hangar whose cap is 2, a level 3 drone does not.
            if (offer.Level > hangar.Offer.RdLevelMax)
            {
                return c.Refused(DisplayAction.ExitPopupWindow, MessageKey.LevelTooHigh);
            }

            // Counted before the insert, so a hangar with 2 slots refuses once it holds 2 units.
            if (UnitStore.CountIn(db, hangar.Id) >= hangar.Offer.Slots)
            {
                return c.Refused(DisplayAction.ExitPopupWindow, MessageKey.NoFreeSlot);
            }

            // Stays null when a hangar is bought, since a hangar stands in no other.
            hangarId = hangar.Id;
        }

        if (account.Diamonds < offer.Price)
        {
            return c.Refused(DisplayAction.ExitPopupWindow, MessageKey.NotEnoughDiamonds);
        }

        AccountStore.AddDiamonds(db, c.AccountId, -offer.Price);
        UnitStore.Add(db, c.AccountId, offer, hangarId, c.Now);
        if (offer.Kind == UnitKind.Hangar)
        {
            // Premium time adds up: with 10 days left, a purchase gives 40 days from now; when it
            // has lapsed, 30 days from now rather than from the old end.
            var from = Math.Max(account.PremiumUntil, c.Now.Ticks);
            AccountStore.SetPremiumUntil(db, c.AccountId, from + PremiumPerHangar.Ticks);
        }

        return Outcome.Done(DisplayAction.EnterHangarsDisplay, c.Text(MessageKey.Bought, Catalogue.FullName(offer, c.Language)));
    }

    /// <summary>
    /// Pays out the yield waiting in one unit; hangars are refused as unknown units because they
    /// mine nothing.
    /// </summary>
    public static Outcome Collect(CommandContext c)
    {
        var unit = ParseId(c.Form["userUnitId"]) is { } id ? OwnedUnitOf(c, id) : null;
        if (unit is null || unit.Offer.Kind == UnitKind.Hangar)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.UnknownUnit);
        }

        if (unit.Collect <= 0)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.NothingToCollect);
        }

        AccountStore.AddDiamonds(c.Db, c.AccountId, unit.Collect);
        // Emptying the unit and moving its interval start to now go together. With the old start
        // kept, an interval already over would yield again at the next settlement.
        UnitStore.SetMining(c.Db, unit.Id, 0, c.Now.Ticks);
        return Outcome.Done(DisplayAction.DoNotChangeDisplay, c.Text(MessageKey.Collected, Amounts.Text(unit.Collect, c.Language.Culture())));
    }

    /// <summary>
    /// Switches one drone or radar to automatic payout for its offer's AutoMiningCost, once per
    /// unit.
    /// </summary>
    public static Outcome BuyAutoMining(CommandContext c)
    {
        var unit = ParseId(c.Form["unitId"]) is { } id ? OwnedUnitOf(c, id) : null;
        if (unit is null)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.UnknownUnit);
        }

        if (unit.Offer.Kind == UnitKind.Hangar)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.AutoMiningOnlyForUnits);
        }

        if (unit.AutoMining)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.AutoMiningAlreadyActive);
        }

        if (AccountStore.ById(c.Db, c.AccountId)!.Diamonds < unit.Offer.AutoMiningCost)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.NotEnoughDiamonds);
        }

        // What waits is paid now and the first automatic interval starts now: the time the unit stood idle with
        // its one interval's yield waiting earns nothing more, as it would not without auto-mining.
        AccountStore.AddDiamonds(c.Db, c.AccountId, unit.Collect - unit.Offer.AutoMiningCost);
        // Also sets the stored yield to zero, so the amount just credited is not paid again by the
        // next settlement.
        UnitStore.StartAutoMining(c.Db, unit.Id, c.Now);
        return Outcome.Done(DisplayAction.EnterHangarsDisplay, c.Text(MessageKey.AutoMiningBought, Catalogue.FullName(unit.Offer, c.Language)));
    }

    /// <summary>
    /// Removes a unit, or a hangar together with all units inside it.
    /// </summary>
    public static Outcome Remove(CommandContext c)
    {
        var unit = ParseId(c.Form["unitId"]) is { } id ? OwnedUnitOf(c, id) : null;
        if (unit is null)
        {
            return c.Refused(DisplayAction.ExitPopupWindow, MessageKey.UnknownUnit);
        }

        // Waiting diamonds go to the player; the price is not refunded.
        var credit = unit.Collect;
        if (unit.Offer.Kind == UnitKind.Hangar)
        {
            // Must run before the hangar's own row goes: it sums the yields waiting in the units,
            // then deletes them. Units holding 2000 and 3000 add 5000 to the credit.
            credit += UnitStore.DeleteHangarUnits(c.Db, unit.Id);
        }

        UnitStore.Delete(c.Db, unit.Id);
        AccountStore.AddDiamonds(c.Db, c.AccountId, credit);
        return Outcome.Done(DisplayAction.EnterHangarsDisplay, c.Text(MessageKey.Removed, Catalogue.FullName(unit.Offer, c.Language)));
    }

    /// <summary>
    /// Limits the lookup to the caller's account, so another player's id gives null just as a
    /// missing one does.
    /// </summary>
    private static OwnedUnit? OwnedUnitOf(CommandContext c, long id) => UnitStore.OwnedBy(c.Db, id, c.AccountId);

    /// <summary>
    /// Null for missing text, spaces, non-digits or a number beyond the range of long, which the
    /// handlers answer like an id that matches nothing.
    /// </summary>
    private static long? ParseId(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) ? id : null;
}
