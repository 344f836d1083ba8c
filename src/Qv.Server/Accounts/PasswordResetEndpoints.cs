using Qv.Server.Game;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qv.Server.Localisation;
using Qv.Server.Pages;
using Qv.Server.Protocol;
using Qv.Server.Security;
using Qv.Server.Storage;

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
            var valid = await runner.Database.RunAsync(db => FindReset(db, token, runner.Clock.Now) is not null);
            return valid ? Form(language, token, null) : Invalid(language);
        });

        app.MapPost("/reset-password", async (HttpContext http, CommandRunner runner) =>
        {
            var form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync() : FormCollection.Empty;
            var language = Languages.FromCode(form["lang"]);
            var token = form["token"].ToString();
            var password = form["password"].ToString();
            var problem = password != form["passwordConfirm"] ? MessageKey.PasswordsDiffer : Credentials.CheckPassword(password);
            if (problem is { } key)
            {
                return Form(language, token, Messages.Get(key, language));
            }

            var hash = Credentials.Hash(password);
            var done = await runner.Database.RunAsync(db =>
            {
                var now = runner.Clock.Now;
                if (FindReset(db, token, now) is not { } accountId)
                {
                    return false;
                }

                AccountStore.SetPasswordHash(db, accountId, hash);
                db.Execute("UPDATE password_resets SET used_at = $now WHERE token_hash = $hash", ("$now", now.Ticks), ("$hash", SecureTokens.Hash(token)));
                Sessions.EndOthers(db, accountId, keep: null);
                return true;
            });
            if (!done)
            {
                return Invalid(language);
            }

            return PageEndpoints.Html(language, Title(language), "<p>" + WebUtility.HtmlEncode(Messages.Get(MessageKey.PasswordChanged, language)) + "</p>");
        });
    }

    private static long? FindReset(Db db, string token, DateTime now) =>
        string.IsNullOrEmpty(token)
            ? null
            : db.Scalar<long?>(
                "SELECT account_id FROM password_resets WHERE token_hash = $hash AND used_at IS NULL AND created_at > $since",
                ("$hash", SecureTokens.Hash(token)), ("$since", now.Ticks - AccountEndpoints.ResetLinkLifetime.Ticks));

    private static string Title(Language language) => language == Language.Polish ? "Nowe hasło" : "Set a new password";

    private static IResult Invalid(Language language) => PageEndpoints.Html(language, Title(language),
        language == Language.Polish
            ? "<p>Ten link jest nieważny lub wygasł. Poproś o nowy w grze.</p>"
            : "<p>This link is not valid or has expired. Ask for a new one in the game.</p>",
        StatusCodes.Status400BadRequest);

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
