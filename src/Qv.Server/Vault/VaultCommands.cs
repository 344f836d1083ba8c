/*
 * Moves diamonds between two players by a short code, over three requests. Generate stores a code
 * for an amount the giver holds but takes nothing from the balance yet. ConfirmAsync serves both
 * of the receiver's steps, passing the attempt limiter before Confirm runs through the command
 * runner. CONFIRM notes the code as pending on the receiver's account, and CASHOUT pays only when
 * that pending code matches.
 */
using Qv.Server.Game;
using Qv.Server.Localisation;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;
using Qv.Server.Push;

namespace Qv.Server.Vault;

/// <summary>Transfer codes: the giver makes one, the receiver confirms it and then cashes it out.</summary>
internal static class VaultCommands
{
    public static Outcome Generate(CommandContext c)
    {
        // Comes before the amount is read: a player with an open code gets this answer whatever
        // amount was sent.
        if (TransferCodes.OpenCodeOf(c.Db, c.AccountId, c.Now) is not null)
        {
            return c.Refused(DisplayAction.EnterCodePopup, MessageKey.CodeAlreadyOpen);
        }

        var text = c.Form["amount"];
        if (string.IsNullOrWhiteSpace(text))
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.InvalidAmount);
        }

        // "1e3", "1e308", "Infinity" or "0x10" are numbers to some readers but not amounts: the player is told so.
        var amount = Amounts.Parse(text);
        // Blank text was refused above, so null here means text that Amounts.Parse could not read.
        if (amount is null)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.AmountNotDecimal);
        }

        if (amount <= 0)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.InvalidAmount);
        }

        // Holding exactly the amount is enough: 50 diamonds cover a code for 50.
        if (AccountStore.ById(c.Db, c.AccountId)!.Diamonds < amount)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.NotEnoughDiamonds);
        }

        TransferCodes.Create(c.Db, c.AccountId, amount.Value, c.Now);
        return Outcome.Done(DisplayAction.EnterCodePopup, c.Text(MessageKey.CodeCreated));
    }

    /// <summary>Both steps of a confirmation count against the per-session and per-address limits before the code is looked at.</summary>
    public static async Task<RequestResult> ConfirmAsync(CommandRequest request)
    {
        // Runs ahead of the runner, so an attempt over the limit never reaches Confirm or the code
        // lookup.
        if (!request.Service<CodeConfirmationLimiter>().TryAcquire(request.ClientAddress, request.Form.SessionId))
        {
            request.Http.Response.Headers.RetryAfter = "60";
            return CommandRunner.Refusal(DisplayAction.DoNotChangeDisplay, MessageKey.TooManyAttempts, request.Language);
        }

        return await request.Runner.RunAsync("ConfirmSafeCode", request.Form, Confirm, request.Http.RequestAborted);
    }

    private static Outcome Confirm(CommandContext c)
    {
        var flag = c.Form["flag"]?.Trim().ToUpperInvariant();
        if (flag is not ("CONFIRM" or "CASHOUT"))
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.UnknownFlag);
        }

        var cashOut = flag == "CASHOUT";
        var refusedDisplay = cashOut ? DisplayAction.ExitPopupWindow : DisplayAction.DoNotChangeDisplay;
        var text = c.Form["code"] ?? "";
        // Normalises before measuring, so "abc d23" counts as the six characters ABCD23 and is
        // looked up; any other length skips the query.
        var code = TransferCodes.Normalise(text).Length == TransferCodes.Length ? TransferCodes.Find(c.Db, text) : null;
        // Tested before age, so a code both redeemed and over an hour old is reported as invalid,
        // not expired.
        if (code is null || code.RedeemedBy is not null)
        {
            return c.Refused(refusedDisplay, MessageKey.CodeInvalid);
        }

        // Redeemed codes are already ruled out, so only age can fail here: a code made at 12:00 is
        // expired from 13:00 exactly.
        if (!code.IsOpen(c.Now))
        {
            return c.Refused(refusedDisplay, MessageKey.CodeExpired);
        }

        if (code.OwnerId == c.AccountId)
        {
            return c.Refused(refusedDisplay, MessageKey.CodeOwn);
        }

        var account = AccountStore.ById(c.Db, c.AccountId)!;
        if (!cashOut)
        {
            AccountStore.SetPendingCashout(c.Db, c.AccountId, code.Code);
            return Outcome.Done(DisplayAction.EnterCashoutCodePopup);
        }

        // The account holds one pending code, so confirming a second code replaces the first,
        // which must then be confirmed again.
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

        // The same amount leaves one balance and enters the other; the redeemed mark set below
        // makes a later lookup of this code end in CodeInvalid.
        AccountStore.AddDiamonds(c.Db, code.OwnerId, -code.Amount);
        AccountStore.AddDiamonds(c.Db, c.AccountId, code.Amount);
        TransactionStore.Record(c.Db, code.OwnerId, c.AccountId, code.Amount, c.Now);
        TransferCodes.Redeem(c.Db, code.Code, c.AccountId, c.Now);
        AccountStore.SetPendingCashout(c.Db, c.AccountId, null);
        c.Push(PushMessage.ValutReceive(code.OwnerId, c.AccountId, Amounts.ClientText(code.Amount)));
        return Outcome.Done(DisplayAction.EnterSafeDisplay, c.Text(MessageKey.CashedOut, Amounts.Text(code.Amount, c.Language.Culture())));
    }
}
