using Qv.Server.Game;
using Qv.Server.Identity;
using Qv.Server.Localisation;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;

namespace Qv.Server.Accounts;

/// <summary>
/// Login with a Google account (here: the development provider). "tokenId" must be a bcrypt hash of the client
/// key, and "idToken" a valid identity token of the provider for the e-mail address in "email", not used
/// before. The first login of an address creates its account, without a password.
/// </summary>
internal static class GoogleLoginCommand
{
    // The client makes "tokenId" with bcrypt's work factor 7.
    private const string TokenWorkFactorText = "07$";

    public static async Task<RequestResult> LoginAsync(CommandRequest request)
    {
        var (form, runner, language) = (request.Form, request.Runner, request.Language);
        var email = form["email"]?.Trim();
        var identity = IsClientKeyHash(form["tokenId"], runner.Options.ClientKey)
            ? await request.Service<IdentityTokens>().ValidateAsync(form["idToken"], runner.Clock.Now)
            : null;
        var refusal = CommandRunner.Refusal(DisplayAction.EnterWelcomeDisplay, MessageKey.GoogleFailed, language);
        if (identity is null || !Credentials.IsEmail(email) || !string.Equals(identity.Email, email, StringComparison.OrdinalIgnoreCase))
        {
            return refusal;
        }

        return await runner.Database.RunAsync(db =>
        {
            var now = runner.Clock.Now;

            // A token seen once is refused after: whoever copied it from a log or a screen cannot log in with it.
            if (!UsedIdentityTokens.TryUse(db, identity.TokenId, identity.Expires, now))
            {
                return refusal;
            }

            var account = AccountStore.ByEmail(db, email!);
            var isNew = account is null;
            var id = account?.Id ?? AccountStore.Create(db, email!, null, now);
            var outcome = isNew
                ? Outcome.Done(DisplayAction.EnterRecommendDisplay, Messages.Get(MessageKey.Registered, language))
                : Outcome.Done(DisplayAction.EnterHangarsDisplay);
            return runner.OpenSession(db, id, now, form.PushToken, outcome, form.Language);
        });
    }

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
