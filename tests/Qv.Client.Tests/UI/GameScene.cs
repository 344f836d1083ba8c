using System.Globalization;
using Qv.Client.Tests.Core;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Platform;
using Qv.Storage;
using Qv.Toolkit;
using Qv.Toolkit.Resources;
using Qv.Toolkit.Testing;
using Qv.Translations;

namespace Qv.Client.Tests.UI;

/// <summary>
/// The game's real scene file, built headless with fresh shared state and no server: screens, bars and popups
/// as the player gets them, driven by a <see cref="SceneDriver"/>.
/// </summary>
public sealed class GameScene : IDisposable
{
    private GameScene(string language)
    {
        Log = new CapturedLog();
        PlatformServices.Preferences = new InMemoryPreferencesStore();
        PlatformServices.Credentials = new InMemorySecureCredentialStore();
        ApplicationManager.SaveManager = GameStateFactoryManagerQv.InstantiateManager();
        SystemLanguage.Override = CultureInfo.GetCultureInfo(language);
        GPGSAuthentication.Reset();
        RequestResolver.Request.DisposePackage();
        Scene = new Scene(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")));
        Scene.Resources.Templates.Instantiate("scene/Main", Scene.Root);
        Driver = new SceneDriver(Scene);
        Driver.Frame();
    }

    public static GameScene Start(string language = "en-GB") => new(language);

    public CapturedLog Log { get; }

    public Scene Scene { get; }

    public SceneDriver Driver { get; }

    public UIManager Manager => UIManager.Instance!;

    public void Select(UIManager.UIAction action)
    {
        Manager.SelectDisplay(action, null);
        Driver.Frame();
    }

    public T Get<T>(string path) where T : class => Driver.Get<T>("Canvas/" + path);

    public bool Visible(string path) => Driver.IsVisible("Canvas/" + path);

    public void Dispose()
    {
        Scene.Root.Destroy();
        SystemLanguage.Override = null;
        DiamondManager.UserData = null;
        Log.Dispose();
    }
}
