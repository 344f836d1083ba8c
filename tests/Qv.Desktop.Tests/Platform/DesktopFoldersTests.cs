/*
 * Checks where the desktop program keeps its configuration and which services it builds over a
 * given folder. One test changes XDG_CONFIG_HOME for the whole process, so the class runs in a
 * collection without parallel tests and puts the old value back after each case.
 */
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Qv.Client.Tests.Core;
using Qv.Desktop.Platform;
using Qv.Platform;

namespace Qv.Desktop.Tests.Platform;

[Collection(DesktopLogCollection.Name)]
public sealed class DesktopFoldersTests : IDisposable
{
    /// <summary>
    /// Null means the variable was not set; writing null back removes it again.
    /// </summary>
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");

    public void Dispose() => Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _xdg);

    /// <summary>
    /// Only an absolute path is followed. A relative one counts as unset, and both fall back to
    /// .config in the home folder.
    /// </summary>
    [LinuxTheory("The XDG folders are Linux's.")]
    [InlineData("/tmp/qv-xdg", "/tmp/qv-xdg/Qv")]
    [InlineData("relative/ignored", "~/.config/Qv")]
    [InlineData(null, "~/.config/Qv")]
    public void On_linux_the_config_folder_follows_XDG_CONFIG_HOME(string? xdg, string expected)
    {
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        Assert.Equal(expected.Replace("~", home, StringComparison.Ordinal), DesktopFolders.ConfigFolder());
    }

    [Fact]
    public void The_desktop_services_are_the_preferences_file_the_keyring_the_browser_and_the_language()
    {
        var folder = Directory.CreateTempSubdirectory("qv-install-").FullName;
        try
        {
            // The locale name comes in POSIX form: "pl_PL.UTF-8" must lose its encoding and end up
            // as the culture pl-PL.
            var services = DesktopPlatform.Services(NullLoggerFactory.Instance, "pl_PL.UTF-8", folder);

            Assert.Equal(Path.Combine(folder, PreferencesFile.FileName), Assert.IsType<PreferencesFile>(services.Preferences).Path);
            Assert.Equal(Path.Combine(folder, "credentials.json"), Assert.IsType<KeyringCredentialStore>(services.Credentials).FallbackPath);
            Assert.IsType<Qv.Desktop.Services.SystemWebBrowser>(services.Browser);
            Assert.Equal(CultureInfo.GetCultureInfo("pl-PL"), services.Language.Current);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
