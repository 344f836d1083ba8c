using System.Text.Json;
using System.Text.Json.Serialization;
using Qv.Game.Models;

namespace Qv.Networking;

/// <summary>
/// Reads the vault's transactions straight off the reader, as the organisation's members are read, in the same
/// plain form only (see <see cref="FastValues"/>); anything else is declined, and the general reader reads the reply.
/// </summary>
internal sealed class TransactionListReader : JsonConverter<TransactionData[]>
{
    /// <summary>The members this reader reads, in the server's own spelling and in the order it writes them.</summary>
    internal static readonly string[] ReadMembers = ["ID", "fromUserId", "toUserId", "CreatedAt", "Amount"];

    /// <summary>The members of <see cref="TransactionData"/> this reader leaves to the general reader: meeting one, it declines.</summary>
    internal static readonly string[] LeftToGeneralReader = [];

    private static readonly byte[][] Names = FastValues.Utf8([.. ReadMembers, .. LeftToGeneralReader]);

    public override TransactionData[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        FastList.ReadArray(ref reader, ReadTransaction);

    public override void Write(Utf8JsonWriter writer, TransactionData[] value, JsonSerializerOptions options) =>
        throw new NotSupportedException("The transactions are only read.");

    private static TransactionData ReadTransaction(ref Utf8JsonReader reader, ref DateMemo dates)
    {
        var transaction = new TransactionData();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = FastValues.NameOf(ref reader, Names);
            reader.Read();
            switch (name)
            {
                case 0:
                    transaction.ID = FastValues.Int(ref reader);
                    break;
                case 1:
                    transaction.fromUserId = FastValues.Int(ref reader);
                    break;
                case 2:
                    transaction.toUserId = FastValues.Int(ref reader);
                    break;
                case 3:
                    transaction.CreatedAt = dates.Read(ref reader);
                    break;
                case 4:
                    transaction.Amount = FastValues.Single(ref reader);
                    break;
                default:
                    FastValues.SkipUnread(ref reader, name);
                    break;
            }
        }

        return transaction;
    }
}
