/*
 * Describes one transfer of an amount from one user to another, with its id and creation time, as
 * the client receives it.
 */
using System.Text.Json.Serialization;

namespace Qv.Server.Protocol.Wire;

internal sealed class TransactionRecord
{
    [JsonPropertyName("ID")] public int Id { get; init; }
    [JsonPropertyName("fromUserId")] public int FromUserId { get; init; }
    [JsonPropertyName("toUserId")] public int ToUserId { get; init; }
    [JsonPropertyName("CreatedAt")] public DateTime CreatedAt { get; init; }
    [JsonPropertyName("Amount")] public float Amount { get; init; }
}
