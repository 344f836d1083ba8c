/*
 * Carries the player's part of a reply, which StateBuilder fills from the player's rows and the
 * moment of the reply.
 */
using System.Text.Json.Serialization;

namespace Qv.Server.Protocol.Wire;

/// <summary>The logged-in player with the session id, the server clock and the hangars.</summary>
internal sealed class UserDataRecord
{
    [JsonPropertyName("sessionId")] public required string SessionId { get; init; }
    [JsonPropertyName("timeNow")] public DateTime TimeNow { get; init; }
    /// <summary>
    /// Kept JSON is found by list instance, so changing a kept list would still send its old bytes.
    /// </summary>
    [JsonPropertyName("Hangars"), JsonConverter(typeof(HangarListJsonConverter))] public required List<HangarRecord> Hangars { get; init; }
    [JsonPropertyName("Diamonds")] public double Diamonds { get; init; }
    [JsonPropertyName("Email")] public string? Email { get; init; }
    [JsonPropertyName("userId")] public int UserId { get; init; }
    /// <summary>
    /// 0 when the account has no recommender.
    /// </summary>
    [JsonPropertyName("recommendedUserId")] public int RecommendedUserId { get; init; }
    /// <summary>
    /// Stored ticks of zero or less go out as DateTime.MinValue in UTC.
    /// </summary>
    [JsonPropertyName("PremiumUntil")] public DateTime PremiumUntil { get; init; }
}
