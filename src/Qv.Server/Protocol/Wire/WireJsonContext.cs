using System.Text.Json.Serialization;

namespace Qv.Server.Protocol.Wire;

/// <summary>
/// The reply's JSON, written by code generated at build time rather than by reflection at every reply. Records
/// that do not apply are left out rather than sent as null.
/// </summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(RequestResult))]
[JsonSerializable(typeof(GameDataRecord))]
[JsonSerializable(typeof(List<OrganisationMemberRecord>))]
[JsonSerializable(typeof(List<HangarRecord>))]
[JsonSerializable(typeof(List<TransactionRecord>))]
internal sealed partial class WireJsonContext : JsonSerializerContext;
