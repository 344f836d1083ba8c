using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qv.Server.Protocol.Wire;

/// <summary>
/// Writes an organisation list as the JSON it was written to the first time: a kept list (see
/// Organisation.OrganisationCache) goes out in every reply of its player until the tree changes, and at 100,000
/// members its 8 MB are made once rather than once per reply.
/// </summary>
internal sealed class OrganisationJsonConverter : JsonConverter<List<OrganisationMemberRecord>>
{
    private static readonly ConditionalWeakTable<List<OrganisationMemberRecord>, byte[]> Written = [];

    public override List<OrganisationMemberRecord> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("The server only writes replies.");

    public override void Write(Utf8JsonWriter writer, List<OrganisationMemberRecord> value, JsonSerializerOptions options) =>
        writer.WriteRawValue(
            Written.GetValue(value, static list => JsonSerializer.SerializeToUtf8Bytes(list, WireJsonContext.Default.ListOrganisationMemberRecord)),
            skipInputValidation: true);
}
