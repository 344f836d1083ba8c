namespace Qv.Platform;

/// <summary>
/// The platform services the client reaches without a scene. The desktop program installs its forms (the
/// preferences file, the OS keyring) before it builds the scene; until then in-memory forms stand, so headless
/// runs and tests work without setup but keep nothing between runs.
/// </summary>
public static class PlatformServices
{
    private static IPreferencesStore _preferences = new InMemoryPreferencesStore();
    private static ISecureCredentialStore _credentials = new InMemorySecureCredentialStore();
    private static IWebBrowser _browser = new UnavailableWebBrowser();

    public static IPreferencesStore Preferences
    {
        get => _preferences;
        set => _preferences = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static ISecureCredentialStore Credentials
    {
        get => _credentials;
        set => _credentials = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The platform's browser; without one installed, addresses are only logged.</summary>
    public static IWebBrowser Browser
    {
        get => _browser;
        set => _browser = value ?? throw new ArgumentNullException(nameof(value));
    }
}
