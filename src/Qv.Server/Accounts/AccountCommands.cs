using Qv.Server.Game;
using Qv.Server.Hosting;
using Qv.Server.Identity;
using Qv.Server.Localisation;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;
using Qv.Server.Security;
using Qv.Server.Storage;

namespace Qv.Server.Accounts;

/// <summary>Registration, e-mail login, password change and recovery.</summary>
internal static class AccountCommands
{
    public static async Task<RequestResult> RegisterAsync(CommandRequest request)
    {
        var (form, runner, language) = (request.Form, request.Runner, request.Language);
        var email = form["email"]?.Trim();
        var password = form["password"];
        if (!Credentials.IsEmail(email))
        {
            return CommandRunner.Refusal(DisplayAction.EnterRegistrationDisplay, MessageKey.InvalidEmail, language);
        }

        if (Credentials.CheckPassword(password) is { } weak)
        {
            return CommandRunner.Refusal(DisplayAction.EnterRegistrationDisplay, weak, language);
        }

        var hash = Credentials.Hash(password!);
        return await runner.Database.RunAsync(db =>
        {
            if (AccountStore.ByEmail(db, email!) is not null)
            {
                return CommandRunner.Refusal(DisplayAction.EnterRegistrationDisplay, MessageKey.EmailTaken, language);
            }

            var now = runner.Clock.Now;
            var id = AccountStore.Create(db, email!, hash, now);
            return runner.OpenSession(db, id, now, form.PushToken,
                Outcome.Done(DisplayAction.EnterRecommendDisplay, Messages.Get(MessageKey.Registered, language)), language);
        });
    }

    public static async Task<RequestResult> AuthenticateAsync(CommandRequest request)
    {
        var (form, runner) = (request.Form, request.Runner);
        var email = form["email"]?.Trim() ?? "";
        var account = await runner.Database.RunAsync(db => AccountStore.ByEmail(db, email));

        // The hash check runs outside the database lock: it is slow on purpose.
        if (account is null || !Credentials.Verify(form["password"], account.PasswordHash))
        {
            return CommandRunner.Refusal(DisplayAction.EnterLoginDisplay, MessageKey.LoginFailed, request.Language);
        }

        return await runner.Database.RunAsync(db =>
            runner.OpenSession(db, account.Id, runner.Clock.Now, form.PushToken, Outcome.Done(DisplayAction.EnterHangarsDisplay), form.Language));
    }

    public static async Task<RequestResult> RecoverAsync(CommandRequest request)
    {
        var (form, runner, language) = (request.Form, request.Runner, request.Language);
        var email = form["email"]?.Trim();
        if (!Credentials.IsEmail(email))
        {
            return CommandRunner.Refusal(DisplayAction.DoNotChangeDisplay, MessageKey.InvalidEmail, language);
        }

        var now = runner.Clock.Now;
        // Made before the lookup because both the stored reset and the mailed link need the same
        // token; for an unknown address it is simply dropped.
        var token = SecureTokens.NewUrlToken();
        var account = await runner.Database.RunAsync(db =>
        {
            var found = AccountStore.ByEmail(db, email!);
            if (found is not null)
            {
                PasswordResets.Create(db, found.Id, token, now);
            }

            return found;
        });

        if (account is not null)
        {
            var link = ResetLinkBase(request) + "reset-password?token=" + token + "&lang=" + language.Code();
            var (subject, body) = language == Language.Polish
                ? ("Nowe hasło", $"Aby ustawić nowe hasło, otwórz w ciągu 60 minut ten link:\n{link}\n\nJeśli to nie Ty prosiłeś o zmianę, zignoruj tę wiadomość.")
                : ("Set a new password", $"To set a new password, open this link within 60 minutes:\n{link}\n\nIf you did not ask for this, ignore this message.");
            // The mail goes to the address stored with the account, and only after the database
            // run has ended, so writing the outbox does not hold up the database.
            request.Service<Outbox>().Send(account.Email, subject, body, now);
        }

        // The same answer whether or not the account exists.
        return CommandRunner.Refusal(Outcome.Done(DisplayAction.EnterLoginDisplay, Messages.Get(MessageKey.RecoverySent, language)));
    }

    public static async Task<RequestResult> UpdatePasswordAsync(CommandRequest request)
    {
        var (form, runner) = (request.Form, request.Runner);

        // The session is checked before the hash: a request without one must not cost the server a bcrypt run.
        if (runner.SessionRefusal(form) is { } noSession)
        {
            return noSession;
        }

        var password = form["password"];
        var refusal = password != form["passwordConfirm"] ? MessageKey.PasswordsDiffer : Credentials.CheckPassword(password);

        // Hash before entering the transaction, and only for a password that will be taken.
        var hash = refusal is null ? Credentials.Hash(password!) : null;
        return await runner.RunAsync("UpdatePassword", form, context =>
        {
            if (refusal is { } key)
            {
                return context.Refused(DisplayAction.DoNotChangeDisplay, key);
            }

            AccountStore.SetPasswordHash(context.Db, context.AccountId, hash!);
            Sessions.EndOthers(context.Db, runner.SessionBook, context.AccountId, context.SessionId);
            EndSignInCredentials(context.Db, context.AccountId);
            return Outcome.Done(DisplayAction.EnterAccountDisplay, context.Text(MessageKey.PasswordChanged));
        }, request.Http.RequestAborted);
    }

    /// <summary>
    /// Logout: ends the form's session, so that the id is refused from then on, and answers with the welcome
    /// display and no state. A session that is already gone is answered the same way.
    /// </summary>
    public static async Task<RequestResult> LogoutAsync(CommandRequest request)
    {
        var (form, runner) = (request.Form, request.Runner);
        if (form.SessionId is { Length: SecureTokens.SessionIdLength } sessionId)
        {
            await runner.Database.RunAsync(db =>
            {
                Sessions.End(db, runner.SessionBook, sessionId);
                return true;
            }, request.Http.RequestAborted);
        }

        return CommandRunner.Refusal(Outcome.Done(DisplayAction.EnterWelcomeDisplay));
    }

    /// <summary>A new password ends the sign-in provider's refresh credentials of the account's address too.</summary>
    internal static void EndSignInCredentials(Db db, long accountId)
    {
        if (AccountStore.ById(db, accountId) is { } account)
        {
            RefreshTokens.EndAll(db, account.Email);
        }
    }

    /// <summary>The configured base address of reset links, else the server's own; ends in "/".</summary>
    private static string ResetLinkBase(CommandRequest request)
    {
        // A blank setting counts as not configured. RecoverAsync appends "reset-password?token="
        // directly to the result, which is why the closing slash matters.
        var configured = request.Runner.Options.ResetLinkBaseAddress;
        var address = string.IsNullOrWhiteSpace(configured) ? request.Service<ServerAddress>().Base : configured.Trim();
        return address.EndsWith('/') ? address : address + "/";
    }
}
