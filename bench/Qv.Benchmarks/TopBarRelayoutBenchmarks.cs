using BenchmarkDotNet.Attributes;
using Qv.Game.UI;
using Qv.Toolkit;

namespace Qv.Benchmarks;

/// <summary>
/// The frame after the top bar's row is hidden and shown again (the top bar's refresh after every reply), at the
/// large state on the hangars display: the layout pass over what that reaches, beside the same frame with a
/// layout pass over the whole scene, which is what every such frame cost before. Neither should allocate.
/// </summary>
[MemoryDiagnoser]
public class TopBarRelayoutBenchmarks
{
    private LargeStateGame _game = null!;
    private SceneObject _row = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new LargeStateGame(LargeStateReply.GetUserData());
        _game.Exchange();
        _game.ShowHangars();
        _row = _game.Scene.Root.GetComponentInChildren<TopDisplay>()?.SceneObject.FindDescendant("_layoutContainer")
            ?? throw new InvalidOperationException("The top bar's row is not in the scene.");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Baseline = true)]
    public bool WholeScenePass()
    {
        _row.SetActive(false);
        _row.SetActive(true);
        _game.Scene.MarkLayoutDirty();
        return _game.Frame(0f);
    }

    [Benchmark]
    public bool PassOverWhatChanged()
    {
        _row.SetActive(false);
        _row.SetActive(true);
        return _game.Frame(0f);
    }
}
