using System.Text.Json.Serialization;
using Qv.Networking;

namespace Qv.Game.Models;

/// <summary>
/// What hangars, drones and radars share, both for the player's own units and for the shop's offers. The kind
/// of a unit is its record type, taken from the list that brought it. Its texts repeat from unit to unit, so
/// the reply reader shares one string per value among them.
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

    [JsonConverter(typeof(SharedTextConverter))]
    public string? Name { get; set; }

    public int MiningSpeed { get; set; }

    public float Price { get; set; }

    [JsonConverter(typeof(SharedTextConverter))]
    public string? SpriteName { get; set; }

    [JsonConverter(typeof(SharedTextConverter))]
    public string? UnitTypes { get; set; }

    public float AutoMiningCost { get; set; }

    public int autoMining { get; set; }

    [JsonConverter(typeof(SharedTextConverter))]
    public string? Type { get; set; }
}
