using Microsoft.Extensions.Logging;
using Qv.Configuration;
using Qv.Game.UI;
using Qv.Logging;
using Qv.Notifications;
using Qv.Platform;
using Qv.Toolkit;

namespace Qv.Networking;

/// <summary>
/// Signs the player in with a Google account and logs in on the game server with it; remembers that this is
/// how the player comes in, so that the next start signs in the same way. The sign-in service, the client key and
/// the log come from the services of the caller's scene (<see cref="AccountSignInSettings"/>).
/// </summary>
public static class GPGSAuthentication
{
    public const int TokenWorkFactor = 7;

    /// <summary>The sign-in service client, set up on the first sign-in of the run; null before.</summary>
    public static IAccountSignIn? platform { get; private set; }

    /// <summary>The e-mail address of the account signed in during this run; null otherwise and after logout.</summary>
    public static string? Email { get; set; }

    /// <summary>Starts the sign-in and returns at once; the outcome arrives later on the frame thread.</summary>
    public static void ButtonFunctionAuthenticateWitinGoogleAccount(SceneServices services) => _ = AuthenticateAsync(services);

    /// <summary>The sign-in's own part: completes when its outcome has been handled.</summary>
    public static async Task AuthenticateAsync(SceneServices services)
    {
        var logger = services.Get<ILoggerFactory>().For(typeof(GPGSAuthentication));
        if (platform is null)
        {
            if (services.Get<AccountSignInSettings>().CreateService?.Invoke() is not { } service)
            {
                logger.Error("[GPGSAuthentication] No account sign-in service is available.");
                ShowMessage("Login Failed");
                return;
            }

            service.Configure(new SignInConfiguration(RequestEmail: true, RequestIdToken: true));
            platform = service;
        }

        SignInOutcome outcome;
        try
        {
            outcome = await platform.SignInAsync();
        }
        catch (Exception exception)
        {
            outcome = SignInOutcome.Failed(exception.GetType().Name);
        }

        if (!outcome.Success)
        {
            logger.Info("[GPGSAuthentication] Sign-in ended without an account: " + outcome.Error);
            ShowMessage("Login Failed");
            return;
        }

        ShowMessage("Login succesfull");
        SignInOrLogin(services, outcome);
    }

    /// <summary>Logs in on the game server with the signed-in account, and remembers the way in at once.</summary>
    public static void SignInOrLogin(SceneServices services, SignInOutcome account)
    {
        Email = account.Email;
        var request = new Request();
        request.Package.Add("email", Email ?? string.Empty);
        request.Package.Add("firebaseToken", NotificationManager.CurrentTokenText);
        request.Package.Add("tokenId", SecurityManager.GenerateHash(services.Get<AccountSignInSettings>().ClientKey, TokenWorkFactor));
        request.Package.Add("idToken", account.IdToken ?? string.Empty);
        _ = NetworkManager.Instance?.CreateUserRequestAsync(Commands.LoginUsingGoogleAccount, request);

        var store = ApplicationManager.SaveManager;
        store.SaveKey(UserConfiguration.GoogleAutoLoginKey, "1");
        store.SaveKey(UserConfiguration.EmailKey, Email ?? string.Empty);
        store.SaveGame();
    }

    /// <summary>Signs out of the service when this run set it up; called when the program quits.</summary>
    public static void SignOut() => platform?.SignOut();

    /// <summary>Forgets the service between test scenes.</summary>
    internal static void Reset()
    {
        platform = null;
        Email = null;
    }

    private static void ShowMessage(string message) => UIManager.Instance?.ServiceMessagePopup.Setup(message);
}
