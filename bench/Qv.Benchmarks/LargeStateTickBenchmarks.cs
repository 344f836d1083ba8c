using BenchmarkDotNet.Attributes;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;

namespace Qv.Benchmarks;

/// <summary>
/// The once-a-second tick on the hangars display at the large state: every card's timers and lifespans counted
/// down and redrawn, beside the copy of the card map that each tick starts with. Target: 2 ms at most, and
/// nothing allocated beyond that copy. The tick frame is the whole window frame in which a tick falls: the
/// tick, then the layout and drawing of what it changed.
/// </summary>
[MemoryDiagnoser]
public class LargeStateTickBenchmarks
{
    private readonly List<ProfitComponent> _copy = new(32);
    private LargeStateGame _game = null!;
    private CountdownManager _clock = null!;
    private IReadOnlyDictionary<int, ProfitComponent> _cards = null!;
    private DateTime _now;
    private bool _odd;

    [GlobalSetup]
    public void Setup()
    {
        _game = new LargeStateGame(LargeStateReply.GetUserData());
        _game.Exchange();
        _game.ShowHangars();
        _clock = ApplicationManager.CountdownManager!;
        _cards = ApplicationManager.ModuleFactory!.GetUserUnitsModules();
        _now = DiamondManager.UserData!.timeNow;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    /// <summary>The copy of the card map that the tick visits, alone.</summary>
    [Benchmark(Baseline = true)]
    public int CardMapCopy()
    {
        _copy.Clear();
        _copy.AddRange(_cards.Values);
        var count = _copy.Count;
        _copy.Clear();
        return count;
    }

    [Benchmark]
    public bool Tick()
    {
        // Between two seconds near the reply's time: every timer text changes, as on a real tick, yet no interval
        // or life ends, so no refresh is asked for.
        _clock.SetDateTime(NextStart());
        return _clock.Advance(2f);
    }

    /// <summary>The window's frame in which the tick falls: the tick, the layout pass it asks for and the drawing.</summary>
    [Benchmark]
    public bool TickFrame()
    {
        _clock.SetDateTime(NextStart());
        return _game.Frame(2f);
    }

    /// <summary>A steady frame of the same display, without a tick: what any frame costs.</summary>
    [Benchmark]
    public bool SteadyFrame() => _game.Frame(0f);

    /// <summary>A frame without a tick but with a layout pass, as the tick's changes ask for: what the tick frame costs beyond the tick.</summary>
    [Benchmark]
    public bool LayoutFrame()
    {
        _game.Scene.MarkLayoutDirty();
        return _game.Frame(0f);
    }

    private DateTime NextStart()
    {
        _odd = !_odd;
        return _odd ? _now.AddSeconds(1) : _now;
    }
}
