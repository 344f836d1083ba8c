using Microsoft.Extensions.Logging;
using Qv.Configuration;
using Qv.Desktop.Platform;
using Qv.Desktop.Push;
using Qv.Desktop.Services;
using Qv.Desktop.SignIn;
using Qv.Networking;
using Qv.Notifications;
using Qv.Platform;
using Qv.Server;
using Qv.Toolkit;
using Qv.Toolkit.Resources;
using Qv.Translations;

namespace Qv.Desktop.Composition;

/// <summary>
/// The composition root of the game: hands the platform services to the scene, builds the scene from its file,
/// starts the local server when no server address is set and configures the managers. A window draws the scene it
/// returns; tests drive the same scene headless.
/// </summary>
public sealed class GameHost : IAsyncDisposable
{
    public const string ScenePath = "scene/Main";

    /// <summary>The client id the local server's sign-in provider knows this program by.</summary>
    public const string LocalClientId = "qv-desktop";

    private readonly GameServices _services;

    private GameHost(Scene scene, GameServices services, LocalGameServer? server, Uri serverAddress)
    {
        _services = services;
        Scene = scene;
        LocalServer = server;
        ServerAddress = serverAddress;
    }

    public Scene Scene { get; }

    /// <summary>The in-process game server, when this run started one.</summary>
    public LocalGameServer? LocalServer { get; }

    public Uri ServerAddress { get; }

    /// <summary>The game's services on this desktop: the preferences file, the keyring and the system browser.</summary>
    /// <param name="settings">The program's settings: the language and the data folder.</param>
    public static GameServices DesktopServices(GameSettings settings, ILoggerFactory loggers) =>
        // A data folder named in the settings holds this run's preferences too, so a run with its own folder
        // (a script, a second player on one machine) starts from its own stored login.
        DesktopPlatform.Services(loggers, settings.Language, ConfigFolder(settings));

    /// <param name="settings">The program's settings.</param>
    /// <param name="services">The stores, browser, language and log of this run (<see cref="DesktopServices"/> for the desktop's own).</param>
    /// <param name="keepServerData">False keeps the local server's database in memory (tests).</param>
    /// <param name="localServer">The local server's start, begun earlier with <see cref="BeginLocalServer"/>; null starts it here when the settings want one.</param>
    /// <param name="sceneBuild">The scene file's build, begun earlier with <see cref="BeginScene"/>; null builds it here.</param>
    public static async Task<GameHost> StartAsync(GameSettings settings, GameServices services, bool keepServerData = true, CancellationToken cancellationToken = default, Task<LocalGameServer>? localServer = null, Task<PreparedScene>? sceneBuild = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        var loggers = services.Loggers;
        var logger = loggers.CreateLogger<GameHost>();

        // The local server starts on the thread pool while the scene is built here; neither waits for the other.
        var serverStart = localServer ?? BeginLocalServer(settings, keepServerData, cancellationToken);

        // The scene is built before anything is awaited, so its components wake on the calling thread, the one
        // that then runs the frames. Its first exchange waits a second for the start-up login, long after the
        // addresses below are filled in.
        Scene scene;
        try
        {
            // Waited for here, not awaited: the objects must join the scene on this thread.
            var prepared = sceneBuild?.GetAwaiter().GetResult() ?? PreparedScene.Build(ScenePath);
            scene = services.AddTo(new Scene(prepared.Resources));
            var sceneLogger = loggers.CreateLogger<Scene>();
            scene.Log = line => sceneLogger.LogError("{Line}", line);
            prepared.AttachTo(scene);
            scene.Root.GetComponentInChildren<NotificationManager>()?.Configure(settings.PushLimits);
        }
        catch when (serverStart is not null)
        {
            await StopQuietly(serverStart);
            throw;
        }

        var browser = scene.Services.Get<IWebBrowser>();
        LocalGameServer? server = null;
        Uri address;
        var signIn = new OidcSignInOptions
        {
            Authority = settings.SignInAuthority,
            ClientId = settings.SignInClientId,
            ClientSecret = string.IsNullOrEmpty(settings.SignInClientSecret) ? null : settings.SignInClientSecret,
            TimeLimit = settings.SignInWaitLimit,
            Texts = StringTranslator.GetString,
        };
        if (serverStart is not null)
        {
            server = await serverStart;
            address = server.BaseAddress;
            signIn = signIn with { Authority = server.OidcAuthority, ClientId = LocalClientId, ClientSecret = null };
            logger.LogInformation("[GameHost] Playing on the local game server at {Address}", address);
        }
        else
        {
            address = new Uri(settings.ServerAddress, UriKind.Absolute);

            // Without a client id of its own the sign-in asks the server played on whether it is one of ours, with
            // its own provider, when the player first signs in.
            if (string.IsNullOrWhiteSpace(settings.SignInClientId))
            {
                signIn = signIn with { ServerAuthority = address.AbsoluteUri.TrimEnd('/') + "/oidc", ServerClientId = LocalClientId };
            }
        }

        services.Pages.TermsAndConditions = Page(settings.TermsAndConditionsAddress, address, "statute");
        services.Pages.PrivacyPolicy = Page(settings.PrivacyPolicyAddress, address, "privacypolicy");
        services.SignIn.ClientKey = settings.ClientKey;
        var credentials = scene.Services.Get<ISecureCredentialStore>();
        // The language is the game's by the time the player can sign in.
        services.SignIn.CreateService = () => new OidcAccountSignIn(
            signIn with { Language = StringTranslator.GetDefaultLanguageCode().TrimEnd('-') is { Length: > 0 } code ? code : "en" },
            browser, loggers, credentials: credentials);

        NetworkManager.Instance?.Configure(new NetworkSettings
        {
            BaseAddress = address.ToString(),
            FirebaseToken = settings.PushToken,
            MaxReplyBytes = settings.MaxReplyBytes,
        });
        // The push channel registers at the same server the commands go to, when the first frame asks for the token.
        if (services.Messaging is PushChannel channel)
        {
            channel.ServerAddress = address;
            channel.MaxLineBytes = settings.PushMaxLineBytes;
        }

        return new GameHost(scene, services, server, address);
    }

    /// <summary>Builds the scene file on the thread pool, so that it is ready when the window is; see <see cref="PreparedScene"/>.</summary>
    public static Task<PreparedScene> BeginScene() => PreparedScene.BeginBuild(ScenePath);

    /// <summary>The folder of the log file and the local server's data.</summary>
    public static string DataFolder(GameSettings settings) =>
        string.IsNullOrWhiteSpace(settings.DataFolder)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), DesktopFolders.ApplicationFolderName)
            : settings.DataFolder;

    public async ValueTask DisposeAsync()
    {
        Scene.Quit();
        Scene.Root.Destroy();
        if (_services.Messaging is IAsyncDisposable messaging)
        {
            await messaging.DisposeAsync();
        }

        (_services.DesktopNotifications as IDisposable)?.Dispose();
        if (LocalServer is not null)
        {
            await LocalServer.DisposeAsync();
        }
    }

    /// <summary>
    /// Starts the local server on the thread pool when the settings want one (null otherwise), so that it gets
    /// ready while the window opens and the scene is built on the frame thread.
    /// </summary>
    public static Task<LocalGameServer>? BeginLocalServer(GameSettings settings, bool keepServerData = true, CancellationToken cancellationToken = default)
    {
        if (!settings.UsesLocalServer)
        {
            return null;
        }

        var options = LocalServerOptions(settings, keepServerData);
        return Task.Run(() => LocalGameServer.StartAsync(options, cancellationToken), cancellationToken);
    }

    /// <summary>The local server's options for these settings: its database and its own folder in the data folder.</summary>
    public static LocalServerOptions LocalServerOptions(GameSettings settings, bool keepServerData = true)
    {
        var data = DataFolder(settings);
        return new LocalServerOptions
        {
            DatabasePath = keepServerData ? Path.Combine(data, "qv-server.db") : null,
            DataFolder = Path.Combine(data, "server"),
            ClientKey = settings.ClientKey,
            OidcClientId = LocalClientId,

            // The server stops as the game quits: nothing is left to answer.
            StopGrace = TimeSpan.Zero,
        };
    }

    /// <summary>The folder of this run's preferences and stored login.</summary>
    public static string ConfigFolder(GameSettings settings) =>
        string.IsNullOrWhiteSpace(settings.DataFolder) ? DesktopFolders.ConfigFolder() : Path.Combine(settings.DataFolder, "config");

    /// <summary>Stops a server begun with <see cref="BeginLocalServer"/> that no game took; a failure of its start was told already or is not the one to tell.</summary>
    public static async Task StopQuietly(Task<LocalGameServer> serverStart)
    {
        try
        {
            await (await serverStart).DisposeAsync();
        }
        catch (Exception exception) when (exception is IOException or InvalidOperationException or OperationCanceledException)
        {
        }
    }

    private static string Page(string configured, Uri server, string path) =>
        string.IsNullOrWhiteSpace(configured) ? new Uri(server, path).ToString() : configured;
}
