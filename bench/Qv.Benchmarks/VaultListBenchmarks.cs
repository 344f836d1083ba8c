using BenchmarkDotNet.Attributes;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit;

namespace Qv.Benchmarks;

/// <summary>
/// The vault of the game's scene with a thousand transactions: a reply that lists the same thousand again (every
/// reply with a session rebuilds the vault), a frame of the shown list, and a frame scrolled by the wheel.
/// </summary>
[MemoryDiagnoser]
public class VaultListBenchmarks
{
    private const int Rows = 1000;
    private const int Player = 1;
    private static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0);

    private Scene _scene = null!;
    private ModuleFactoryQv _factory = null!;
    private TransactionData[] _transactions = null!;
    private Qv.Toolkit.Widgets.ScrollView _view = null!;
    private float _step = 120;

    [GlobalSetup]
    public void Setup()
    {
        _scene = BenchScene.Start();
        _factory = ApplicationManager.ModuleFactory!;
        _transactions = [.. Enumerable.Range(1, Rows).Select(id => new TransactionData
        {
            ID = id,
            fromUserId = id % 2 == 0 ? Player : id + 1,
            toUserId = id % 2 == 0 ? id + 1 : Player,
            Amount = id * 0.25f,
            CreatedAt = Now.AddMinutes(-id),
        })];
        _factory.SetValutModules(_transactions, Player, null, null);
        UIManager.Instance!.SelectDisplay(UIManager.UIAction.EnterSafeDisplay, null);
        for (var i = 0; i < 120; i++)
        {
            _scene.Step(1f / 60);
        }

        _view = _scene.Find("Canvas/ValutDisplay/Scroll")!.GetComponent<Qv.Toolkit.Widgets.ScrollView>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Root.Destroy();

    /// <summary>A reply listing the thousand transactions again: every row stays as it is.</summary>
    [Benchmark]
    public void ReplyWithTheSameList() => _factory.SetValutModules(_transactions, Player, null, null);

    /// <summary>A frame of the shown list with nothing changed.</summary>
    [Benchmark]
    public void SteadyFrame() => _scene.Step(1f / 60);

    /// <summary>A frame after the list moved by one wheel step, back and forth between the ends.</summary>
    [Benchmark]
    public void ScrolledFrame()
    {
        if (_view.VerticalOffset + _step > _view.MaxOffset || _view.VerticalOffset + _step < 0)
        {
            _step = -_step;
        }

        _view.VerticalOffset += _step;
        _scene.Step(1f / 60);
    }
}
