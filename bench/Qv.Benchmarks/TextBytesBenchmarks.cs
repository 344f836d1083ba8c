using BenchmarkDotNet.Attributes;
using Qv.Desktop.Rendering;

namespace Qv.Benchmarks;

/// <summary>The window's UTF-8 text cache on a steady frame: 200 texts drawn again must cost no allocation.</summary>
[MemoryDiagnoser]
public class TextBytesBenchmarks
{
    private readonly Utf8TextCache _cache = new();
    private string[] _texts = [];

    [GlobalSetup]
    public void Setup()
    {
        _texts = Enumerable.Range(0, 200).Select(static i => $"Wiersz {i} • zażółć gęślą jaźń").ToArray();
        foreach (var text in _texts)
        {
            _cache.Get(text);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _cache.Dispose();

    [Benchmark]
    public nint SteadyFrameOf200Texts()
    {
        nint last = 0;
        foreach (var text in _texts)
        {
            last = _cache.Get(text);
        }

        return last;
    }
}
