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
    private readonly Task<LocalGameServer>? _serverStart;
    private readonly CancellationTokenSource? _serverStop;

    private GameHost(Scene scene, GameServices services, Task<LocalGameServer>? serverStart, CancellationTokenSource? serverStop, Task<Uri> serverReady)
    {
        _services = services;
        _serverStart = serverStart;
        _serverStop = serverStop;
        Scene = scene;
        ServerReady = serverReady;
    }

    public Scene Scene { get; }

    /// <summary>The in-process game server, once this run's has started listening; null before and without one.</summary>
    public LocalGameServer? LocalServer => _serverStart is { IsCompletedSuccessfully: true } start ? start.Result : null;

    /// <summary>The server played on; null while this run's own server is still starting.</summary>
    public Uri? ServerAddress => ServerReady.IsCompletedSuccessfully ? ServerReady.Result : null;

    /// <summary>
    /// Completes once the server's address is known and handed to the exchange, the push channel, the sign-in and
    /// the pages; faults when this run's own server could not start, which has been logged.
    /// </summary>
    public Task<Uri> ServerReady { get; }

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
    /// <param name="localServerStop">Cancels <paramref name="localServer"/>'s start when the game quits before it listens; one of the host's own when it starts the server here.</param>
    /// <remarks>
    /// Nothing here waits for the local server to listen: the first frames draw while it starts, and what needs
    /// its address (the exchange's first command, the push registration, the sign-in, the pages) waits for it.
    /// </remarks>
    /// <param name="localServerAfter">What the local server's start waits for when it is started here (the window's first frame shown); null starts it at once.</param>
    public static Task<GameHost> StartAsync(GameSettings settings, GameServices services, bool keepServerData = true, CancellationToken cancellationToken = default, Task<LocalGameServer>? localServer = null, Task<PreparedScene>? sceneBuild = null,
        CancellationTokenSource? localServerStop = null, Task? localServerAfter = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        var loggers = services.Loggers;
        var logger = loggers.CreateLogger<GameHost>();

        // The local server starts on the thread pool while the scene is built here; neither waits for the other.
        var serverStop = localServerStop;
        if (localServer is null && settings.UsesLocalServer)
        {
            serverStop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        }

        var serverStart = localServer ?? BeginLocalServer(settings, keepServerData, serverStop?.Token ?? default, localServerAfter);

        // The scene is built on the calling thread, so its components wake on it, the one that then runs the frames.
        Scene scene;
        try
        {
            var prepared = sceneBuild?.GetAwaiter().GetResult() ?? PreparedScene.Build(ScenePath);
            scene = services.AddTo(new Scene(prepared.Resources));
            var sceneLogger = loggers.CreateLogger<Scene>();
            scene.Log = line => sceneLogger.LogError("{Line}", line);
            prepared.AttachTo(scene);
            scene.Root.GetComponentInChildren<NotificationManager>()?.Configure(settings.PushLimits);
        }
        catch when (serverStart is not null)
        {
            serverStop?.Cancel();
            StopQuietly(serverStart).GetAwaiter().GetResult();
            serverStop?.Dispose();
            throw;
        }

        var browser = scene.Services.Get<IWebBrowser>();
        var signIn = new OidcSignInOptions
        {
            Authority = settings.SignInAuthority,
            ClientId = settings.SignInClientId,
            ClientSecret = string.IsNullOrEmpty(settings.SignInClientSecret) ? null : settings.SignInClientSecret,
            TimeLimit = settings.SignInWaitLimit,
            Texts = StringTranslator.GetString,
        };
        var channel = services.Messaging as PushChannel;
        Task<Uri> serverReady;
        if (serverStart is not null)
        {
            serverReady = LocalAddressAsync(serverStart, logger, address => Apply(settings, services, channel, address));
            signIn = signIn with { PendingAuthority = LocalAuthorityAsync(serverStart), ClientId = LocalClientId, ClientSecret = null };
        }
        else
        {
            var address = new Uri(settings.ServerAddress, UriKind.Absolute);
            Apply(settings, services, channel, address);
            serverReady = Task.FromResult(address);

            // Without a client id of its own the sign-in asks the server played on whether it is one of ours, with
            // its own provider, when the player first signs in.
            if (string.IsNullOrWhiteSpace(settings.SignInClientId))
            {
                signIn = signIn with { ServerAuthority = address.AbsoluteUri.TrimEnd('/') + "/oidc", ServerClientId = LocalClientId };
            }
        }

        services.SignIn.ClientKey = settings.ClientKey;
        var credentials = scene.Services.Get<ISecureCredentialStore>();
        // The language is the game's by the time the player can sign in.
        services.SignIn.CreateService = () => new OidcAccountSignIn(
            signIn with { Language = StringTranslator.GetDefaultLanguageCode().TrimEnd('-') is { Length: > 0 } code ? code : "en" },
            browser, loggers, credentials: credentials);

        NetworkManager.Instance?.Configure(new NetworkSettings
        {
            BaseAddress = serverReady.IsCompletedSuccessfully ? serverReady.Result.ToString() : null,
            PendingBaseAddress = serverReady.IsCompletedSuccessfully ? null : AddressTextAsync(serverReady),
            FirebaseToken = settings.PushToken,
            MaxReplyBytes = settings.MaxReplyBytes,
        });
        if (channel is not null)
        {
            channel.MaxLineBytes = settings.PushMaxLineBytes;
            channel.ServerAddressKnown = serverReady.IsCompleted ? null : serverReady;
        }

        return Task.FromResult(new GameHost(scene, services, serverStart, serverStop, serverReady));
    }

    /// <summary>The pages and the push channel, which registers at the same server the commands go to, learn its address.</summary>
    private static void Apply(GameSettings settings, GameServices services, PushChannel? channel, Uri address)
    {
        services.Pages.TermsAndConditions = Page(settings.TermsAndConditionsAddress, address, "statute");
        services.Pages.PrivacyPolicy = Page(settings.PrivacyPolicyAddress, address, "privacypolicy");
        if (channel is not null)
        {
            channel.ServerAddress = address;
        }
    }

    /// <summary>The local server's address once it listens; a start that failed is logged here, one that was cancelled by the quit is not.</summary>
    private static async Task<Uri> LocalAddressAsync(Task<LocalGameServer> serverStart, ILogger logger, Action<Uri> apply)
    {
        LocalGameServer server;
        try
        {
            server = await serverStart.ConfigureAwait(false);
        }
        catch (Exception exception) when (!serverStart.IsCanceled)
        {
            logger.LogError("[GameHost] The local game server could not start: {Error}", exception.Message);
            throw;
        }

        logger.LogInformation("[GameHost] Playing on the local game server at {Address}", server.BaseAddress);
        apply(server.BaseAddress);
        return server.BaseAddress;
    }

    private static async Task<string> LocalAuthorityAsync(Task<LocalGameServer> serverStart) => (await serverStart.ConfigureAwait(false)).OidcAuthority;

    private static async Task<string?> AddressTextAsync(Task<Uri> address) => (await address.ConfigureAwait(false)).ToString();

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
        if (_serverStart is not null)
        {
            // A quit before the server listens ends its start where it stands; a server that listens is stopped.
            _serverStop?.Cancel();
            await StopQuietly(_serverStart);
        }

        _serverStop?.Dispose();
    }

    /// <summary>
    /// Starts the local server on the thread pool when the settings want one (null otherwise), so that it gets
    /// ready while the window opens and the scene is built on the frame thread.
    /// </summary>
    /// <param name="after">What the start waits for first (the window's first frame shown, so that the server's start does not compete with the window's); a quit meanwhile cancels it before it begins.</param>
    public static Task<LocalGameServer>? BeginLocalServer(GameSettings settings, bool keepServerData = true, CancellationToken cancellationToken = default, Task? after = null)
    {
        if (!settings.UsesLocalServer)
        {
            return null;
        }

        var options = LocalServerOptions(settings, keepServerData);
        return after is null
            ? Task.Run(() => LocalGameServer.StartAsync(options, cancellationToken), cancellationToken)
            : StartAfterAsync(after, options, cancellationToken);
    }

    private static async Task<LocalGameServer> StartAfterAsync(Task after, LocalServerOptions options, CancellationToken cancellationToken)
    {
        await after.WaitAsync(cancellationToken).ConfigureAwait(false);
        return await Task.Run(() => LocalGameServer.StartAsync(options, cancellationToken), cancellationToken).ConfigureAwait(false);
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

    /// <summary>Stops a server begun with <see cref="BeginLocalServer"/>; a failure of its start was told already or is not the one to tell.</summary>
    public static async Task StopQuietly(Task<LocalGameServer> serverStart)
    {
        ArgumentNullException.ThrowIfNull(serverStart);
        LocalGameServer server;
        try
        {
            server = await serverStart;
        }
        catch when (serverStart.IsFaulted || serverStart.IsCanceled)
        {
            return;
        }

        await server.DisposeAsync();
    }

    private static string Page(string configured, Uri server, string path) =>
        string.IsNullOrWhiteSpace(configured) ? new Uri(server, path).ToString() : configured;
}
