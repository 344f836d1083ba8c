using System.Globalization;
using Qv.Client.Tests.Core;
using Qv.Desktop.Platform;
using Qv.Platform;

namespace Qv.Desktop.Tests.Platform;

[Collection(DesktopLogCollection.Name)]
public sealed class DesktopFoldersTests : IDisposable
{
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
    private readonly IPreferencesStore _preferences = PlatformServices.Preferences;
    private readonly ISecureCredentialStore _credentials = PlatformServices.Credentials;

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _xdg);
        PlatformServices.Preferences = _preferences;
        PlatformServices.Credentials = _credentials;
        SystemLanguage.Override = null;
    }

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
    public void Installing_wires_the_preferences_file_the_keyring_and_the_language()
    {
        var folder = Directory.CreateTempSubdirectory("qv-install-").FullName;
        try
        {
            DesktopPlatform.Install("pl_PL.UTF-8", folder);

            Assert.Equal(Path.Combine(folder, PreferencesFile.FileName), Assert.IsType<PreferencesFile>(PlatformServices.Preferences).Path);
            Assert.Equal(Path.Combine(folder, "credentials.json"), Assert.IsType<KeyringCredentialStore>(PlatformServices.Credentials).FallbackPath);
            Assert.Equal(CultureInfo.GetCultureInfo("pl-PL"), SystemLanguage.Current);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
