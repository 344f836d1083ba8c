/*
 * Lets a player set a new password through a recovery link: GET shows the form while the link's
 * token still leads to an account, and POST checks the form and stores the new hash. The token
 * travels from the query through a hidden field into the POST, which looks it up afresh and does
 * not rely on an earlier GET. The POST runs its cheap checks first, then the slow hash, then a
 * second lookup in the same database call as the writes.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qv.Server.Game;
using Qv.Server.Localisation;
using Qv.Server.Pages;
using Qv.Server.Protocol;

namespace Qv.Server.Accounts;

/// <summary>The page behind the recovery link: a form for the new password, usable once within an hour.</summary>
internal static class PasswordResetEndpoints
{
    public static void MapPasswordReset(this IEndpointRouteBuilder app)
    {
        app.MapGet("/reset-password", async (HttpContext http, CommandRunner runner) =>
        {
            var language = PageEndpoints.PageLanguage(http);
            var token = http.Request.Query["token"].ToString();
            // This lookup only reads, so opening or reloading the page does not use up the link.
            var valid = await runner.Database.RunAsync(db => PasswordResets.AccountOf(db, token, runner.Clock.Now) is not null);
            return valid ? Form(language, token, null) : Invalid(language);
        });

        app.MapPost("/reset-password", async (HttpContext http, CommandRunner runner) =>
        {
            var form = await CommandForm.ReadAsync(http.Request);
            var language = form.Language;
            if (form.Problem is { } unreadable)
            {
                return PageEndpoints.Html(language, Title(language), Paragraph(Messages.Get(unreadable, language)), StatusCodes.Status400BadRequest);
            }

            var token = form["token"] ?? "";

            // An unknown or spent token is refused before the new password is hashed: the hash costs the server.
            if (await runner.Database.RunAsync(db => PasswordResets.AccountOf(db, token, runner.Clock.Now)) is null)
            {
                return Invalid(language);
            }

            var password = form["password"] ?? "";
            // A mismatch is reported before any length rule. Missing fields count as empty, so two
            // missing ones match and CheckPassword then answers PasswordTooShort.
            var problem = password != (form["passwordConfirm"] ?? "") ? MessageKey.PasswordsDiffer : Credentials.CheckPassword(password);
            if (problem is { } key)
            {
                // The token is not marked used here, so the player can correct the password and
                // send the same link's form again.
                return Form(language, token, Messages.Get(key, language));
            }

            var hash = Credentials.Hash(password);
            var done = await runner.Database.RunAsync(db =>
            {
                var now = runner.Clock.Now;
                // The link may be used, replaced or expire while the hash is computed. Of two
                // posts with one token, both can pass the first lookup, but the later finds
                // used_at set and changes nothing.
                if (PasswordResets.AccountOf(db, token, now) is not { } accountId)
                {
                    return false;
                }

                AccountStore.SetPasswordHash(db, accountId, hash);
                PasswordResets.MarkUsed(db, token, now);
                // No session is spared, whereas UpdatePasswordAsync keeps the one that asked for
                // the change.
                Sessions.EndOthers(db, runner.SessionBook, accountId, keep: null);
                AccountCommands.EndSignInCredentials(db, accountId);
                return true;
            });
            return done ? PageEndpoints.Html(language, Title(language), Paragraph(Messages.Get(MessageKey.PasswordChanged, language))) : Invalid(language);
        });
    }

    private static string Paragraph(string text) => "<p>" + WebUtility.HtmlEncode(text) + "</p>";

    private static string Title(Language language) => language == Language.Polish ? "Nowe hasło" : "Set a new password";

    private static IResult Invalid(Language language) => PageEndpoints.Html(language, Title(language),
        language == Language.Polish
            ? "<p>Ten link jest nieważny lub wygasł. Poproś o nowy w grze.</p>"
            : "<p>This link is not valid or has expired. Ask for a new one in the game.</p>",
        StatusCodes.Status400BadRequest);

    /// <summary>
    /// A null error leaves out the alert paragraph. The token is encoded so that a quote in it
    /// cannot end the value attribute.
    /// </summary>
    private static IResult Form(Language language, string token, string? error)
    {
        var polish = language == Language.Polish;
        var body = (error is null ? "" : "<p role=\"alert\">" + WebUtility.HtmlEncode(error) + "</p>")
            + "<form method=\"post\" action=\"/reset-password\">"
            + "<input type=\"hidden\" name=\"token\" value=\"" + WebUtility.HtmlEncode(token) + "\">"
            + "<input type=\"hidden\" name=\"lang\" value=\"" + language.Code() + "\">"
            + "<label>" + (polish ? "Nowe hasło" : "New password") + " <input type=\"password\" name=\"password\" required></label> "
            + "<label>" + (polish ? "Powtórz hasło" : "Repeat it") + " <input type=\"password\" name=\"passwordConfirm\" required></label> "
            + "<button type=\"submit\">" + (polish ? "Zapisz" : "Save") + "</button></form>";
        return PageEndpoints.Html(language, Title(language), body);
    }
}
