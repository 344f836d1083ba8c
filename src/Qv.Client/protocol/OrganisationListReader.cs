using System.Text.Json;
using System.Text.Json.Serialization;
using Qv.Game.Models;

namespace Qv.Networking;

/// <summary>
/// Reads the organisation's member list straight off the reader: ten thousand small records cost the general
/// reader most of a large reply's parse. It takes only the plain form the server writes (member names in ASCII
/// without escapes, numbers as numbers, dates as texts); anything else it declines with
/// <see cref="FastReadDeclined"/>, and the reply is then read again by the general reader, whose records and
/// failure reasons are the reply's. So whatever it reads, it reads exactly as the general reader would.
/// </summary>
internal sealed class OrganisationListReader : JsonConverter<List<UserData>>
{
    /// <summary>The members this reader reads, in the server's own spelling and in the order it writes them.</summary>
    internal static readonly string[] ReadMembers =
        ["userId", "recommendedUserId", "PremiumUntil", "timeNow", "sessionId", "Email", "Diamonds", "Hangars"];

    /// <summary>The members of <see cref="UserData"/> this reader leaves to the general reader: meeting one, it declines.</summary>
    internal static readonly string[] LeftToGeneralReader = [];

    private static readonly byte[][] Names = FastValues.Utf8([.. ReadMembers, .. LeftToGeneralReader]);

    public override List<UserData> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        FastList.ReadList(ref reader, ReadMember);

    public override void Write(Utf8JsonWriter writer, List<UserData> value, JsonSerializerOptions options) =>
        throw new NotSupportedException("The organisation list is only read.");

    private static UserData ReadMember(ref Utf8JsonReader reader, ref DateMemo dates)
    {
        var member = new UserData();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = FastValues.NameOf(ref reader, Names);
            reader.Read();
            switch (name)
            {
                case 0:
                    member.userId = FastValues.Int(ref reader);
                    break;
                case 1:
                    member.recommendedUserId = FastValues.Int(ref reader);
                    break;
                case 2:
                    member.PremiumUntil = dates.Read(ref reader);
                    break;
                case 3:
                    member.timeNow = FastValues.Date(ref reader);
                    break;
                case 4:
                    member.sessionId = FastValues.Text(ref reader);
                    break;
                case 5:
                    member.Email = FastValues.Text(ref reader);
                    break;
                case 6:
                    member.Diamonds = FastValues.Double(ref reader);
                    break;
                case 7:
                    // Members carry no hangars in practice; the general reader's own records read any that come.
                    member.Hangars = JsonSerializer.Deserialize(ref reader, JsonReplyContext.Default.ListHangar);
                    break;
                default:
                    FastValues.SkipUnread(ref reader, name);
                    break;
            }
        }

        return member;
    }
}
