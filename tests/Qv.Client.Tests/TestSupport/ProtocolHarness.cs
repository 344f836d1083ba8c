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
using Qv.Toolkit.Resources;
using Qv.Toolkit.Testing;
using Qv.Translations;

namespace Qv.Client.Tests.TestSupport;

/// <summary>
/// A headless scene with the network manager on its root, pointed at a loopback form server, with services of its
/// own (in-memory stores, the given language, a captured log) and the client's shared state fresh. Work that the game does on the frame thread is run
/// through <see cref="OnFrame"/>, so its awaits resume inside a later <see cref="Scene.Step"/>.
/// </summary>
public sealed class ProtocolHarness : IAsyncDisposable
{
    public const float FrameTime = 1f / 60f;

    private ProtocolHarness(string language)
    {
        Log = new CapturedLog();
        Server = new LoopbackFormServer();
        ProgramState.Reset();
        Scene = new GameServices { Loggers = Log, Language = new SystemLanguage(CultureInfo.GetCultureInfo(language)) }
            .AddTo(new Scene(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"))));
        ApplicationManager.SaveManager = GameStateFactoryManagerQv.InstantiateManager(Preferences, Log);
        StringTranslator.SetDefaultLanguage(Scene.Services);

        var managers = new SceneObject("Managers", Scene.Root);
        Network = managers.AddComponent<NetworkManager>();
        Network.Configure(new NetworkSettings { BaseAddress = Server.BaseAddress });
    }

    public static ProtocolHarness Start(string language = "en-GB") => new(language);

    public CapturedLog Log { get; }

    public LoopbackFormServer Server { get; }

    /// <summary>The scene; a test swaps one of its services by adding its own before the component that needs it.</summary>
    public Scene Scene { get; }

    public IPreferencesStore Preferences => Scene.Services.Get<IPreferencesStore>();

    public ISecureCredentialStore Credentials => Scene.Services.Get<ISecureCredentialStore>();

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
    public Task StepUntilAsync(Func<bool> done, string what = "the condition") =>
        new SceneDriver(Scene, FrameTime).RunUntilAsync(done, TimeSpan.FromSeconds(10), what);

    /// <summary>
    /// Waits, without stepping a frame, until the reply's continuation is queued for the frame thread: from then
    /// on only a frame can handle it, so what has not happened yet cannot happen on its own.
    /// </summary>
    public Task ReplyQueuedForFrameAsync() => Task.Run(() =>
    {
        if (!SpinWait.SpinUntil(() => Scene.SynchronizationContext.Pending > 0, TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("no continuation was queued for the frame thread");
        }
    });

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
    }
}
