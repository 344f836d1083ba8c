using System.Globalization;
using Qv.Client.Tests.Core;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Networking;
using Qv.Notifications;
using Qv.Platform;
using Qv.Storage;
using Qv.Toolkit;
using Qv.Translations;

namespace Qv.Client.Tests.TestSupport;

/// <summary>
/// A headless scene with the network manager on its root, pointed at a loopback form server, with the client's
/// shared state (session state, stores, language, log) fresh. Work that the game does on the frame thread is run
/// through <see cref="OnFrame"/>, so its awaits resume inside a later <see cref="Scene.Step"/>.
/// </summary>
public sealed class ProtocolHarness : IAsyncDisposable
{
    public const float FrameTime = 1f / 60f;

    private ProtocolHarness(string language)
    {
        Log = new CapturedLog();
        Server = new LoopbackFormServer();
        DiamondManager.UserData = null;
        DiamondManager.Organisation = null;
        DiamondManager.GameData = null;
        DiamondManager.Instance.CurrentShopHangarIDSelected = 0;
        NotificationManager.FirebaseToken = null;
        PlatformServices.Preferences = new InMemoryPreferencesStore();
        PlatformServices.Credentials = new InMemorySecureCredentialStore();
        ApplicationManager.SaveManager = GameStateFactoryManagerQv.InstantiateManager();
        SystemLanguage.Override = CultureInfo.GetCultureInfo(language);
        StringTranslator.SetDefaultLanguage();
        RequestResolver.Request.DisposePackage();

        Scene = new Scene();
        var managers = new SceneObject("Managers", Scene.Root);
        Network = managers.AddComponent<NetworkManager>();
        Network.Configure(new NetworkSettings { BaseAddress = Server.BaseAddress });
    }

    public static ProtocolHarness Start(string language = "en-GB") => new(language);

    public CapturedLog Log { get; }

    public LoopbackFormServer Server { get; }

    public Scene Scene { get; }

    public NetworkManager Network { get; }

    /// <summary>Adds the application core beside the network manager; its start-up login begins with the next frame.</summary>
    public ApplicationManager StartApplication()
    {
        var managers = Scene.Find("Managers")!;
        managers.AddComponent<GameManager>();
        return managers.AddComponent<ApplicationManager>();
    }

    /// <summary>Steps <paramref name="count"/> frames of 1/60 s, as fast as they run.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Scene.Step(FrameTime);
        }
    }

    /// <summary>Runs <paramref name="action"/> on the frame thread, inside one frame.</summary>
    public void OnFrame(Action action)
    {
        Scene.SynchronizationContext.Post(_ => action(), null);
        Scene.Step(FrameTime);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, for at most ten seconds.</summary>
    public async Task StepUntilAsync(Func<bool> done, string what = "the condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            await Task.Delay(2);
            Scene.Step(FrameTime);
        }
    }

    /// <summary>Steps frames until no exchange is in flight.</summary>
    public Task SettleAsync() => StepUntilAsync(() => Network.ExchangesInFlight == 0, "the exchanges to end");

    /// <summary>Sends one exchange from the frame thread and steps until it has ended.</summary>
    public async Task<RequestResult?> ExchangeAsync(Commands command, Request? request = null)
    {
        OnFrame(() => _ = Network.CreateUserRequestAsync(command, request ?? new Request()));
        await SettleAsync();
        return Network.RequestResult;
    }

    /// <summary>Answers the next post with <paramref name="body"/> and sends <paramref name="command"/>.</summary>
    public Task<RequestResult?> ExchangeAsync(Commands command, string body, int status = 200)
    {
        Server.Enqueue(body, status);
        return ExchangeAsync(command);
    }

    public async ValueTask DisposeAsync()
    {
        Scene.Root.Destroy();
        await Server.DisposeAsync();
        SystemLanguage.Override = null;
        Log.Dispose();
    }
}
