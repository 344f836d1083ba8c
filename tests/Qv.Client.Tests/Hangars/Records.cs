/*
 * Builds hangars, drones and radars dated relative to one fixed time, so that tests which set the
 * clock to Now can expect exact times left. Lifespans are in minutes, and tests vary only the
 * values they pass or overwrite afterwards.
 */
using Qv.Game;
using Qv.Game.Models;

namespace Qv.Client.Tests.Hangars;

/// <summary>Small unit records around one fixed server time.</summary>
internal static class Records
{
    public static readonly DateTime Now = new(2024, 5, 1, 12, 0, 0);

    /// <summary>Runs the clock's frames of 1/60 s up to and including its next tick.</summary>
    public static void TickOnce(this CountdownManager clock)
    {
        // Advance returns true on the frame that ticks, so the work is in the condition and the
        // body stays empty.
        while (!clock.Advance(1f / 60))
        {
        }
    }

    /// <summary>
    /// 14 days of life, one of them over at Now, leave 13 days or 312 hours.
    /// </summary>
    public static Hangar Hangar(int id, int slots, List<Drone>? drones = null, List<Radar>? radars = null, string name = "Alpha") => new()
    {
        ID = id,
        Name = name,
        Type = "hangar",
        Level = 2,
        Slots = slots,
        CreatedAt = Now.AddDays(-1),
        Lifespan = 14 * 24 * 60,
        Drones = drones ?? [],
        Radars = radars ?? [],
    };

    /// <summary>
    /// 24 hours of life, one of them over at Now, leave 23 hours.
    /// </summary>
    public static Drone Drone(int id, float collect = 0, int autoMining = 0, string name = "x1") => new()
    {
        ID = id,
        Name = name,
        Type = "drone",
        SpriteName = "drone-scout",
        MiningSpeed = 10,
        IncomeMin = 1,
        IncomeMax = 3,
        Collect = collect,
        autoMining = autoMining,
        AutoMiningCost = 10,
        CreatedAt = Now.AddHours(-1),
        CollectedAt = Now.AddMinutes(-4),
        Lifespan = 24 * 60,
    };

    /// <summary>
    /// Both income bounds take the same value, so the income has no spread.
    /// </summary>
    public static Radar Radar(int id, float income = 3.5f) => new()
    {
        ID = id,
        Name = "Basic Radar",
        Type = "radar",
        SpriteName = "radar-basic",
        MiningSpeed = 15,
        IncomeMin = income,
        IncomeMax = income,
        AutoMiningCost = 12,
        CreatedAt = Now.AddHours(-1),
        CollectedAt = Now.AddMinutes(-5),
        Lifespan = 24 * 60,
    };
}
