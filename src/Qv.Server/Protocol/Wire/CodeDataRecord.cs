/*
 * Filled by StateBuilder.OpenCode from a code still open at the command's time; otherwise the
 * reply holds null instead.
 */
using System.Text.Json.Serialization;

namespace Qv.Server.Protocol.Wire;

/// <summary>The player's open transfer code.</summary>
internal sealed class CodeDataRecord
{
    [JsonPropertyName("CreatedAt")] public DateTime CreatedAt { get; init; }
    [JsonPropertyName("Amount")] public float Amount { get; init; }
    [JsonPropertyName("Code")] public required string Code { get; init; }
}
