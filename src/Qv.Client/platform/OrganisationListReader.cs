using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Qv.Game.Models;

namespace Qv.Platform;

/// <summary>
/// Reads the organisation's member list straight off the reader: ten thousand small records cost the general
/// reader most of a large reply's parse. It takes only the plain form the server writes (member names in ASCII
/// without escapes, numbers as numbers, dates as texts); anything else it declines with
/// <see cref="FastReadDeclined"/>, and the reply is then read again by the general reader, whose records and
/// failure reasons are the reply's. So whatever it reads, it reads exactly as the general reader would.
/// </summary>
internal sealed class OrganisationListReader : JsonConverter<List<UserData>>
{
    private const int FirstGathering = 256;

    private static readonly FiniteNumberConverter<double> Doubles = new();

    public override List<UserData> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new FastReadDeclined();
        }

        // The members gather in a pooled array and the list is made once, at their number: grown member by member,
        // ten thousand of them would leave twice the final list's array behind as garbage on every reply.
        var gathered = ArrayPool<UserData>.Shared.Rent(FirstGathering);
        var count = 0;
        try
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (count == gathered.Length)
                {
                    var larger = ArrayPool<UserData>.Shared.Rent(count * 2);
                    gathered.AsSpan(0, count).CopyTo(larger);
                    Release(gathered, count);
                    gathered = larger;
                }

                // A null entry stays in the list, as the general reader keeps it; the exchange then refuses the reply.
                gathered[count++] = reader.TokenType switch
                {
                    JsonTokenType.StartObject => ReadMember(ref reader),
                    JsonTokenType.Null => null!,
                    _ => throw new FastReadDeclined(),
                };
            }

            var members = new List<UserData>(count);
            members.AddRange(gathered.AsSpan(0, count));
            return members;
        }
        finally
        {
            Release(gathered, count);
        }
    }

    // Cleared first, so that the pool keeps no member of this reply alive.
    private static void Release(UserData[] gathered, int count)
    {
        gathered.AsSpan(0, count).Clear();
        ArrayPool<UserData>.Shared.Return(gathered);
    }

    public override void Write(Utf8JsonWriter writer, List<UserData> value, JsonSerializerOptions options) =>
        throw new NotSupportedException("The organisation list is only read.");

    private static UserData ReadMember(ref Utf8JsonReader reader)
    {
        var member = new UserData();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueIsEscaped || !Ascii.IsValid(reader.ValueSpan))
            {
                // A name beyond plain ASCII may still match a member without regard to case.
                throw new FastReadDeclined();
            }

            var name = reader.ValueSpan;
            reader.Read();
            if (Ascii.EqualsIgnoreCase(name, "userId"u8))
            {
                member.userId = Int(ref reader);
            }
            else if (Ascii.EqualsIgnoreCase(name, "recommendedUserId"u8))
            {
                member.recommendedUserId = Int(ref reader);
            }
            else if (Ascii.EqualsIgnoreCase(name, "PremiumUntil"u8))
            {
                member.PremiumUntil = Date(ref reader);
            }
            else if (Ascii.EqualsIgnoreCase(name, "timeNow"u8))
            {
                member.timeNow = Date(ref reader);
            }
            else if (Ascii.EqualsIgnoreCase(name, "sessionId"u8))
            {
                member.sessionId = Text(ref reader);
            }
            else if (Ascii.EqualsIgnoreCase(name, "Email"u8))
            {
                member.Email = Text(ref reader);
            }
            else if (Ascii.EqualsIgnoreCase(name, "Diamonds"u8))
            {
                member.Diamonds = Number(ref reader);
            }
            else if (Ascii.EqualsIgnoreCase(name, "Hangars"u8))
            {
                // Members carry no hangars in practice; the general reader's own records read any that come.
                member.Hangars = JsonSerializer.Deserialize(ref reader, JsonReplyContext.Default.ListHangar);
            }
            else
            {
                reader.Skip();
            }
        }

        return member;
    }

    private static int Int(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value) ? value : throw new FastReadDeclined();

    private static DateTime Date(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.String && reader.TryGetDateTime(out var value) ? value : throw new FastReadDeclined();

    private static string? Text(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw new FastReadDeclined(),
    };

    private static double Number(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw new FastReadDeclined();
        }

        try
        {
            return Doubles.Read(ref reader, typeof(double), JsonReplyContext.Default.Options);
        }
        catch (JsonException)
        {
            throw new FastReadDeclined();
        }
    }
}
