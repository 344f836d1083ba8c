using Qv.Server.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qv.Server.Identity;
using Qv.Server.Localisation;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;

namespace Qv.Server.Accounts;

/// <summary>
/// Login with a Google account (here: the development provider). "tokenId" must be a bcrypt hash of the client
/// key, and "idToken" a valid identity token of the provider for the e-mail address in "email". The first
/// login of an address creates its account, without a password.
/// </summary>
internal static class GoogleLoginEndpoint
{
    public static void MapGoogleLogin(this IEndpointRouteBuilder app) =>
        app.MapPost("/request-LoginUsingGoogleAccount", LoginAsync).RequireRateLimiting(RateLimits.Login);

    private static async Task<IResult> LoginAsync(HttpContext http, CommandRunner runner, IdentityTokens tokens)
    {
        var form = await CommandForm.ReadAsync(http.Request);
        var email = form["email"]?.Trim();
        var verifiedEmail = IsClientKeyHash(form["tokenId"], runner.Options.ClientKey)
            ? await tokens.ValidateAsync(form["idToken"], runner.Clock.Now)
            : null;
        if (verifiedEmail is null || !Credentials.IsEmail(email) || !string.Equals(verifiedEmail, email, StringComparison.OrdinalIgnoreCase))
        {
            return CommandRunner.Reply(CommandRunner.Refusal(
                Outcome.Refused(DisplayAction.EnterWelcomeDisplay, MessageKey.GoogleFailed, form.Language)));
        }

        var reply = await runner.Database.RunAsync(db =>
        {
            var now = runner.Clock.Now;
            var account = AccountStore.ByEmail(db, email!);
            var isNew = account is null;
            var id = account?.Id ?? AccountStore.Create(db, email!, null, now);
            var outcome = isNew
                ? Outcome.Done(DisplayAction.EnterRecommendDisplay, Messages.Get(MessageKey.Registered, form.Language))
                : Outcome.Done(DisplayAction.EnterHangarsDisplay);
            return runner.OpenSession(db, id, now, form.PushToken, outcome);
        });
        return CommandRunner.Reply(reply);
    }

    // The client makes "tokenId" with bcrypt's work factor 7.
    private const string TokenWorkFactorText = "07$";

    private static bool IsClientKeyHash(string? tokenId, string clientKey)
    {
        // The work factor sits inside the hash the caller sends ("$2a$07$..."): a larger one would have the server
        // spend minutes or hours on one unauthenticated request, so only the client's own is taken.
        if (string.IsNullOrEmpty(tokenId) || tokenId.Length != 60 || !tokenId.StartsWith('$') || tokenId.Substring(4, 3) != TokenWorkFactorText)
        {
            return false;
        }

        try
        {
            return BCrypt.Net.BCrypt.Verify(clientKey, tokenId);
        }
        catch (BCrypt.Net.SaltParseException)
        {
            return false;
        }
    }
}
