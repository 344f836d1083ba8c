using Microsoft.Extensions.Logging.Abstractions;
using Qv.Client.Tests.TestSupport;
using Qv.Configuration;
using Qv.Desktop.Composition;
using Qv.Desktop.Push;
using Qv.Game;
using Qv.Networking;
using Qv.Platform;
using Qv.Server;
using Qv.Storage;
using Qv.Toolkit.Testing;
using Qv.Toolkit.Widgets;

namespace Qv.EndToEnd.Tests.Game;

/// <summary>
/// The whole game headless: the local server in-process on a free loopback port, the scene built from its files,
/// and a driver that plays it frame by frame, pausing a moment between frames so replies can arrive.
/// </summary>
public sealed class GameFixture : IAsyncDisposable
{
    private GameFixture(GameHost host, RecordingBrowser browser)
    {
        Host = host;
        Browser = browser;
        Driver = new SceneDriver(host.Scene);
    }

    public GameHost Host { get; }

    public SceneDriver Driver { get; }

    public RecordingBrowser Browser { get; }

    /// <summary>The text of the service message while it is shown; null while it is hidden.</summary>
    public string? Message =>
        Driver.IsVisible(ScenePaths.ServiceMessage) ? Driver.ReadText(ScenePaths.ServiceMessage) : null;

    /// <summary>
    /// Starts a fresh game; <paramref name="stores"/> carries the preferences and secrets of an earlier run, and
    /// <paramref name="server"/> a game server that outlives this run (by default each run starts its own).
    /// <paramref name="services"/> and <paramref name="dataFolder"/> play on files of the caller's (its log, its
    /// preferences and secret files, and the local server's database in that folder) instead of in memory.
    /// </summary>
    /// <param name="notifications">When given (and no <paramref name="services"/>), the run has the desktop's real push channel, and shows its desktop notifications here.</param>
    /// <param name="localServer">The local server's start as the program begins it, in place of one begun here.</param>
    public static async Task<GameFixture> StartAsync(Stores? stores = null, string language = "en", IWebBrowser? browser = null, LocalGameServer? server = null,
        GameServices? services = null, string? dataFolder = null, ISystemNotifications? notifications = null, Task<LocalGameServer>? localServer = null)
    {
        stores ??= new Stores();
        ProgramState.Reset();
        var recording = new RecordingBrowser(browser);
        var settings = new GameSettings
        {
            ClientKey = "qvdesktop",
            Language = language,
            DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("qv-e2e-").FullName,
        };
        if (server is not null)
        {
            settings.ServerAddress = server.BaseAddress.AbsoluteUri;
            settings.SignInAuthority = server.OidcAuthority;
            settings.SignInClientId = GameHost.LocalClientId;
        }

        services ??= new GameServices
        {
            Preferences = stores.Preferences,
            Credentials = stores.Credentials,
            Browser = recording,
            Language = SystemLanguage.From(language),
            Messaging = notifications is null ? null : new PushChannel(NullLoggerFactory.Instance) { InitialBackoff = TimeSpan.FromMilliseconds(100) },
            DesktopNotifications = notifications,
        };
        var host = await GameHost.StartAsync(settings, services, keepServerData: dataFolder is not null, localServer: localServer);
        return new GameFixture(host, recording);
    }

    /// <summary>
    /// A local game server for several runs of the game, with an in-memory database; <paramref name="time"/>, when
    /// given, is the game's clock, which the test moves; a test that moves it by more than an hour keeps its
    /// session with a longer <paramref name="sessionIdleTimeout"/>.
    /// </summary>
    public static Task<LocalGameServer> StartServerAsync(TimeProvider? time = null, TimeSpan? sessionIdleTimeout = null, string? dataFolder = null, int port = 0)
    {
        var folder = dataFolder ?? Directory.CreateTempSubdirectory("qv-e2e-server-").FullName;
        var options = new LocalServerOptions
        {
            // A folder the test names keeps the database on disk, so a restart on the same port finds what it had.
            DatabasePath = dataFolder is null ? null : Path.Combine(folder, "qv-server.db"),
            Port = port,
            DataFolder = folder,
            OidcClientId = GameHost.LocalClientId,
            TimeProvider = time,
        };
        if (sessionIdleTimeout is { } idle)
        {
            options.SessionIdleTimeout = idle;
        }

        return LocalGameServer.StartAsync(options);
    }

    /// <summary>Steps frames until the condition holds, with real time between them for the server to answer.</summary>
    public void Until(Func<bool> condition, string what, int seconds = 15)
    {
        if (!Driver.WaitUntil(condition, maxFrames: seconds * 200, sleepMilliseconds: 5))
        {
            throw new Xunit.Sdk.XunitException($"Timed out waiting until {what}.");
        }
    }

    /// <summary>Steps frames until the object is shown.</summary>
    public void UntilVisible(string path, int seconds = 15) => Until(() => Driver.IsVisible(path), path + " is shown", seconds);

    /// <summary>What the player has typed into a field (not its placeholder).</summary>
    public string FieldText(string path) => Driver.Get<InputField>(path).Text;

    /// <summary>From the welcome display: registers the account and waits for the question about the recommender.</summary>
    public void Register(string email, string password)
    {
        SendFromWelcome(ScenePaths.WelcomeRegister, (ScenePaths.RegistrationEmail, email), (ScenePaths.RegistrationPassword, password), ScenePaths.RegistrationRegister);
        UntilVisible(ScenePaths.Recommend);
    }

    /// <summary>From the recommendation display: skips the question and waits for the hangars.</summary>
    public void SkipRecommendation()
    {
        Driver.Click(ScenePaths.RecommendSkip);
        UntilVisible(ScenePaths.Hangars);
    }

    /// <summary>From the welcome display: sends a login with the typed e-mail and password.</summary>
    public void LogIn(string email, string password) =>
        SendFromWelcome(ScenePaths.WelcomeLogin, (ScenePaths.LoginEmail, email), (ScenePaths.LoginPassword, password), ScenePaths.LoginButton);

    /// <summary>Through the bottom menu to the account display, once the refresh the menu button asks for is answered.</summary>
    public void OpenAccount()
    {
        Driver.Click(ScenePaths.MenuAccount);
        UntilVisible(ScenePaths.Account);
        Until(() => NetworkManager.Instance!.ExchangesInFlight == 0, "every exchange is answered");
    }

    /// <summary>From any display with the bottom menu: the account display's logout, back to the welcome display.</summary>
    public void LogOut()
    {
        OpenAccount();
        Driver.Click(ScenePaths.AccountLogout);
        UntilVisible(ScenePaths.Welcome);
    }

    /// <summary>A new account that is also the stored login: registered, question skipped, logged out and in again.</summary>
    public void RegisterAndLogIn(string email, string password)
    {
        Register(email, password);
        SkipRecommendation();
        LogOut();
        LogIn(email, password);
        UntilVisible(ScenePaths.Hangars);
    }

    /// <summary>Opens a form from the welcome display, fills its two fields and presses its button.</summary>
    private void SendFromWelcome(string open, (string Path, string Text) first, (string Path, string Text) second, string send)
    {
        UntilVisible(ScenePaths.Welcome);
        Driver.Click(open);
        Driver.Type(first.Path, first.Text);
        Driver.Type(second.Path, second.Text);
        Driver.Click(send);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        DiamondManager.UserData = null;
    }

    /// <summary>What a player's machine keeps between runs.</summary>
    public sealed class Stores
    {
        public InMemoryPreferencesStore Preferences { get; } = new();

        public InMemorySecureCredentialStore Credentials { get; } = new();

        /// <summary>The stored login password; null when none is stored.</summary>
        public string? Password => Credentials.GetSecret(ApplicationManager.PasswordSecretName);

        /// <summary>A value of the save text as it is stored now; empty when it holds none.</summary>
        public string Saved(string key)
        {
            var store = new GameStateManagerMobile(Preferences);
            store.LoadGame();
            return store.GetStringKey(key);
        }
    }

    /// <summary>Records the addresses the game opens, and hands them on to a browser that plays the page.</summary>
    public sealed class RecordingBrowser(IWebBrowser? next) : IWebBrowser
    {
        public List<string> Opened { get; } = [];

        public void Open(string address)
        {
            Opened.Add(address);
            next?.Open(address);
        }
    }
}
