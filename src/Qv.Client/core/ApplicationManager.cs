using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Qv.Game;
using Qv.Game.Organisation;
using Qv.Game.UI;
using Qv.Logging;
using Qv.Networking;
using Qv.Notifications;
using Qv.Platform;
using Qv.Storage;
using Qv.Toolkit;
using Qv.Toolkit.Frame;
using Qv.Translations;

namespace Qv.Configuration;

/// <summary>
/// The application core on the root scene object: fixes the frame rate, the number culture and the language when
/// it is created, logs the player in with the stored settings one second after start, and refreshes the player's
/// data whenever the window gains or loses focus.
/// </summary>
public sealed class ApplicationManager : Component
{
    /// <summary>Name of the login password's entry in the secure credential store.</summary>
    public const string PasswordSecretName = "login-password";

    public const int FrameRate = 60;

    // How long the start-up waits, at most, for the keyring's answer after its one second.
    private static readonly TimeSpan KeyringGrace = TimeSpan.FromMilliseconds(200);

    // How long the quit waits, at most, for the keyring's last writes.
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(15);

    private static readonly CultureInfo Polish = CultureInfo.GetCultureInfo("pl-PL");

    private static IGameState? _saveManager;

    [Resolved] private ILoggerFactory _loggers = null!;
    private ILogger _logger = null!;
    private CredentialQueue? _credentialQueue;

    private static ApplicationManager? _instance;

    /// <summary>The one instance; null until it is created and again once it is destroyed.</summary>
    public static ApplicationManager? Instance => _instance;

    /// <summary>The save store, created over the scene's preferences store when the application core wakes.</summary>
    public static IGameState SaveManager
    {
        get => _saveManager ?? throw new InvalidOperationException("There is no save store before the application core wakes.");
        set => _saveManager = value;
    }

    /// <summary>The login settings as read at start-up; <see cref="SaveUserConfiguration"/> does not update it.</summary>
    public static UserConfiguration UserConfiguration { get; set; } = new();

    /// <summary>Which way the start-up login went; <see cref="StartupRoute.Pending"/> until the one-second wait is over.</summary>
    public StartupRoute Route { get; private set; }

    /// <summary>The module factory beside the core on the root object; null when the scene carries none or no core is awake.</summary>
    public static ModuleFactoryQv? ModuleFactory { get; private set; }

    /// <summary>The countdown clock beside the core on the root object; null when the scene carries none or no core is awake.</summary>
    public static CountdownManager? CountdownManager { get; private set; }

    // With a scene, the secure store is called off the frame thread, in order; without one, at once.
    private static CredentialQueue Queue => Instance?._credentialQueue ?? CredentialQueue.Inline;

    /// <summary>The organisation factory beside the core on the root object; null when the scene carries none or no core is awake.</summary>
    public static OrganisationFactory? OrganisationFactory { get; private set; }

    /// <summary>
    /// Stores the e-mail in the save store and the password in the secure credential store (an empty password
    /// removes the entry), then saves the store. The secure store is the one of the program's scene
    /// (<see cref="ProgramServices"/>); the password goes to the core's queue and is written off the frame thread,
    /// before any later call to that store.
    /// </summary>
    public static void SaveUserConfiguration(string userEmail, string userPassword) =>
        SaveUserConfiguration(ProgramServices.Current, userEmail, userPassword);

    /// <summary><see cref="SaveUserConfiguration(string, string)"/> with the secure store of the given scene's services.</summary>
    internal static void SaveUserConfiguration(SceneServices services, string userEmail, string userPassword)
    {
        SaveManager.SaveKey(UserConfiguration.EmailKey, userEmail ?? string.Empty);
        var credentials = services.Get<ISecureCredentialStore>();
        if (string.IsNullOrEmpty(userPassword))
        {
            _ = Queue.DeleteSecretAsync(credentials, PasswordSecretName);
        }
        else
        {
            _ = Queue.SetSecretAsync(credentials, PasswordSecretName, userPassword);
        }

        SaveManager.SaveGame();
    }

    /// <summary>
    /// Loads the save store and returns the stored login. A password that an older save text still holds in the
    /// clear under "Password" is used when the secure store has none, moved into the secure store, and removed
    /// from the save text. The secure store is the one of the caller's scene.
    /// </summary>
    /// <remarks>It waits for the secure store on the calling thread; the start-up uses <see cref="ReadUserConfigurationAsync"/>.</remarks>
    public static UserConfiguration ReadUserConfiguration() => ReadUserConfiguration(ProgramServices.Current);

    /// <summary><see cref="ReadUserConfiguration()"/> with the secure store of the given scene's services.</summary>
    internal static UserConfiguration ReadUserConfiguration(SceneServices services)
    {
        // Writes still queued go first, so the store is read as it now stands.
        Instance?._credentialQueue?.WaitUntilIdle();
        return ReadUserConfigurationAsync(services, CredentialQueue.Inline).GetAwaiter().GetResult();
    }

    /// <summary>
    /// <see cref="ReadUserConfiguration"/> without holding the frame loop: the secure store is asked off the frame
    /// thread, and the rest (the save store) is done on the frame thread as its answers come back.
    /// </summary>
    public static Task<UserConfiguration> ReadUserConfigurationAsync(SceneServices services) => ReadUserConfigurationAsync(services, Queue);

    private static async Task<UserConfiguration> ReadUserConfigurationAsync(SceneServices services, CredentialQueue queue)
    {
        var store = SaveManager;
        store.LoadGame();
        var credentials = services.Get<ISecureCredentialStore>();
        var configuration = new UserConfiguration
        {
            Email = store.GetStringKey(UserConfiguration.EmailKey),
            GoogleAutoLogin = store.GetStringKey(UserConfiguration.GoogleAutoLoginKey),
            Password = await queue.GetSecretAsync(credentials, PasswordSecretName) ?? string.Empty,
        };

        if (store.DoesKeyExist(UserConfiguration.LegacyPasswordKey))
        {
            var legacy = store.GetStringKey(UserConfiguration.LegacyPasswordKey);
            var kept = true;
            if (configuration.Password.Length == 0 && legacy.Length > 0)
            {
                configuration.Password = legacy;
                kept = await queue.SetSecretAsync(credentials, PasswordSecretName, legacy);
            }

            // Only once the secure store holds the password may its clear copy go, or the login would be lost.
            if (kept)
            {
                store.DeleteKey(UserConfiguration.LegacyPasswordKey);
                store.SaveGame();
            }
        }

        return configuration;
    }

    /// <summary>
    /// The start-up login: read the stored settings, wait one second, then show the welcome display, start the
    /// Google sign-in, or log in with the stored e-mail and password.
    /// </summary>
    public IEnumerator StartUserAuthentication()
    {
        // The secure store answers during the one-second wait; a locked keyring's prompt holds only the login
        // back, never the frames.
        var reading = ReadUserConfigurationAsync(Scene.Services);
        yield return new WaitForSeconds(1f);

        // A keyring that answers has long done so in a second of real time; frames stepped faster than real time
        // (a test's) give its answers a moment, so that the login still follows the wait within a frame or two.
        // A keyring that does not answer costs this moment once, and the frames then go on without it.
        var grace = Stopwatch.StartNew();
        while (!reading.IsCompleted)
        {
            var left = KeyringGrace - grace.Elapsed;
            if (left > TimeSpan.Zero)
            {
                Queue.WaitUntilIdle(left);
            }

            yield return null;
        }

        UserConfiguration = reading.Result;

        var configuration = UserConfiguration;
        if (string.IsNullOrEmpty(configuration.Email))
        {
            Route = StartupRoute.Welcome;
            UIManager.Instance?.SelectDisplay(UIManager.UIAction.EnterWelcomeDisplay, null);
            yield break;
        }

        if (configuration.GoogleAutoLogin == "1")
        {
            Route = StartupRoute.Google;
            GPGSAuthentication.ButtonFunctionAuthenticateWitinGoogleAccount(Scene.Services);
            yield break;
        }

        Route = StartupRoute.EmailLogin;

        // A request of its own: the shared request of the resolver and its completion gate are not involved.
        var request = new Request();
        request.Package.Add("email", configuration.Email);
        request.Package.Add("password", configuration.Password);
        request.Package.Add("firebaseToken", NotificationManager.CurrentTokenText);
        _ = NetworkManager.Instance?.CreateUserRequestAsync(Commands.AuthenticateWithAnEmailAndPassword, request);
        SaveUserConfiguration(configuration.Email, configuration.Password);
    }

    /// <summary>
    /// Called on the frame thread when the window gains or loses focus: with a session held, the player's data is
    /// fetched anew so that every screen shows what changed meanwhile. Not after a logout, until the next login:
    /// the session id is still held then, and the refresh would bring the last player back onto the screens.
    /// </summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (NetworkManager.Instance is { SessionId: not null } network && DiamondManager.UserData is not null)
        {
            _ = network.CreateUserRequestAsync(Commands.GetUserData, new Request());
        }
    }

    protected override void Awake()
    {
        _logger = _loggers.For<ApplicationManager>();
        if (!SingleInstance.TryClaim(ref _instance, this, _logger))
        {
            return;
        }

        _credentialQueue = new CredentialQueue(Scene, _loggers.For<CredentialQueue>());

        // The one-per-program calls without a scene (the save store's factory, the translator, the stored login)
        // take this scene's services from here on.
        ProgramServices.Use(Scene.Services);

        // The store exists before any start-up step runs.
        _saveManager = GameStateFactoryManagerQv.InstantiateManager();

        UserConfiguration = new UserConfiguration();
        Scene.TargetFrameRate = FrameRate;

        // Every number the client formats or parses uses the decimal comma, whatever the system's language.
        CultureInfo.CurrentCulture = Polish;
        CultureInfo.CurrentUICulture = Polish;
        // The thread's own culture is undone when an async caller that built the scene returns; the scene keeps
        // every frame, and so everything the client does, in it after that.
        Scene.Culture = Polish;

        // The language is chosen before the display manager is created, which fills every display's texts.
        StringTranslator.SetDefaultLanguage();

        ModuleFactory = GetComponent<ModuleFactoryQv>();
        CountdownManager = GetComponent<CountdownManager>();
        OrganisationFactory = GetComponent<OrganisationFactory>();

        Scene.ApplicationFocusChanged += OnApplicationFocus;
        Scene.Quitting += OnApplicationQuit;
    }

    protected override void Start()
    {
        if (ReferenceEquals(Instance, this))
        {
            StartRoutine(StartUserAuthentication());
        }
    }

    /// <summary>When the program quits: sign out of the Google account, when this run signed in with one.</summary>
    public void OnApplicationQuit() => GPGSAuthentication.SignOut();

    protected override void OnDestroy()
    {
        if (!SingleInstance.Release(ref _instance, this))
        {
            return;
        }

        Scene.ApplicationFocusChanged -= OnApplicationFocus;
        Scene.Quitting -= OnApplicationQuit;
        ModuleFactory = null;
        CountdownManager = null;
        OrganisationFactory = null;

        // The last writes (a logout's removal of the password) land before the program goes; a keyring that
        // never answers does not keep it from quitting.
        if (_credentialQueue is { } queue && !queue.WaitUntilIdle(QuitWait))
        {
            _logger.Error("[ApplicationManager] The secure credential store did not finish its last changes within "
                + QuitWait.TotalSeconds + " s; the stored login may be out of date.");
        }

        // A scene built afterwards (a test's) creates its store anew over its own preferences store.
        _saveManager = null;
    }
}
