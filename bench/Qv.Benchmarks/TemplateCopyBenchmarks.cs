using BenchmarkDotNet.Attributes;
using Qv.Toolkit;

namespace Qv.Benchmarks;

/// <summary>
/// Copies of the game's card and row templates made under a hidden list of the game's scene, as the first reply
/// makes them, beside the bare object trees of the same size (the unit card's 18 objects, no components).
/// </summary>
[MemoryDiagnoser]
public class TemplateCopyBenchmarks
{
    private const int Copies = 1000;
    private const int UnitCardObjects = 18;

    private Scene _scene = null!;
    private SceneObject _list = null!;

    [GlobalSetup]
    public void Setup() => _scene = BenchScene.Start();

    [IterationSetup]
    public void NewList()
    {
        _list = new SceneObject("List", _scene.Root);
        _list.SetActive(false);
    }

    [IterationCleanup]
    public void DropList() => _list.Destroy();

    [Benchmark(Baseline = true)]
    public void BareTrees()
    {
        for (var i = 0; i < Copies; i++)
        {
            var card = new SceneObject("Card", _list);
            for (var j = 1; j < UnitCardObjects; j++)
            {
                _ = new SceneObject("Part", card);
            }
        }
    }

    [Benchmark]
    public void UnitCards() => Copy("modules/Hangar/DroneRadarModule");

    [Benchmark]
    public void HangarCards() => Copy("modules/Hangar/HangarModule");

    [Benchmark]
    public void TransactionRows() => Copy("modules/Valut/TransactionModule");

    private void Copy(string template)
    {
        for (var i = 0; i < Copies; i++)
        {
            _scene.Resources.Templates.Instantiate(template, _list);
        }
    }
}
