using System.Text.Json.Serialization;

namespace Qv.Server.Protocol.Wire;

/// <summary>A confirmed code that the player may now cash out.</summary>
internal sealed class CashOutModelRecord
{
    [JsonPropertyName("Amount")] public float Amount { get; init; }
    [JsonPropertyName("FromUserId")] public int FromUserId { get; init; }
}
