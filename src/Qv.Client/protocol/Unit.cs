namespace Qv.Game.Models;

/// <summary>
/// What hangars, drones and radars share, both for the player's own units and for the shop's offers. The kind
/// of a unit is its record type, taken from the list that brought it.
/// </summary>
public abstract class Unit
{
    public DateTime CreatedAt { get; set; }

    public DateTime CollectedAt { get; set; }

    public int ID { get; set; }

    public int Lifespan { get; set; }

    public int RDLevelMax { get; set; }

    public int Slots { get; set; }

    public float Collect { get; set; }

    public float IncomeMin { get; set; }

    public float IncomeMax { get; set; }

    public int Level { get; set; }

    public string? Name { get; set; }

    public int MiningSpeed { get; set; }

    public float Price { get; set; }

    public string? SpriteName { get; set; }

    public string? UnitTypes { get; set; }

    public float AutoMiningCost { get; set; }

    public int autoMining { get; set; }

    public string? Type { get; set; }
}
