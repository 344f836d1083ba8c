using BenchmarkDotNet.Attributes;
using Qv.Toolkit;
using Qv.Toolkit.Layout;

namespace Qv.Benchmarks;

/// <summary>
/// Reading the world rectangle of a deeply nested object in a steady frame (kept, so it costs the same at any
/// depth), and a full layout pass over a list of rows; neither should allocate.
/// </summary>
[MemoryDiagnoser]
public class LayoutBenchmarks
{
    private Scene _scene = null!;
    private SceneObject _deepest = null!;

    [Params(4, 32)]
    public int Depth { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene { Log = static message => throw new InvalidOperationException(message) };
        var parent = _scene.Root;
        for (var i = 0; i < Depth; i++)
        {
            parent = new SceneObject("Level" + i, parent);
            parent.Rect.PlaceTopLeft(1, 1, 1000 - i, 1000 - i);
        }

        _deepest = parent;
        var list = new SceneObject("List", _scene.Root).AddComponent<VerticalLayoutGroup>();
        list.ControlChildWidth = true;
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 50; i++)
        {
            new SceneObject("Row" + i, list.SceneObject).AddComponent<HorizontalLayoutGroup>();
        }

        _scene.Step(1f / 60);
    }

    [Benchmark]
    public float SteadyWorldRect() => _deepest.Rect.WorldRect.Width;

    [Benchmark]
    public void FullLayoutPass() => _scene.LayoutNow(_scene.Root);
}
