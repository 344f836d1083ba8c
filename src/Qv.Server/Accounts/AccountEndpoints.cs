/*
 * Serves the account requests over HTTP: MapAccounts ties the routes to handlers that read the
 * form, check it, work in the database and turn the result into a reply. Registration and login
 * finish by opening a session through the CommandRunner. Recovery stores the hash of a fresh token
 * and sends the token itself in a mailed link. The password change and the refresh run as named
 * commands through runner.RunAsync, which gives their callbacks the account context. Passwords are
 * hashed or verified outside the database callbacks, because that work is slow and would hold the
 * database lock.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qv.Server.Game;
using Qv.Server.Localisation;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;
using Qv.Server.Security;

namespace Qv.Server.Accounts;

/// <summary>Registration, e-mail login, password change and recovery, and the plain refresh.</summary>
internal static class AccountEndpoints
{
    /// <summary>
    /// The mail text in RecoverAsync spells out 60 minutes by itself, so a different lifetime here
    /// must be carried over to both language versions there.
    /// </summary>
    public static readonly TimeSpan ResetLinkLifetime = TimeSpan.FromMinutes(60);

    /// <summary>
    /// Login and recovery carry their own rate limits: the first costs a bcrypt check, the second
    /// sends mail, and neither needs a session.
    /// </summary>
    public static void MapAccounts(this IEndpointRouteBuilder app)
    {
        app.MapPost("/request-RegisterNewAccount", RegisterAsync);
        app.MapPost("/request-AuthenticateWithAnEmailAndPassword", AuthenticateAsync).RequireRateLimiting(RateLimits.Login);
        app.MapPost("/request-RecoverPassword", RecoverAsync).RequireRateLimiting(RateLimits.Recovery);
        app.MapPost("/request-UpdatePassword", UpdatePasswordAsync);
        // The callback ignores its context and changes nothing; the request exists for the reply
        // that the runner builds around the outcome.
        app.MapPost("/request-GetUserData", (HttpContext http, CommandRunner runner) =>
            runner.RunAsync(http, "GetUserData", _ => Outcome.Done(DisplayAction.DoNotChangeDisplay)));
    }

    private static async Task<IResult> RegisterAsync(HttpContext http, CommandRunner runner)
    {
        var form = await CommandForm.ReadAsync(http.Request);
        var language = form.Language;
        var email = form["email"]?.Trim();
        var password = form["password"];
        if (!Credentials.IsEmail(email))
        {
            return Refuse(DisplayAction.EnterRegistrationDisplay, MessageKey.InvalidEmail, language);
        }

        // A null result means the password is acceptable; otherwise the key names the reason and
        // is shown on the registration display.
        if (Credentials.CheckPassword(password) is { } weak)
        {
            return Refuse(DisplayAction.EnterRegistrationDisplay, weak, language);
        }

        var hash = Credentials.Hash(password!);
        // The callback returns a RequestResult for both the taken address and the new account, and
        // Reply converts it once the database run is over. Checking and creating in the same run
        // keeps two requests from both finding the address free.
        var reply = await runner.Database.RunAsync(db =>
        {
            if (AccountStore.ByEmail(db, email!) is not null)
            {
                return CommandRunner.Refusal(Outcome.Refused(DisplayAction.EnterRegistrationDisplay, MessageKey.EmailTaken, language));
            }

            var now = runner.Clock.Now;
            var id = AccountStore.Create(db, email!, hash, now);
            return runner.OpenSession(db, id, now, form.PushToken,
                Outcome.Done(DisplayAction.EnterRecommendDisplay, Messages.Get(MessageKey.Registered, language)));
        });
        return CommandRunner.Reply(reply);
    }

    private static async Task<IResult> AuthenticateAsync(HttpContext http, CommandRunner runner)
    {
        var form = await CommandForm.ReadAsync(http.Request);
        var email = form["email"]?.Trim() ?? "";
        var account = await runner.Database.RunAsync(db => AccountStore.ByEmail(db, email));

        // The hash check runs outside the database lock: it is slow on purpose.
        if (account is null || !Credentials.Verify(form["password"], account.PasswordHash))
        {
            return Refuse(DisplayAction.EnterLoginDisplay, MessageKey.LoginFailed, form.Language);
        }

        // A second, short database run opens the session, using the account id from the first one,
        // since the password check in between must not hold the lock.
        var reply = await runner.Database.RunAsync(db =>
            runner.OpenSession(db, account.Id, runner.Clock.Now, form.PushToken, Outcome.Done(DisplayAction.EnterHangarsDisplay)));
        return CommandRunner.Reply(reply);
    }

    private static async Task<IResult> RecoverAsync(HttpContext http, CommandRunner runner, Outbox outbox)
    {
        var form = await CommandForm.ReadAsync(http.Request);
        var language = form.Language;
        var email = form["email"]?.Trim();
        if (!Credentials.IsEmail(email))
        {
            return Refuse(DisplayAction.DoNotChangeDisplay, MessageKey.InvalidEmail, language);
        }

        // One reading of the clock serves both the stored creation time and the date of the mail,
        // so the two agree.
        var now = runner.Clock.Now;
        var token = SecureTokens.NewUrlToken();
        var account = await runner.Database.RunAsync(db =>
        {
            var found = AccountStore.ByEmail(db, email!);
            if (found is not null)
            {
                // Only the token's hash is stored, so a later lookup must hash the token from the
                // link in the same way. The creation time is kept in ticks, and an expiry check
                // has to compare in that unit.
                db.Execute("INSERT INTO password_resets (token_hash, account_id, created_at) VALUES ($hash, $account, $now)",
                    ("$hash", SecureTokens.Hash(token)), ("$account", found.Id), ("$now", now.Ticks));
            }

            // The account is handed out of the callback so that the mail can be sent after the
            // database work; null means that no reset was stored and no mail follows.
            return found;
        });

        if (account is not null)
        {
            var link = $"{http.Request.Scheme}://{http.Request.Host}/reset-password?token={token}&lang={language.Code()}";
            var (subject, body) = language == Language.Polish
                ? ("Nowe hasło", $"Aby ustawić nowe hasło, otwórz w ciągu 60 minut ten link:\n{link}\n\nJeśli to nie Ty prosiłeś o zmianę, zignoruj tę wiadomość.")
                : ("Set a new password", $"To set a new password, open this link within 60 minutes:\n{link}\n\nIf you did not ask for this, ignore this message.");
            outbox.Send(account.Email, subject, body, now);
        }

        // The same answer whether or not the account exists.
        return CommandRunner.Reply(CommandRunner.Refusal(
            Outcome.Done(DisplayAction.EnterLoginDisplay, Messages.Get(MessageKey.RecoverySent, language))));
    }

    private static async Task<IResult> UpdatePasswordAsync(HttpContext http, CommandRunner runner)
    {
        var form = await CommandForm.ReadAsync(http.Request);
        var password = form["password"];
        // The upper limit counts UTF-8 bytes, not characters: 40 times "ą" is 80 bytes, more than
        // 72, and gives PasswordTooLong although it is only 40 characters long.
        var refusal = password != form["passwordConfirm"] ? MessageKey.PasswordsDiffer : Credentials.CheckPassword(password);

        // Hash before entering the transaction, and only for a password that will be taken.
        var hash = refusal is null ? Credentials.Hash(password!) : null;
        return await runner.RunAsync(http, "UpdatePassword", form, context =>
        {
            // Leaving here on a refusal is what makes hash! valid below, because a hash was made
            // only when there was no refusal.
            if (refusal is { } key)
            {
                return context.Refused(DisplayAction.DoNotChangeDisplay, key);
            }

            AccountStore.SetPasswordHash(context.Db, context.AccountId, hash!);
            // Ends the account's sessions except the one making this request, so a device logged
            // in earlier has to log in with the new password.
            Sessions.EndOthers(context.Db, context.AccountId, context.SessionId);
            return Outcome.Done(DisplayAction.EnterAccountDisplay, context.Text(MessageKey.PasswordChanged));
        });
    }

    /// <summary>
    /// Shorthand for refusals decided outside a database callback. Inside one, the unwrapped
    /// CommandRunner.Refusal is returned instead, as Reply is applied afterwards.
    /// </summary>
    private static IResult Refuse(DisplayAction display, MessageKey key, Language language) =>
        CommandRunner.Reply(CommandRunner.Refusal(Outcome.Refused(display, key, language)));
}
