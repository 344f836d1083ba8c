using BenchmarkDotNet.Attributes;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;

namespace Qv.Benchmarks;

/// <summary>
/// Laying out a server message of growing length, with blanks and as one unbroken word, wrapped at a message
/// box's width: the time should grow in proportion to the length.
/// </summary>
[MemoryDiagnoser]
public class LongTextBenchmarks
{
    private readonly TextLayout _layout = new();
    private List<TextRun> _runs = null!;

    [Params(20_000, 200_000, 2_000_000)]
    public int Length { get; set; }

    [Params(false, true)]
    public bool OneWord { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var unit = OneWord ? "x" : "word ";
        _runs = MarkupParser.Parse(string.Concat(Enumerable.Repeat(unit, Length / unit.Length)));
    }

    [Benchmark]
    public int WrapAtMessageWidth()
    {
        _layout.Build(_runs, 40, false, 864, 1, FixedWidthFontMetrics.Instance);
        return _layout.Lines.Count;
    }
}
