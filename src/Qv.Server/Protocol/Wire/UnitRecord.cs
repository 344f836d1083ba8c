/*
 * Holds the wire fields that hangars, drones and radars share; HangarRecord derives from it to add
 * a hangar's contents. The properties can still be changed after creation, unlike the init-only
 * ones of the other records here.
 */
using System.Text.Json.Serialization;

namespace Qv.Server.Protocol.Wire;

/// <summary>A hangar, drone or radar, owned or on offer; the list that holds it tells which.</summary>
internal class UnitRecord
{
    [JsonPropertyName("CreatedAt")] public DateTime CreatedAt { get; set; }
    [JsonPropertyName("CollectedAt")] public DateTime CollectedAt { get; set; }
    [JsonPropertyName("ID")] public int Id { get; set; }
    [JsonPropertyName("Lifespan")] public int Lifespan { get; set; }
    [JsonPropertyName("RDLevelMax")] public int RdLevelMax { get; set; }
    [JsonPropertyName("Slots")] public int Slots { get; set; }
    [JsonPropertyName("Collect")] public float Collect { get; set; }
    [JsonPropertyName("IncomeMin")] public float IncomeMin { get; set; }
    [JsonPropertyName("IncomeMax")] public float IncomeMax { get; set; }
    [JsonPropertyName("Level")] public int Level { get; set; }
    /// <summary>
    /// Never overrides the WhenWritingNull default of WireJson.Options, so a null name is sent as
    /// an explicit null instead of vanishing. SpriteName and UnitTypes do the same.
    /// </summary>
    [JsonPropertyName("Name"), JsonIgnore(Condition = JsonIgnoreCondition.Never)] public string? Name { get; set; }
    [JsonPropertyName("MiningSpeed")] public int MiningSpeed { get; set; }
    [JsonPropertyName("Price")] public float Price { get; set; }
    [JsonPropertyName("SpriteName"), JsonIgnore(Condition = JsonIgnoreCondition.Never)] public string? SpriteName { get; set; }
    [JsonPropertyName("UnitTypes"), JsonIgnore(Condition = JsonIgnoreCondition.Never)] public string? UnitTypes { get; set; }
    [JsonPropertyName("AutoMiningCost")] public float AutoMiningCost { get; set; }
    [JsonPropertyName("autoMining")] public int AutoMining { get; set; }
    /// <summary>
    /// Has no such override, so a null Type is left out of the JSON.
    /// </summary>
    [JsonPropertyName("Type")] public string? Type { get; set; }
}
