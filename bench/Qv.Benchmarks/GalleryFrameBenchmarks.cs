using BenchmarkDotNet.Attributes;
using Qv.Desktop.Gallery;
using Qv.Toolkit;
using Qv.Toolkit.Resources;

namespace Qv.Benchmarks;

/// <summary>One steady frame of the widget gallery (update, layout, drawing calls) without a window; it should allocate nothing.</summary>
[MemoryDiagnoser]
public class GalleryFrameBenchmarks
{
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")))
        {
            Renderer = new CountingRenderer(),
            Log = static message => throw new InvalidOperationException(message),
        };
        GalleryPage.Open(_scene);
        for (var i = 0; i < 120; i++)
        {
            _scene.Step(1f / 60);
        }
    }

    [Benchmark]
    public void SteadyFrame() => _scene.Step(1f / 60);
}
