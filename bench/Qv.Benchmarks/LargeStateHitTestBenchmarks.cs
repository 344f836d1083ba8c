using System.Numerics;
using BenchmarkDotNet.Attributes;
using Qv.Toolkit.Widgets;

namespace Qv.Benchmarks;

/// <summary>
/// Finding what lies under the pointer on the hangars display at the large state (100 hangars × 10 units), as a
/// wheel step or a press does: in the middle of the scrolled list, and on the menu bar outside it.
/// </summary>
[MemoryDiagnoser]
public class LargeStateHitTestBenchmarks
{
    private LargeStateGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new LargeStateGame(LargeStateReply.GetUserData());
        _game.Exchange();
        _game.ShowHangars();
        var scroll = _game.Scene.Root.Find("Canvas/UserHangarsDisplay/Scroll")!.GetComponent<ScrollView>()!;
        scroll.NormalizedPosition = 0.5f;
        _game.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Baseline = true)]
    public object? InTheScrolledList() => _game.Scene.InputRouter.HitTest(new Vector2(540, 900));

    [Benchmark]
    public object? OnTheMenuBar() => _game.Scene.InputRouter.HitTest(new Vector2(540, 1800));
}
