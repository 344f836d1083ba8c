/*
 * Carries the catalogue to the client as three separate lists, each of which must be set when the
 * record is created.
 */
using System.Text.Json.Serialization;

namespace Qv.Server.Protocol.Wire;

/// <summary>The catalogue of offers.</summary>
internal sealed class GameDataRecord
{
    [JsonPropertyName("Hangars")] public required List<HangarRecord> Hangars { get; init; }
    [JsonPropertyName("Drones")] public required List<UnitRecord> Drones { get; init; }
    [JsonPropertyName("Radars")] public required List<UnitRecord> Radars { get; init; }
}
