using BenchmarkDotNet.Attributes;

namespace Qv.Benchmarks;

/// <summary>
/// A steady frame of the game as the window runs it (input, update, routines, layout, draw recorded and
/// compared), without a tick: the hangars display at the large state beside the welcome display of a fresh game.
/// Target: 2 ms at most and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class LargeStateFrameBenchmarks
{
    private LargeStateGame _game = null!;

    [GlobalSetup(Target = nameof(WelcomeDisplay))]
    public void SetupWelcome()
    {
        _game = new LargeStateGame(LargeStateReply.GetUserData());
        _game.Frames(120);
    }

    [GlobalSetup(Target = nameof(HangarsDisplayAtLargeState))]
    public void SetupHangars()
    {
        _game = new LargeStateGame(LargeStateReply.GetUserData());
        _game.Exchange();
        _game.ShowHangars();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    // A frame of no time never ticks the clock.
    [Benchmark(Baseline = true)]
    public bool WelcomeDisplay() => _game.Frame(0f);

    [Benchmark]
    public bool HangarsDisplayAtLargeState() => _game.Frame(0f);
}
