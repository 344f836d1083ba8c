using Qv.Platform;

namespace Qv.Desktop.Platform;

/// <summary>Installs the desktop's platform services into the client; called once, before the scene is built.</summary>
public static class DesktopPlatform
{
    /// <param name="language">
    /// The "--lang" setting ("pl", "en-GB", "pl_PL.UTF-8"), or null or blank for the system's language.
    /// </param>
    /// <param name="configFolder">The folder of the per-user files; the OS configuration folder by default.</param>
    public static void Install(string? language = null, string? configFolder = null)
    {
        configFolder ??= DesktopFolders.ConfigFolder();
        SystemLanguage.RememberStartupCulture();
        SystemLanguage.OverrideFrom(language);
        OwnerOnly.Folder(configFolder);
        PlatformServices.Preferences = new PreferencesFile(Path.Combine(configFolder, PreferencesFile.FileName));
        PlatformServices.Credentials = KeyringCredentialStore.ForThisSystem(configFolder);
    }
}
