using BenchmarkDotNet.Attributes;
using Qv.Configuration;
using Qv.Game;

namespace Qv.Benchmarks;

/// <summary>
/// The once-a-second tick on the hangars display at the large state: every card's timers and lifespans counted
/// down and redrawn. Target: 2 ms at most, allocation-free apart from the copy of the card map.
/// </summary>
[MemoryDiagnoser]
public class LargeStateTickBenchmarks
{
    private LargeStateGame _game = null!;
    private CountdownManager _clock = null!;
    private DateTime _now;

    [GlobalSetup]
    public void Setup()
    {
        _game = new LargeStateGame(LargeStateReply.GetUserData());
        _game.Exchange();
        _game.ShowHangars();
        _clock = ApplicationManager.Instance!.CountdownManager!;
        _now = DiamondManager.UserData!.timeNow;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public bool Tick()
    {
        // From the same time every run, so that no interval or life ends and no refresh is asked for.
        _clock.SetDateTime(_now);
        return _clock.Advance(2f);
    }
}
