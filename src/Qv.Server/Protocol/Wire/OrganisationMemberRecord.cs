using System.Text.Json.Serialization;

namespace Qv.Server.Protocol.Wire;

/// <summary>A member of the player's organisation: only what the tree needs, no e-mail or balance.</summary>
internal sealed class OrganisationMemberRecord
{
    [JsonPropertyName("userId")] public int UserId { get; init; }
    [JsonPropertyName("recommendedUserId")] public int RecommendedUserId { get; init; }
    [JsonPropertyName("PremiumUntil")] public DateTime PremiumUntil { get; init; }
}
