/*
 * Exposes two POST routes through which one player hands diamonds to another by code. Both run
 * their handler through CommandRunner: Generate stores a code for the giver without touching the
 * balance, and Confirm handles the receiver's two steps, chosen by the flag field. CONFIRM writes
 * the code into accounts.pending_cashout_code. CASHOUT requires it there, then moves the diamonds,
 * logs the transaction, closes the code and clears the pending mark.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qv.Server.Game;
using Qv.Server.Localisation;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;
using Qv.Server.Push;

namespace Qv.Server.Vault;

/// <summary>Transfer codes: the giver makes one, the receiver confirms it and then cashes it out.</summary>
internal static class VaultEndpoints
{
    public static void MapVault(this IEndpointRouteBuilder app)
    {
        app.MapPost("/request-GenerateSafeCode", (HttpContext http, CommandRunner runner) => runner.RunAsync(http, "GenerateSafeCode", Generate));
        app.MapPost("/request-ConfirmSafeCode", (HttpContext http, CommandRunner runner) => runner.RunAsync(http, "ConfirmSafeCode", Confirm));
    }

    private static Outcome Generate(CommandContext c)
    {
        // An expired code does not block: once an hour has passed, a new one can be made even if
        // the old was not redeemed.
        if (TransferCodes.OpenCodeOf(c.Db, c.AccountId, c.Now) is not null)
        {
            return c.Refused(DisplayAction.EnterCodePopup, MessageKey.CodeAlreadyOpen);
        }

        var amount = Amounts.Parse(c.Form["amount"]);
        // Text that cannot be read gives null and shares one message with zero and negative
        // amounts.
        if (amount is null or <= 0)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.InvalidAmount);
        }

        if (AccountStore.ById(c.Db, c.AccountId)!.Diamonds < amount)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.NotEnoughDiamonds);
        }

        TransferCodes.Create(c.Db, c.AccountId, amount.Value, c.Now);
        return Outcome.Done(DisplayAction.EnterCodePopup, c.Text(MessageKey.CodeCreated));
    }

    private static Outcome Confirm(CommandContext c)
    {
        var flag = c.Form["flag"]?.Trim().ToUpperInvariant();
        // A missing flag stays null, matches neither word and is refused here.
        if (flag is not ("CONFIRM" or "CASHOUT"))
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.UnknownFlag);
        }

        var cashOut = flag == "CASHOUT";
        // A refused CASHOUT answers with ExitPopupWindow, while a refused CONFIRM leaves the
        // display as it is.
        var refusedDisplay = cashOut ? DisplayAction.ExitPopupWindow : DisplayAction.DoNotChangeDisplay;
        var text = c.Form["code"] ?? "";
        // Find normalises again by itself; doing it here first lets text of the wrong length be
        // refused without a query.
        var code = TransferCodes.Normalise(text).Length == TransferCodes.Length ? TransferCodes.Find(c.Db, text) : null;
        // Unknown, redeemed and expired codes share one message; a code exactly 60 minutes old
        // already counts as expired.
        if (code is null || !code.IsOpen(c.Now))
        {
            return c.Refused(refusedDisplay, MessageKey.CodeInvalid);
        }

        if (code.OwnerId == c.AccountId)
        {
            return c.Refused(refusedDisplay, MessageKey.CodeOwn);
        }

        var account = AccountStore.ById(c.Db, c.AccountId)!;
        if (!cashOut)
        {
            c.Db.Execute("UPDATE accounts SET pending_cashout_code = $code WHERE id = $id", ("$code", code.Code), ("$id", c.AccountId));
            return Outcome.Done(DisplayAction.EnterCashoutCodePopup);
        }

        // A CASHOUT without an earlier CONFIRM of this same code stops here, before either balance
        // is touched.
        if (account.PendingCashoutCode != code.Code)
        {
            return c.Refused(refusedDisplay, MessageKey.CodeNotConfirmed);
        }

        // The giver's balance is checked again now: it may have been spent since the code was made.
        Mining.Settle(c.Db, code.OwnerId, c.Now);
        if (AccountStore.ById(c.Db, code.OwnerId)!.Diamonds < code.Amount)
        {
            return c.Refused(refusedDisplay, MessageKey.GiverCannotCover);
        }

        AccountStore.AddDiamonds(c.Db, code.OwnerId, -code.Amount);
        AccountStore.AddDiamonds(c.Db, c.AccountId, code.Amount);
        c.Db.Execute("INSERT INTO transactions (from_id, to_id, amount, created_at) VALUES ($from, $to, $amount, $now)",
            ("$from", code.OwnerId), ("$to", c.AccountId), ("$amount", code.Amount), ("$now", c.Now.Ticks));
        // With redeemed_by set, IsOpen is false from now on, so another CASHOUT of this code is
        // refused above.
        c.Db.Execute("UPDATE transfer_codes SET redeemed_by = $by, redeemed_at = $now WHERE code = $code",
            ("$by", c.AccountId), ("$now", c.Now.Ticks), ("$code", code.Code));
        c.Db.Execute("UPDATE accounts SET pending_cashout_code = NULL WHERE id = $id", ("$id", c.AccountId));
        // The pushed amount is written in the invariant culture, the reply below in that of the
        // receiver's language.
        c.Push(PushMessage.ValutReceive(code.OwnerId, c.AccountId, Amounts.Text(code.Amount, CultureInfo.InvariantCulture)));
        return Outcome.Done(DisplayAction.EnterSafeDisplay, c.Text(MessageKey.CashedOut, Amounts.Text(code.Amount, c.Language.Culture())));
    }
}
