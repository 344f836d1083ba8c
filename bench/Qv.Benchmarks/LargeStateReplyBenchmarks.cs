using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Qv.Benchmarks;

/// <summary>
/// The large state's GetUserData reply handled by the game (its log line, parse, session state, clock, top bar,
/// every module, organisation, display) beside System.Text.Json reading the same body into a document. Repeated:
/// the cards in view are there already (target 3× the parse at most); first: the cards in view are made.
/// </summary>
/// <remarks>
/// A reply runs most of the client's methods once, so the JIT gives them their optimised form only after some
/// dozens of replies, later than a benchmark of a hundred iterations ends: measured cold, the figures would fall
/// from three times to one time their steady value over the run, and tell the JIT's progress more than the
/// reply's cost. The window runs the client compiled ahead of time, optimised from its first reply, and the
/// document parse it is compared with is the framework's, compiled ahead of time too; so the setup first
/// handles replies, first and repeated, on games of its own until the client's code is in its steady form.
/// </remarks>
[MemoryDiagnoser]
public class LargeStateReplyBenchmarks
{
    private const int WarmingReplies = 150;
    private const int WarmingFirstReplies = 40;

    private string _body = null!;
    private string _freeSlotsBody = null!;
    private byte[] _utf8Body = null!;
    private LargeStateGame? _game;

    [GlobalSetup]
    public void Setup()
    {
        _body = LargeStateReply.GetUserData();
        _utf8Body = System.Text.Encoding.UTF8.GetBytes(_body);
        _freeSlotsBody = LargeStateReply.GetUserDataWithFreeSlots();
        WarmUp();
    }

    private void WarmUp()
    {
        using (var game = new LargeStateGame(_body))
        {
            game.Exchange();
            game.ShowHangars();
            for (var i = 0; i < WarmingReplies; i++)
            {
                game.Exchange();
            }
        }

        for (var i = 0; i < WarmingFirstReplies; i++)
        {
            using var game = new LargeStateGame(_body);
            game.Frames(5);
            game.Exchange();
            game.FinishCards();
        }

        using (var game = new LargeStateGame(_freeSlotsBody))
        {
            game.Exchange();
            game.ShowHangars();
            for (var i = 0; i < WarmingReplies; i++)
            {
                game.Exchange();
            }
        }

        // The optimised forms are compiled in the background once the calls have been counted.
        Thread.Sleep(1000);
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

    [IterationSetup(Target = nameof(RepeatedReplyFreeSlots))]
    public void SetupRepeatedFreeSlots()
    {
        if (_game is null)
        {
            _game = new LargeStateGame(_freeSlotsBody);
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
    public bool ClientParse() => Qv.Networking.JsonReplyReader.TryRead(_utf8Body, out _, out _);

    /// <summary>The same parse from the body as text, as a body in another charset than UTF-8 is read.</summary>
    [Benchmark]
    public bool ClientParseText() => Qv.Networking.JsonReplyReader.TryRead(_body, out _, out _);

    [Benchmark]
    public void RepeatedReply() => _game!.Exchange();

    /// <summary>The large state with one free slot in each hangar, its empty-slot buttons there from the last reply.</summary>
    [Benchmark]
    public void RepeatedReplyFreeSlots() => _game!.Exchange();

    /// <summary>
    /// The first reply of a game: its frame and the next one, in which the lists make the cards and rows of their
    /// views (the cards of the hangars out of view are not made).
    /// </summary>
    [Benchmark]
    public void FirstReply()
    {
        _game!.Exchange();
        _game.FinishCards();
    }
}
