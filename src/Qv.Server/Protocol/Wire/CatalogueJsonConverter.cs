using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qv.Server.Protocol.Wire;

/// <summary>
/// Writes a catalogue record as the JSON it was written to the first time: every reply carries the same catalogue,
/// which is most of a new player's reply, so its bytes are made once per record rather than once per reply.
/// </summary>
internal sealed class CatalogueJsonConverter : JsonConverter<GameDataRecord>
{
    private static readonly ConditionalWeakTable<GameDataRecord, byte[]> Written = [];

    public override GameDataRecord Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("The server only writes replies.");

    public override void Write(Utf8JsonWriter writer, GameDataRecord value, JsonSerializerOptions options) =>
        writer.WriteRawValue(
            Written.GetValue(value, static record => JsonSerializer.SerializeToUtf8Bytes(record, WireJsonContext.Default.GameDataRecord)),
            skipInputValidation: true);
}
