using BenchmarkDotNet.Attributes;
using Qv.Desktop.Gallery;
using Qv.Desktop.Rendering;
using Qv.Toolkit;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Resources;

namespace Qv.Benchmarks;

/// <summary>
/// One steady frame of the gallery as the window runs it: recorded instead of drawn, and compared with the frame
/// last drawn to learn that nothing changed. It should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RecordedFrameBenchmarks
{
    private readonly CountingRenderer _screen = new();
    private FrameRecorder _recorder = null!;
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _recorder = new FrameRecorder(FixedWidthFontMetrics.Instance);
        _scene = new Scene(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")))
        {
            Renderer = _recorder,
            Log = static message => throw new InvalidOperationException(message),
        };
        GalleryPage.Open(_scene);
        for (var i = 0; i < 120; i++)
        {
            _recorder.BeginFrame();
            _scene.Step(1f / 60);
            _recorder.Replay(_screen);
        }
    }

    [Benchmark]
    public bool SteadyFrameRecordedAndCompared()
    {
        _recorder.BeginFrame();
        _scene.Step(1f / 60);
        return _recorder.ChangedSinceDrawn;
    }
}
