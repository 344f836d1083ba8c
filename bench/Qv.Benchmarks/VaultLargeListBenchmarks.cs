using BenchmarkDotNet.Attributes;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit;

namespace Qv.Benchmarks;

/// <summary>
/// The vault shown with 10 and with 10⁵ transactions: the frame that takes the first reply listing them (the rows
/// of its view made), and a steady frame of the shown list. Both should cost about what they cost with 10 rows.
/// </summary>
[MemoryDiagnoser]
public class VaultLargeListBenchmarks
{
    private const int Player = 1;
    private static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0);

    private Scene _scene = null!;
    private ModuleFactoryQv _factory = null!;
    private TransactionData[] _transactions = null!;

    [Params(10, 100_000)]
    public int Rows { get; set; }

    private void Build()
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
        // After the start's one-second wait, which shows the welcome display.
        for (var i = 0; i < 120; i++)
        {
            _scene.Step(1f / 60);
        }

        UIManager.Instance!.SelectDisplay(UIManager.UIAction.EnterSafeDisplay, null);
        for (var i = 0; i < 5; i++)
        {
            _scene.Step(1f / 60);
        }

        if (_scene.Find("Canvas/ValutDisplay") is not { ActiveInHierarchy: true })
        {
            throw new InvalidOperationException("The vault is not shown.");
        }
    }

    [IterationSetup(Target = nameof(FirstReplyFrame))]
    public void SetupFirstReply() => Build();

    [IterationCleanup(Target = nameof(FirstReplyFrame))]
    public void CleanupFirstReply() => _scene.Root.Destroy();

    /// <summary>The reply handled and its frame laid out and drawn, with the vault shown (its first rows made).</summary>
    [Benchmark]
    public void FirstReplyFrame()
    {
        _factory.SetValutModules(_transactions, Player, null, null);
        _scene.Step(1f / 60);
    }

    [GlobalSetup(Target = nameof(SteadyFrame))]
    public void SetupSteady()
    {
        Build();
        _factory.SetValutModules(_transactions, Player, null, null);
        for (var i = 0; i < 10; i++)
        {
            _scene.Step(1f / 60);
        }

        if (_factory.ListedTransactionCount != Rows || _factory.GetValutModules().Count == 0)
        {
            throw new InvalidOperationException("The list is not shown.");
        }
    }

    [GlobalCleanup(Target = nameof(SteadyFrame))]
    public void CleanupSteady() => _scene.Root.Destroy();

    /// <summary>A frame of the shown list with nothing changed.</summary>
    [Benchmark]
    public void SteadyFrame() => _scene.Step(1f / 60);
}
