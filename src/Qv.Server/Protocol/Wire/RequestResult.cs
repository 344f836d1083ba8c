using System.Text.Json.Serialization;

namespace Qv.Server.Protocol.Wire;

/// <summary>The one JSON reply to every command. Records that do not apply are left out.</summary>
internal sealed class RequestResult
{
    [JsonPropertyName("QueryMessage")] public string? QueryMessage { get; init; }
    [JsonPropertyName("Status")] public ReplyStatus Status { get; init; }
    [JsonPropertyName("DisplayAction")] public DisplayAction DisplayAction { get; init; }
    [JsonPropertyName("UserData")] public UserDataRecord? UserData { get; init; }
    /// <summary>Filled once the command's transaction has ended, from the organisations kept beside the writers.</summary>
    [JsonPropertyName("Organisation"), JsonConverter(typeof(OrganisationJsonConverter))] public List<OrganisationMemberRecord>? Organisation { get; set; }
    [JsonPropertyName("ValutData"), JsonConverter(typeof(TransactionListJsonConverter))] public List<TransactionRecord>? ValutData { get; init; }
    [JsonPropertyName("CodeData")] public CodeDataRecord? CodeData { get; init; }
    [JsonPropertyName("CashOutModel")] public CashOutModelRecord? CashOutModel { get; init; }
    [JsonPropertyName("GameData"), JsonConverter(typeof(CatalogueJsonConverter))] public GameDataRecord? GameData { get; init; }
}
