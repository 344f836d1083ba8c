/*
 * Exposes four POST routes for a player's hangars and units and holds the handlers behind them.
 * MapHangars passes each handler with a command name to CommandRunner.RunAsync, and the handler
 * works on the CommandContext it is given. A handler refuses at the first broken rule, before it
 * writes anything, and then changes the balance and the units table. The account id comes from the
 * context and not from a form field, and unit lookups are filtered by it.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qv.Server.Game;
using Qv.Server.Localisation;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;

namespace Qv.Server.Hangars;

/// <summary>Buying, collecting, auto-mining and removing hangars and units.</summary>
internal static class HangarEndpoints
{
    /// <summary>Each hangar bought makes the player premium for this long more.</summary>
    public static readonly TimeSpan PremiumPerHangar = TimeSpan.FromDays(30);

    /// <summary>
    /// ASP.NET Core fills in the two lambda parameters on each request, so CommandRunner has to be
    /// a registered service. The command name follows the route and not the method: Remove runs as
    /// "RemoveUnit".
    /// </summary>
    public static void MapHangars(this IEndpointRouteBuilder app)
    {
        app.MapPost("/request-CreateStructure", (HttpContext http, CommandRunner runner) => runner.RunAsync(http, "CreateStructure", CreateStructure));
        app.MapPost("/request-CollectDiamonds", (HttpContext http, CommandRunner runner) => runner.RunAsync(http, "CollectDiamonds", Collect));
        app.MapPost("/request-BuyAutoMining", (HttpContext http, CommandRunner runner) => runner.RunAsync(http, "BuyAutoMining", BuyAutoMining));
        app.MapPost("/request-RemoveUnit", (HttpContext http, CommandRunner runner) => runner.RunAsync(http, "RemoveUnit", Remove));
    }

    /// <summary>
    /// Checks the offer, then the hangar, then the price, so a player with several problems is told
    /// only of the first.
    /// </summary>
    private static Outcome CreateStructure(CommandContext c)
    {
        var db = c.Db;
        // The lambda around Offer.Read is needed because Read has an optional second parameter,
        // which a method group can't leave out.
        var offer = ParseId(c.Form["structureID"]) is { } offerId
            ? db.QuerySingle("SELECT " + Offer.Columns + " FROM offers o WHERE o.id = $id", r => Offer.Read(r), ("$id", offerId))
            : null;
        if (offer is null)
        {
            return c.Refused(DisplayAction.ExitPopupWindow, MessageKey.UnknownOffer);
        }

        var account = AccountStore.ById(db, c.AccountId)!;
        // Stays null when a hangar is bought, as only drones and radars stand in one.
        long? hangarId = null;
        if (offer.Kind != UnitKind.Hangar)
        {
            // The kind is checked as well as the owner, since the id of the player's own drone or
            // radar would also find a row.
            var hangar = ParseId(c.Form["userHangarID"]) is { } id ? OwnedUnitOf(c, id) : null;
            if (hangar is null || hangar.Offer.Kind != UnitKind.Hangar)
            {
                return c.Refused(DisplayAction.ExitPopupWindow, MessageKey.UnknownHangar);
            }

            // A Drone Bay ("D") refuses radars and a Radar Post ("R") refuses drones.
            if (!hangar.Offer.Accepts(offer.Kind))
            {
                return c.Refused(DisplayAction.ExitPopupWindow, MessageKey.WrongUnitType);
            }

            if (offer.Level > hangar.Offer.RdLevelMax)
            {
                return c.Refused(DisplayAction.ExitPopupWindow, MessageKey.LevelTooHigh);
            }

            // Counts the rows present, so a removed unit frees its slot as soon as its row is
            // gone. With 2 slots, a count of 2 is refused.
            var used = db.Scalar<long>("SELECT COUNT(*) FROM units WHERE hangar_id = $hangar", ("$hangar", hangar.Id));
            if (used >= hangar.Offer.Slots)
            {
                return c.Refused(DisplayAction.ExitPopupWindow, MessageKey.NoFreeSlot);
            }

            hangarId = hangar.Id;
        }

        if (account.Diamonds < offer.Price)
        {
            return c.Refused(DisplayAction.ExitPopupWindow, MessageKey.NotEnoughDiamonds);
        }

        AccountStore.AddDiamonds(db, c.AccountId, -offer.Price);
        // Both times start at now, so the lifespan and the first mining interval run from the
        // purchase.
        db.Execute("INSERT INTO units (account_id, offer_id, hangar_id, created_at, collected_at) VALUES ($account, $offer, $hangar, $now, $now)",
            ("$account", c.AccountId), ("$offer", offer.Id), ("$hangar", hangarId), ("$now", c.Now.Ticks));
        if (offer.Kind == UnitKind.Hangar)
        {
            // Premium time adds up: two hangars bought at the same moment give 60 days, as the
            // second counts from the end that the first one set.
            var from = Math.Max(account.PremiumUntil, c.Now.Ticks);
            db.Execute("UPDATE accounts SET premium_until = $until WHERE id = $id",
                ("$until", from + PremiumPerHangar.Ticks), ("$id", c.AccountId));
        }

        return Outcome.Done(DisplayAction.EnterHangarsDisplay, c.Text(MessageKey.Bought, offer.Name));
    }

    /// <summary>
    /// Empties a unit into the balance. Without auto-mining a unit holds one interval's yield and
    /// Mining.Settle adds nothing more while it waits, so collecting is what sets it working again.
    /// </summary>
    private static Outcome Collect(CommandContext c)
    {
        var unit = ParseId(c.Form["userUnitId"]) is { } id ? OwnedUnitOf(c, id) : null;
        // Hangars live in the same table, so a hangar's id can be found here and must be turned
        // away by kind.
        if (unit is null || unit.Offer.Kind == UnitKind.Hangar)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.UnknownUnit);
        }

        // Refusing here also protects the running interval: the update below sets collected_at to
        // now, which would throw away the minutes already mined.
        if (unit.Collect <= 0)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.NothingToCollect);
        }

        AccountStore.AddDiamonds(c.Db, c.AccountId, unit.Collect);
        c.Db.Execute("UPDATE units SET collect = 0, collected_at = $now WHERE id = $id", ("$now", c.Now.Ticks), ("$id", unit.Id));
        // The record was read before the update, so its Collect still holds the amount paid; 2500
        // is shown as 2.5, with the decimal separator of the player's language.
        return Outcome.Done(DisplayAction.DoNotChangeDisplay, c.Text(MessageKey.Collected, Amounts.Text(unit.Collect, c.Language.Culture())));
    }

    private static Outcome BuyAutoMining(CommandContext c)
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

        // Only the balance counts, not what waits in the unit: with 9 diamonds and 3 waiting, a
        // Scout Drone's cost of 10 is refused. With 10 and 3 the change is 3000 - 10000 = -7000,
        // which leaves 3 diamonds.
        if (AccountStore.ById(c.Db, c.AccountId)!.Diamonds < unit.Offer.AutoMiningCost)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.NotEnoughDiamonds);
        }

        // What waits is paid now and the first automatic interval starts now: the time the unit stood idle with
        // its one interval's yield waiting earns nothing more, as it would not without auto-mining.
        AccountStore.AddDiamonds(c.Db, c.AccountId, unit.Collect - unit.Offer.AutoMiningCost);
        // Clearing collect goes with the payment above: Mining.Settle pays whatever it finds there
        // once auto_mining is 1.
        c.Db.Execute(
            "UPDATE units SET auto_mining = 1, collect = 0, collected_at = $now WHERE id = $id",
            ("$id", unit.Id),
            ("$now", c.Now.Ticks));
        return Outcome.Done(DisplayAction.EnterHangarsDisplay, c.Text(MessageKey.AutoMiningBought, unit.Offer.Name));
    }

    /// <summary>
    /// Takes hangars and units alike. Premium time gained by buying a hangar is left as it is.
    /// </summary>
    private static Outcome Remove(CommandContext c)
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
            Mining.RemoveHangarUnits(c.Db, unit.Id, ref credit);
        }

        // Hangars, drones and radars are all rows of units, so one delete serves each kind.
        c.Db.Execute("DELETE FROM units WHERE id = $id", ("$id", unit.Id));
        // The credit can be 0, which leaves the balance unchanged.
        AccountStore.AddDiamonds(c.Db, c.AccountId, credit);
        return Outcome.Done(DisplayAction.EnterHangarsDisplay, c.Text(MessageKey.Removed, unit.Offer.Name));
    }

    /// <summary>
    /// Joins the offer to the row, so callers can check kind and cost without another query. Null
    /// covers both a missing id and another player's, and the refusals don't tell them apart.
    /// </summary>
    private static OwnedUnit? OwnedUnitOf(CommandContext c, long id) =>
        c.Db.QuerySingle(OwnedUnit.Select + "WHERE u.id = $id AND u.account_id = $account", OwnedUnit.Read,
            ("$id", id), ("$account", c.AccountId));

    /// <summary>
    /// The invariant culture keeps parsing independent of the server's locale. "12" and "-12"
    /// parse; null, "", " 12", "1,000" and numbers beyond a long give null, which callers treat as
    /// an unknown id.
    /// </summary>
    private static long? ParseId(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) ? id : null;
}
