using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Qv.Benchmarks;

/// <summary>
/// The large state's GetUserData reply handled by the game (its log line, parse, session state, clock, top bar,
/// every module, organisation, display) beside System.Text.Json reading the same body into a document. Repeated:
/// the cards are there already (target 3× the parse at most); first: every card is made (reported, 20 ms at most).
/// </summary>
[MemoryDiagnoser]
public class LargeStateReplyBenchmarks
{
    private string _body = null!;
    private byte[] _utf8Body = null!;
    private LargeStateGame? _game;

    [GlobalSetup]
    public void Setup()
    {
        _body = LargeStateReply.GetUserData();
        _utf8Body = System.Text.Encoding.UTF8.GetBytes(_body);
    }

    [IterationSetup(Target = nameof(RepeatedReply))]
    public void SetupRepeated()
    {
        if (_game is null)
        {
            _game = new LargeStateGame(_body);
            _game.Exchange();
            _game.ShowHangars();
        }
    }

    [IterationSetup(Target = nameof(FirstReply))]
    public void SetupFirst()
    {
        _game?.Dispose();
        _game = new LargeStateGame(_body);
        _game.Frames(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _game?.Dispose();

    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using var document = JsonDocument.Parse(_body);
        return (int)document.RootElement.ValueKind;
    }

    /// <summary>The game's own parse of the body into its records, the first stage of either handling: from the UTF-8 bytes the reply comes in.</summary>
    [Benchmark]
    public bool ClientParse() => Qv.Platform.JsonReplyReader.TryRead(_utf8Body, out _, out _);

    /// <summary>The same parse from the body as text, as a body in another charset than UTF-8 is read.</summary>
    [Benchmark]
    public bool ClientParseText() => Qv.Platform.JsonReplyReader.TryRead(_body, out _, out _);

    [Benchmark]
    public void RepeatedReply() => _game!.Exchange();

    [Benchmark]
    public void FirstReply() => _game!.Exchange();
}
