using Microsoft.Extensions.Logging;
using Qv.Configuration;
using Qv.Desktop.Platform;
using Qv.Desktop.Services;
using Qv.Desktop.SignIn;
using Qv.Logging;
using Qv.Networking;
using Qv.Platform;
using Qv.Server;
using Qv.Toolkit;
using Qv.Toolkit.Resources;

namespace Qv.Desktop.Composition;

/// <summary>
/// The composition root of the game: starts the local server when no server address is set, installs the
/// platform services, builds the scene from its file and configures the managers. A window draws the scene it
/// returns; tests drive the same scene headless.
/// </summary>
public sealed class GameHost : IAsyncDisposable
{
    public const string ScenePath = "scene/Main";

    /// <summary>The client id the local server's sign-in provider knows this program by.</summary>
    public const string LocalClientId = "qv-desktop";

    private GameHost(Scene scene, LocalGameServer? server, Uri serverAddress)
    {
        Scene = scene;
        LocalServer = server;
        ServerAddress = serverAddress;
    }

    public Scene Scene { get; }

    /// <summary>The in-process game server, when this run started one.</summary>
    public LocalGameServer? LocalServer { get; }

    public Uri ServerAddress { get; }

    /// <param name="settings">The program's settings.</param>
    /// <param name="browser">The browser pages and sign-in open in; the system's by default.</param>
    /// <param name="installPlatform">False keeps the in-memory preferences and secret stores (tests).</param>
    public static async Task<GameHost> StartAsync(GameSettings settings, IWebBrowser? browser = null, bool installPlatform = true, CancellationToken cancellationToken = default)
    {
        var logger = ClientLog.Factory.CreateLogger<GameHost>();
        if (installPlatform)
        {
            // A data folder named in the settings holds this run's preferences too, so a run with its own folder
            // (a script, a second player on one machine) starts from its own stored login.
            var configFolder = string.IsNullOrWhiteSpace(settings.DataFolder) ? null : Path.Combine(settings.DataFolder, "config");
            DesktopPlatform.Install(settings.Language, configFolder);
        }
        else
        {
            SystemLanguage.OverrideFrom(settings.Language);
        }

        browser ??= new SystemWebBrowser();
        PlatformServices.Browser = browser;

        // The scene is built before anything is awaited, so its components wake on the calling thread, the one
        // that then runs the frames. Its first exchange waits a second for the start-up login, long after the
        // address below is configured.
        var scene = new Scene(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")));
        var sceneLogger = ClientLog.Factory.CreateLogger<Scene>();
        scene.Log = line => sceneLogger.LogError("{Line}", line);
        scene.Resources.Templates.Instantiate(ScenePath, scene.Root);

        LocalGameServer? server = null;
        Uri address;
        var signIn = new OidcSignInOptions
        {
            Authority = settings.SignInAuthority,
            ClientId = settings.SignInClientId,
            ClientSecret = string.IsNullOrEmpty(settings.SignInClientSecret) ? null : settings.SignInClientSecret,
        };
        if (settings.UsesLocalServer)
        {
            var data = DataFolder(settings);
            server = await LocalGameServer.StartAsync(new LocalServerOptions
            {
                DatabasePath = installPlatform ? Path.Combine(data, "qv-server.db") : null,
                DataFolder = Path.Combine(data, "server"),
                ClientKey = settings.ClientKey,
                OidcClientId = LocalClientId,
            }, cancellationToken);
            address = server.BaseAddress;
            signIn = signIn with { Authority = server.OidcAuthority, ClientId = LocalClientId, ClientSecret = null };
            logger.LogInformation("[GameHost] Playing on the local game server at {Address}", address);
        }
        else
        {
            address = new Uri(settings.ServerAddress, UriKind.Absolute);
        }

        WebPages.TermsAndConditions = Page(settings.TermsAndConditionsAddress, address, "statute");
        WebPages.PrivacyPolicy = Page(settings.PrivacyPolicyAddress, address, "privacypolicy");
        GPGSAuthentication.ClientKey = settings.ClientKey;
        GPGSAuthentication.ServiceFactory = () => new OidcAccountSignIn(signIn, browser);

        NetworkManager.Instance?.Configure(new NetworkSettings
        {
            BaseAddress = address.ToString(),
            FirebaseToken = settings.PushToken,
            MaxReplyBytes = settings.MaxReplyBytes,
        });
        return new GameHost(scene, server, address);
    }

    /// <summary>The folder of the log file and the local server's data.</summary>
    public static string DataFolder(GameSettings settings) =>
        string.IsNullOrWhiteSpace(settings.DataFolder)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), DesktopFolders.ApplicationFolderName)
            : settings.DataFolder;

    public async ValueTask DisposeAsync()
    {
        Scene.Quit();
        Scene.Root.Destroy();
        if (LocalServer is not null)
        {
            await LocalServer.DisposeAsync();
        }
    }

    private static string Page(string configured, Uri server, string path) =>
        string.IsNullOrWhiteSpace(configured) ? new Uri(server, path).ToString() : configured;
}
