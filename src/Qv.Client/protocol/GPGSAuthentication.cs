using Microsoft.Extensions.Logging;
using Qv.Configuration;
using Qv.Game.UI;
using Qv.Logging;
using Qv.Notifications;
using Qv.Platform;
using Qv.Toolkit;
using Qv.Translations;

namespace Qv.Networking;

/// <summary>
/// Signs the player in with a Google account and logs in on the game server with it; remembers that this is
/// how the player comes in, so that the next start signs in the same way. The sign-in service, the client key and
/// the log come from the services of the caller's scene (<see cref="AccountSignInSettings"/>).
/// <para>
/// A sign-in first tries the service's silent way (on the desktop, the refresh credential an earlier sign-in
/// kept in the keyring, as a phone's platform signs in without a tap), and only then asks the player in the
/// browser, with the welcome display and its waiting line shown meanwhile. Only the latest sign-in counts: a new
/// press, any login, the logout and the quit end the one that waits, whose outcome then changes nothing.
/// </para>
/// </summary>
public static class GPGSAuthentication
{
    public const int TokenWorkFactor = 7;

    // How long the silent sign-in may take before the player is asked instead (a provider that does not answer
    // must not keep the window empty at start).
    private static readonly TimeSpan SilentLimit = TimeSpan.FromSeconds(10);

    // Which sign-in's outcome still counts.
    private static int _attempt;

    /// <summary>The sign-in service client, set up on the first sign-in of the run; null before.</summary>
    public static IAccountSignIn? platform { get; private set; }

    /// <summary>The e-mail address of the account signed in during this run; null otherwise and after logout.</summary>
    public static string? Email { get; set; }

    /// <summary>Whether a sign-in waits for the player in the browser (the welcome display's waiting line shows).</summary>
    public static bool IsWaiting { get; private set; }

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

        var signIn = platform;
        var attempt = ++_attempt;
        IsWaiting = false;
        SignInOutcome outcome;
        using (var silent = new CancellationTokenSource(SilentLimit))
        {
            outcome = await Guarded(() => signIn.SignInSilentlyAsync(silent.Token));
        }

        if (attempt != _attempt)
        {
            return;
        }

        if (!outcome.Success)
        {
            logger.Info("[GPGSAuthentication] No silent sign-in (" + outcome.Error + "); the player is asked in the browser.");

            // At start nothing is shown yet: the welcome display keeps the window from staying empty while the
            // page is open, and its Google button works as always.
            if (UIManager.Instance is { CurrentDisplay: null } ui)
            {
                ui.SelectDisplay(UIManager.UIAction.EnterWelcomeDisplay, null);
            }

            IsWaiting = true;
            outcome = await Guarded(() => signIn.SignInAsync());
            if (attempt != _attempt)
            {
                return;
            }

            IsWaiting = false;
        }

        if (!outcome.Success)
        {
            logger.Info("[GPGSAuthentication] Sign-in ended without an account: " + outcome.Error);
            switch (outcome.End)
            {
                case SignInEnd.Cancelled:
                    // Ended on purpose: nothing failed.
                    break;
                case SignInEnd.NotConfigured:
                    ShowMessage(StringTranslator.GetString("GPGSAuthentication-not-configured") ?? "Login Failed");
                    break;
                case SignInEnd.NoBrowser:
                    ShowMessage(StringTranslator.GetString("GPGSAuthentication-no-browser") ?? "Login Failed");
                    break;
                default:
                    ShowMessage("Login Failed");
                    break;
            }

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

    /// <summary>
    /// Ends the sign-in under way, if any: whatever it brings later is dropped and a page still open in the browser
    /// is answered as ended. Called for the player's cancel and for every other login.
    /// </summary>
    public static void EndWaitingSignIn()
    {
        _attempt++;
        IsWaiting = false;
        platform?.Cancel();
    }

    /// <summary>
    /// The logout: ends a waiting sign-in and forgets the account, here and at the provider, so the next start
    /// does not sign in silently.
    /// </summary>
    public static void ForgetAccount(SceneServices services)
    {
        EndWaitingSignIn();
        Email = null;

        // A run that never signed in may still hold an earlier run's credential.
        var service = platform ?? services.Get<AccountSignInSettings>().CreateService?.Invoke();
        if (service is not null)
        {
            _ = Guarded(service.ForgetAccountAsync);
        }
    }

    /// <summary>Signs out of the service when this run set it up; called when the program quits.</summary>
    public static void SignOut()
    {
        EndWaitingSignIn();
        platform?.SignOut();
    }

    /// <summary>Forgets the service between test scenes.</summary>
    internal static void Reset()
    {
        platform = null;
        Email = null;
        IsWaiting = false;
        _attempt = 0;
    }

    private static async Task<SignInOutcome> Guarded(Func<Task<SignInOutcome>> signIn)
    {
        try
        {
            return await signIn();
        }
        catch (Exception exception)
        {
            return SignInOutcome.Failed(exception.GetType().Name);
        }
    }

    private static async Task Guarded(Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (Exception)
        {
            // The service reports its own failures; the logout goes on regardless.
        }
    }

    private static void ShowMessage(string message) => UIManager.Instance?.ServiceMessagePopup.Setup(message);
}
