using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qv.Server.Accounts;
using Qv.Server.Hangars;
using Qv.Server.Organisation;
using Qv.Server.Protocol.Wire;
using Qv.Server.Vault;

namespace Qv.Server.Protocol;

/// <summary>
/// Every command of the wire protocol (<c>POST /request-{Command}</c>) and what answers it. A form that cannot be
/// taken as sent is refused here with a message, before any command sees it.
/// </summary>
internal static class CommandTable
{
    public static void MapCommands(this IEndpointRouteBuilder app)
    {
        app.MapCommand("RegisterNewAccount", AccountCommands.RegisterAsync).RequireRateLimiting(RateLimits.Registration);
        app.MapCommand("AuthenticateWithAnEmailAndPassword", AccountCommands.AuthenticateAsync).RequireRateLimiting(RateLimits.Login);
        app.MapCommand("LoginUsingGoogleAccount", GoogleLoginCommand.LoginAsync).RequireRateLimiting(RateLimits.Login);
        app.MapCommand("RecoverPassword", AccountCommands.RecoverAsync).RequireRateLimiting(RateLimits.Recovery);
        app.MapCommand("UpdatePassword", AccountCommands.UpdatePasswordAsync);
        app.MapCommand("Logout", AccountCommands.LogoutAsync);
        app.MapSessionQuery("GetUserData", DisplayAction.DoNotChangeDisplay);
        app.MapSessionQuery("GetUserOrganisation", DisplayAction.EnterUserOrganisation);
        app.MapCommand("UpdateRecommendedUserID", OrganisationCommands.UpdateRecommenderAsync);
        app.MapSessionCommand("CreateStructure", HangarCommands.CreateStructure);
        app.MapSessionCommand("CollectDiamonds", HangarCommands.Collect);
        app.MapSessionCommand("BuyAutoMining", HangarCommands.BuyAutoMining);
        app.MapSessionCommand("RemoveUnit", HangarCommands.Remove);
        app.MapSessionCommand("GenerateSafeCode", VaultCommands.Generate);
        app.MapCommand("ConfirmSafeCode", VaultCommands.ConfirmAsync);
        app.MapPost("/request-{command}", (string command) =>
            TypedResults.Text($"Unknown command '{command}'.", "text/plain", statusCode: StatusCodes.Status404NotFound));
    }

    private static RouteHandlerBuilder MapCommand(this IEndpointRouteBuilder app, string name, Func<CommandRequest, Task<RequestResult>> handler) =>
        app.MapPost("/request-" + name, async (HttpContext http, CommandRunner runner, OrganisationCache organisations) =>
        {
            var form = await CommandForm.ReadAsync(http.Request);
            var reply = form.Problem is { } problem
                ? CommandRunner.Refusal(DisplayAction.DoNotChangeDisplay, problem, form.Language)
                : await handler(new CommandRequest(http, form, runner));

            // The organisation is read here, after the command's transaction, so a large one never holds the writers.
            if (reply.UserData is { } user)
            {
                reply.Organisation = await organisations.GetAsync(user.UserId, http.RequestAborted);
            }

            return CommandRunner.Reply(reply);
        });

    /// <summary>A command that needs a valid session and answers with the player's whole state.</summary>
    private static RouteHandlerBuilder MapSessionCommand(this IEndpointRouteBuilder app, string name, Func<CommandContext, Outcome> body) =>
        app.MapCommand(name, request => request.Runner.RunAsync(name, request.Form, body, request.Http.RequestAborted));

    /// <summary>A command that needs a valid session and only answers with the player's state and the display to show.</summary>
    private static RouteHandlerBuilder MapSessionQuery(this IEndpointRouteBuilder app, string name, DisplayAction display)
    {
        var outcome = Outcome.Done(display);
        return app.MapCommand(name, request => request.Runner.QueryAsync(name, request.Form, outcome, request.Http.RequestAborted));
    }
}
