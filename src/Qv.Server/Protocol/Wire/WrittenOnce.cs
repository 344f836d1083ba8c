using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Qv.Server.Protocol.Wire;

/// <summary>
/// The JSON of values that go out in many replies, written once when they are kept (<see cref="Keep"/>) and copied
/// into each reply after; a value never kept is written as usual. The bytes are those the reply's own writer makes.
/// </summary>
internal static class WrittenOnce<T>
    where T : class
{
    private static readonly ConditionalWeakTable<T, byte[]> Written = [];

    public static T Keep(T value, JsonTypeInfo<T> info)
    {
        Written.AddOrUpdate(value, JsonSerializer.SerializeToUtf8Bytes(value, info));
        return value;
    }

    public static void Write(Utf8JsonWriter writer, T value, JsonTypeInfo<T> info)
    {
        if (Written.TryGetValue(value, out var bytes))
        {
            writer.WriteRawValue(bytes, skipInputValidation: true);
        }
        else
        {
            JsonSerializer.Serialize(writer, value, info);
        }
    }
}

/// <summary>Writes a player's hangars as kept with the player's rows (PlayerRowsCache), or as usual.</summary>
internal sealed class HangarListJsonConverter : JsonConverter<List<HangarRecord>>
{
    public override List<HangarRecord> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("The server only writes replies.");

    public override void Write(Utf8JsonWriter writer, List<HangarRecord> value, JsonSerializerOptions options) =>
        WrittenOnce<List<HangarRecord>>.Write(writer, value, WireJsonContext.Default.ListHangarRecord);
}

/// <summary>Writes a player's transactions as kept with the player's rows (PlayerRowsCache), or as usual.</summary>
internal sealed class TransactionListJsonConverter : JsonConverter<List<TransactionRecord>>
{
    public override List<TransactionRecord> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("The server only writes replies.");

    public override void Write(Utf8JsonWriter writer, List<TransactionRecord> value, JsonSerializerOptions options) =>
        WrittenOnce<List<TransactionRecord>>.Write(writer, value, WireJsonContext.Default.ListTransactionRecord);
}
