using System.Globalization;
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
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
    private GameScene(string language, bool withServer, Action<SceneServices>? services)
    {
        Log = new CapturedLog();
        Server = withServer ? new LoopbackFormServer() : null;
        ProgramState.Reset();
        Scene = new GameServices { Loggers = Log, Language = new SystemLanguage(CultureInfo.GetCultureInfo(language)) }
            .AddTo(new Scene(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"))));
        services?.Invoke(Scene.Services);
        Scene.Resources.Templates.Instantiate("scene/Main", Scene.Root);
        if (Server is not null)
        {
            NetworkManager.Instance!.Configure(new NetworkSettings { BaseAddress = Server.BaseAddress });
        }

        Driver = new SceneDriver(Scene);
        Driver.Frame();
    }

    /// <param name="withServer">Points the network manager at a loopback server that records the forms.</param>
    /// <param name="services">Swaps services of the scene for the test's own before the scene file is built.</param>
    public static GameScene Start(string language = "en-GB", bool withServer = false, Action<SceneServices>? services = null) => new(language, withServer, services);

    /// <summary>The loopback server the forms go to, when the scene has one.</summary>
    public LoopbackFormServer? Server { get; }

    /// <summary>Steps frames until the server has received the given number of forms and their replies are handled.</summary>
    public async Task<IReadOnlyList<RecordedForm>> FormsAsync(int count)
    {
        await Driver.RunUntilAsync(
            () => Server!.Forms.Count >= count && NetworkManager.Instance!.ExchangesInFlight == 0,
            TimeSpan.FromSeconds(10),
            $"{count} forms sent and answered");
        return Server!.Forms;
    }

    public CapturedLog Log { get; }

    public Scene Scene { get; }

    public SceneServices Services => Scene.Services;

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
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        DiamondManager.UserData = null;
    }
}
