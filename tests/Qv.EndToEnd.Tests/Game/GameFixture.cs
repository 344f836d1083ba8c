using Qv.Configuration;
using Qv.Desktop.Composition;
using Qv.Game;
using Qv.Networking;
using Qv.Platform;
using Qv.Toolkit.Testing;

namespace Qv.EndToEnd.Tests.Game;

/// <summary>
/// The whole game headless: the local server in-process on a free loopback port, the scene built from its files,
/// and a driver that plays it frame by frame, pausing a moment between frames so replies can arrive.
/// </summary>
public sealed class GameFixture : IAsyncDisposable
{
    private GameFixture(GameHost host, RecordingBrowser browser)
    {
        Host = host;
        Browser = browser;
        Driver = new SceneDriver(host.Scene);
    }

    public GameHost Host { get; }

    public SceneDriver Driver { get; }

    public RecordingBrowser Browser { get; }

    /// <summary>Starts a fresh game; <paramref name="stores"/> carries the preferences and secrets of an earlier run.</summary>
    public static async Task<GameFixture> StartAsync(Stores? stores = null, string language = "en", IWebBrowser? browser = null)
    {
        stores ??= new Stores();
        PlatformServices.Preferences = stores.Preferences;
        PlatformServices.Credentials = stores.Credentials;
        GPGSAuthentication.Reset();
        var recording = new RecordingBrowser(browser);
        var settings = new GameSettings
        {
            ClientKey = "qvdesktop",
            Language = language,
            DataFolder = Directory.CreateTempSubdirectory("qv-e2e-").FullName,
        };
        var host = await GameHost.StartAsync(settings, recording, installPlatform: false);
        return new GameFixture(host, recording);
    }

    /// <summary>Steps frames until the condition holds, with real time between them for the server to answer.</summary>
    public void Until(Func<bool> condition, string what, int seconds = 15)
    {
        if (!Driver.WaitUntil(condition, maxFrames: seconds * 200, sleepMilliseconds: 5))
        {
            throw new Xunit.Sdk.XunitException($"Timed out waiting until {what}.");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        DiamondManager.UserData = null;
    }

    /// <summary>What a player's machine keeps between runs.</summary>
    public sealed class Stores
    {
        public InMemoryPreferencesStore Preferences { get; } = new();

        public InMemorySecureCredentialStore Credentials { get; } = new();
    }

    /// <summary>Records the addresses the game opens, and hands them on to a browser that plays the page.</summary>
    public sealed class RecordingBrowser(IWebBrowser? next) : IWebBrowser
    {
        public List<string> Opened { get; } = [];

        public void Open(string address)
        {
            Opened.Add(address);
            next?.Open(address);
        }
    }
}
