using BenchmarkDotNet.Attributes;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit;

namespace Qv.Benchmarks;

/// <summary>
/// The hangars display of the game's scene with three hangars of three units each: a frame between ticks should
/// allocate nothing, and a tick redraws every card's timers (its texts are new strings, once a second).
/// </summary>
[MemoryDiagnoser]
public class HangarsTickBenchmarks
{
    private static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0);

    private Scene _scene = null!;
    private CountdownManager _clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = BenchScene.Start();
        for (var i = 0; i < 70; i++)
        {
            _scene.Step(1f / 60);
        }

        _clock = ApplicationManager.CountdownManager!;
        _clock.SetDateTime(Now);
        ApplicationManager.ModuleFactory!.RefreshHangarComponents([.. Enumerable.Range(1, 3).Select(Hangar)]);
        UIManager.Instance!.SelectDisplay(UIManager.UIAction.EnterHangarsDisplay, null);
        for (var i = 0; i < 120; i++)
        {
            _scene.Step(1f / 60);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Root.Destroy();

    /// <summary>A frame that falls between ticks: the clock only counts its frame time down.</summary>
    [Benchmark]
    public void FrameBetweenTicks()
    {
        // A frame of no time never ticks, so every frame measured here is one between ticks.
        _scene.Step(0f);
    }

    /// <summary>One tick: the server time advances and all nine unit cards and three hangar cards are redrawn.</summary>
    [Benchmark]
    public bool Tick()
    {
        // From the same time every run, so that no interval or life ever ends and no refresh is asked for.
        _clock.SetDateTime(Now);
        return _clock.Advance(2f);
    }

    private static Hangar Hangar(int id) => new()
    {
        ID = id,
        Name = "Hangar " + id,
        Type = "hangar",
        Level = id,
        Slots = 4,
        CreatedAt = Now.AddDays(-1),
        Lifespan = 14 * 24 * 60,
        Drones = [.. Enumerable.Range(0, 2).Select(i => new Drone { ID = id * 10 + i, Type = "drone", SpriteName = "drone-scout", MiningSpeed = 600, CreatedAt = Now, CollectedAt = Now, Lifespan = 1440 })],
        Radars = [new Radar { ID = id * 10 + 5, Type = "radar", SpriteName = "radar-basic", MiningSpeed = 600, IncomeMin = 2, CreatedAt = Now, CollectedAt = Now, Lifespan = 1440 }],
    };
}
