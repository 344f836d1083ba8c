using Microsoft.Extensions.Logging;
using Qv.Configuration;
using Qv.Desktop.Push;
using Qv.Desktop.Services;
using Qv.Files;
using Qv.Platform;

namespace Qv.Desktop.Platform;

/// <summary>The desktop's forms of the client's platform services, for the composition root to hand to the scene.</summary>
public static class DesktopPlatform
{
    /// <param name="loggers">The program's logger factory.</param>
    /// <param name="language">
    /// The "--lang" setting ("pl", "en-GB", "pl_PL.UTF-8"), or null or blank for the system's language.
    /// </param>
    /// <param name="configFolder">The folder of the per-user files; the OS configuration folder by default.</param>
    public static GameServices Services(ILoggerFactory loggers, string? language = null, string? configFolder = null)
    {
        configFolder ??= DesktopFolders.ConfigFolder();
        OwnerOnly.Folder(configFolder);
        return new GameServices
        {
            Loggers = loggers,
            Language = SystemLanguage.From(language),
            Preferences = new PreferencesFile(Path.Combine(configFolder, PreferencesFile.FileName), loggers),
            Credentials = KeyringCredentialStore.ForThisSystem(loggers, configFolder),
            Browser = new SystemWebBrowser(loggers),
            Messaging = new PushChannel(loggers),
            DesktopNotifications = DesktopNotificationsFactory.ForThisSystem(loggers),
        };
    }
}
