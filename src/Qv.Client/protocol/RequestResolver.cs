using System.Globalization;
using Qv.Configuration;
using Qv.Game;
using Qv.Notifications;

namespace Qv.Networking;

/// <summary>
/// Forms every command that the player, the timers or push messages send: fills the one shared request with the
/// command's fields, takes the command's side effect, applies the completion gate and hands the request to the
/// exchange.
/// </summary>
public static class RequestResolver
{
    private static Request? _request;

    /// <summary>The one shared request, created on first use.</summary>
    public static Request Request => _request ??= new Request();

    /// <summary>
    /// Forms and sends <paramref name="command"/>. With <paramref name="async"/> false the command is sent only
    /// when the current reply record is a completed one, or that of an exchange that failed and is over; otherwise
    /// (no exchange yet, or the last one still under way) it is dropped without a trace.
    /// </summary>
    public static void FormNetworkRequest(Commands command, string? field_A, string? field_B, bool async) =>
        _ = Send(command, field_A, field_B, async);

    /// <summary>
    /// <see cref="FormNetworkRequest"/> for a caller that follows the exchange: the task ends once the reply has
    /// been handled and never fails; null when the gate dropped the command.
    /// </summary>
    internal static Task? Send(Commands command, string? field_A, string? field_B, bool async)
    {
        var request = Request;
        var a = field_A ?? string.Empty;
        var b = field_B ?? string.Empty;

        // Always emptied, also when the gate drops the command.
        request.DisposePackage();

        var network = NetworkManager.Instance;
        if (!async && network?.RequestResult is not ({ RequestComplete: true } or { ExchangeEnded: true }))
        {
            return null;
        }

        // The command goes through the scene's network manager and takes that scene's stores; without one there
        // is no scene to send in, and the caller's handler reports the fault.
        if (network is null)
        {
            throw new InvalidOperationException("[RequestResolver] No NetworkManager in the scene: " + command + " was not sent.");
        }

        // Any other login ends a Google sign-in still waiting in the browser, so finishing that page later cannot
        // switch the player to its account.
        if (command is Commands.AuthenticateWithAnEmailAndPassword or Commands.RegisterNewAccount)
        {
            GPGSAuthentication.EndWaitingSignIn();
        }

        var package = request.Package;
        switch (command)
        {
            case Commands.RegisterNewAccount:
            case Commands.AuthenticateWithAnEmailAndPassword:
                package.Add("email", a);
                package.Add("password", b);
                package.Add("firebaseToken", NotificationManager.CurrentTokenText);
                break;
            case Commands.UpdateRecommendedUserID:
                package.Add("recommendedUserID", a);
                break;
            case Commands.CreateStructure:
                package.Add("structureID", a);
                package.Add("userHangarID", DiamondManager.Instance.CurrentShopHangarIDSelected.ToString(CultureInfo.InvariantCulture));
                break;
            case Commands.CollectDiamonds:
                package.Add("userUnitId", a);
                break;
            case Commands.UpdatePassword:
                package.Add("password", a);
                package.Add("passwordConfirm", b);
                break;
            case Commands.GenerateSafeCode:
                package.Add("amount", a);
                break;
            case Commands.ConfirmSafeCode:
                package.Add("code", a);
                package.Add("flag", b);
                break;
            case Commands.BuyAutoMining:
            case Commands.RemoveUnit:
                package.Add("unitId", a);
                break;
            case Commands.RecoverPassword:
                package.Add("email", a);
                break;
            case Commands.GetUserData:
            case Commands.GetUserOrganisation:
            case Commands.LoginUsingGoogleAccount:
                break;
        }

        // Stored before the server answers, so a refused login keeps what the player typed.
        if (command == Commands.AuthenticateWithAnEmailAndPassword)
        {
            ApplicationManager.SaveUserConfiguration(a, b);
        }

        return network.CreateUserRequestAsync(command, request);
    }
}
