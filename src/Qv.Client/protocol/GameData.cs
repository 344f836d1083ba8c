namespace Qv.Game.Models;

/// <summary>The shop's catalogue of offers.</summary>
public sealed class GameData
{
    public List<Hangar>? Hangars { get; set; }

    public List<Drone>? Drones { get; set; }

    public List<Radar>? Radars { get; set; }
}
