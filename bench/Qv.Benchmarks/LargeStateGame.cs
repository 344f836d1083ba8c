using Qv.Configuration;
using Qv.Desktop.Rendering;
using Qv.Game;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Platform;
using Qv.Toolkit;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Resources;

namespace Qv.Benchmarks;

/// <summary>
/// The game's scene, headless, drawing into the window's frame recorder, with its exchanges answered from memory
/// by one reply body: the welcome display until a reply is handled.
/// </summary>
public sealed class LargeStateGame : IDisposable
{
    public const float FrameTime = 1f / 60;

    private readonly CountingRenderer _screen = new();

    public LargeStateGame(string replyBody)
    {
        Recorder = new FrameRecorder(FixedWidthFontMetrics.Instance);
        Scene = new GameServices().AddTo(new Scene(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")))
        {
            Renderer = Recorder,
            Log = static message => throw new InvalidOperationException(message),
        });
        Scene.Resources.Templates.Instantiate("scene/Main", Scene.Root);
        Frames(70);
        NetworkManager.Instance!.Configure(new NetworkSettings { BaseAddress = "http://127.0.0.1:9/" },
            new HttpFormPoster(new HttpClient(new FixedReplyHandler(replyBody))));
    }

    public Scene Scene { get; }

    public FrameRecorder Recorder { get; }

    /// <summary>One frame as the window runs it: recorded, and replayed only when it changed.</summary>
    public bool Frame(float time = FrameTime)
    {
        Recorder.BeginFrame();
        Scene.Step(time);
        var changed = Recorder.ChangedSinceDrawn;
        if (changed)
        {
            Recorder.Replay(_screen);
        }

        return changed;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Sends GetUserData and steps frames until its reply is handled: parse, session state, every module.</summary>
    public void Exchange()
    {
        var network = NetworkManager.Instance!;
        Scene.SynchronizationContext.Post(_ => _ = network.CreateUserRequestAsync(Commands.GetUserData, new Request()), null);
        Frame();
        var spins = 0;
        while (network.ExchangesInFlight > 0)
        {
            // The reply is read on the thread pool; its handling waits for the frame thread's next frame.
            if (Scene.SynchronizationContext.Pending == 0)
            {
                Thread.Yield();
            }

            Frame(0f);
            if (++spins > 1_000_000)
            {
                throw new TimeoutException("The exchange did not end.");
            }
        }
    }

    /// <summary>Steps a frame, so that the lists make the cards and rows of their views once laid out.</summary>
    public void FinishCards() => Frame();

    /// <summary>Shows the hangars display and lets its layout settle.</summary>
    public void ShowHangars()
    {
        UIManager.Instance!.SelectDisplay(UIManager.UIAction.EnterHangarsDisplay, null);
        Frames(120);
    }

    public void Dispose() => Scene.Root.Destroy();
}
