using System.Text;
using BenchmarkDotNet.Attributes;
using Qv.Networking;

namespace Qv.Benchmarks;

/// <summary>
/// The reply's log line for a large player state (about 1.3 MB of JSON with the session id first): its secrets
/// blanked and its length told, beside copying the body once, the least any blanking costs.
/// </summary>
[MemoryDiagnoser]
public class ReplyLogTextBenchmarks
{
    private string _body = null!;

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder("{\"Status\":1,\"UserData\":{\"sessionId\":\"");
        text.Append('s', 78).Append("\",\"Hangars\":[");
        for (var i = 0; text.Length < 1_300_000; i++)
        {
            text.Append(i == 0 ? "" : ",").Append("{\"ID\":").Append(i).Append(",\"Name\":\"Hangar ").Append(i)
                .Append("\",\"Type\":\"hangar\",\"Level\":3,\"Slots\":10,\"CreatedAt\":\"2026-12-01T10:00:00Z\",\"Lifespan\":20160}");
        }

        _body = text.Append("]}}").ToString();
    }

    [Benchmark(Baseline = true)]
    public int CopyOfTheBody() => new string(_body.AsSpan()).Length;

    [Benchmark]
    public int LogLine() => ReplyLogText.Of(_body).Length;
}
