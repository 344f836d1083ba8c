using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Notifications;
using Qv.Platform;
using Qv.Toolkit;
using Qv.Translations;

namespace Qv.Configuration;

/// <summary>
/// The services the game's components resolve from their scene, chosen by whoever builds the scene: the desktop
/// program its platform's forms, a test its own. What is not chosen keeps a form that works anywhere but keeps
/// nothing between runs (in-memory stores, no browser, no log).
/// </summary>
public sealed class GameServices
{
    public ILoggerFactory Loggers { get; init; } = NullLoggerFactory.Instance;

    public IPreferencesStore Preferences { get; init; } = new InMemoryPreferencesStore();

    public ISecureCredentialStore Credentials { get; init; } = new InMemorySecureCredentialStore();

    /// <summary>The platform's browser; null logs the addresses instead of opening them.</summary>
    public IWebBrowser? Browser { get; init; }

    public SystemLanguage Language { get; init; } = new();

    public WebPages Pages { get; init; } = new();

    public AccountSignInSettings SignIn { get; init; } = new();

    /// <summary>The push messaging service; null runs without push messages.</summary>
    public IMessagingService? Messaging { get; init; }

    /// <summary>The desktop's notifications, shown for push messages while the window is not focused; null shows none.</summary>
    public ISystemNotifications? DesktopNotifications { get; init; }

    /// <summary>Registers the services with the scene, before the scene file is instantiated.</summary>
    public Scene AddTo(Scene scene)
    {
        var services = scene.Services;
        services.Add(Loggers);
        services.Add(Preferences);
        services.Add(Credentials);
        services.Add(Browser ?? new UnavailableWebBrowser(Loggers));
        services.Add(Language);
        services.Add(Pages);
        services.Add(SignIn);
        if (Messaging is not null)
        {
            services.Add(Messaging);
        }

        if (DesktopNotifications is not null)
        {
            services.Add(DesktopNotifications);
        }

        // The exchange's stages are registered by the parts of this scene as they wake.
        services.Add(new ReplyStages());
        var connection = new ServerConnection();
        services.Add(connection);
        if (Messaging is not null)
        {
            PushConnectionReports.Follow(Messaging, connection, scene);
        }

        services.Add(new SpriteManager(scene.Resources));
        services.Add(new XMLReader(scene.Resources, Loggers));

        // The game's one-per-program calls without a scene reach these services until another scene's come.
        ProgramServices.Use(services);
        return scene;
    }
}
