/*
 * Extends the unit fields with a hangar's own drones and radars, written as empty arrays when
 * unset.
 */
using System.Text.Json.Serialization;

namespace Qv.Server.Protocol.Wire;

internal sealed class HangarRecord : UnitRecord
{
    [JsonPropertyName("Drones")] public List<UnitRecord> Drones { get; init; } = [];
    [JsonPropertyName("Radars")] public List<UnitRecord> Radars { get; init; } = [];
}
