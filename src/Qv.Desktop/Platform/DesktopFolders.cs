namespace Qv.Desktop.Platform;

/// <summary>Where the program keeps its per-user files on each operating system.</summary>
public static class DesktopFolders
{
    public const string ApplicationFolderName = "Qv";

    /// <summary>
    /// The user's configuration folder for this program: $XDG_CONFIG_HOME (or ~/.config) on Linux, %APPDATA% on
    /// Windows, ~/Library/Preferences on macOS; each with a "Qv" folder inside.
    /// </summary>
    public static string ConfigFolder() => Path.Combine(OsConfigFolder(), ApplicationFolderName);

    internal static string OsConfigFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Preferences");
        }

        // The XDG rule: a relative XDG_CONFIG_HOME is invalid and is ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
    }
}
