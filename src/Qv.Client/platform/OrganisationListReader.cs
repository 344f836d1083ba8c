using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
        var dates = new DateMemo();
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
                    JsonTokenType.StartObject => ReadMember(ref reader, ref dates),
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

    private static UserData ReadMember(ref Utf8JsonReader reader, ref DateMemo dates)
    {
        var member = new UserData();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // The server's own spelling first, compared byte for byte: such a name is plain ASCII without escapes,
            // so the checks below would take it, and match it to the same member.
            var name = reader.ValueSpan;
            if (name.SequenceEqual("userId"u8))
            {
                reader.Read();
                member.userId = Int(ref reader);
                continue;
            }

            if (name.SequenceEqual("recommendedUserId"u8))
            {
                reader.Read();
                member.recommendedUserId = Int(ref reader);
                continue;
            }

            if (name.SequenceEqual("PremiumUntil"u8))
            {
                reader.Read();
                member.PremiumUntil = dates.Read(ref reader);
                continue;
            }

            if (reader.ValueIsEscaped || !Ascii.IsValid(name))
            {
                // A name beyond plain ASCII may still match a member without regard to case.
                throw new FastReadDeclined();
            }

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
                member.PremiumUntil = dates.Read(ref reader);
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

    /// <summary>
    /// The premium dates of one list: most members share a handful (no premium at all, or the few moments the
    /// server sold it), so the last few texts read are kept with their dates, and a text met again, byte for byte
    /// and without escapes, gives its date without being parsed again. What is not kept is read as <see cref="Date"/> reads it.
    /// </summary>
    private struct DateMemo
    {
        private const int Kept = 4;

        // The longest text of a date the reader takes, so a kept text fits its slot.
        private const int MaxDateBytes = 42;

        private InlineTexts _texts;
        private InlineLengths _lengths;
        private InlineDates _dates;
        private int _next;

        public DateTime Read(ref Utf8JsonReader reader)
        {
            if (reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length is 0 or > MaxDateBytes)
            {
                return Date(ref reader);
            }

            var text = reader.ValueSpan;
            for (var i = 0; i < Kept; i++)
            {
                if (_lengths[i] == text.Length && text.SequenceEqual(Slot(i)[..text.Length]))
                {
                    return _dates[i];
                }
            }

            var date = Date(ref reader);
            var slot = _next;
            _next = (slot + 1) % Kept;
            text.CopyTo(Slot(slot));
            _lengths[slot] = text.Length;
            _dates[slot] = date;
            return date;
        }

        private Span<byte> Slot(int index) => MemoryMarshal.CreateSpan(ref _texts[0], Kept * MaxDateBytes).Slice(index * MaxDateBytes, MaxDateBytes);

        [InlineArray(Kept * MaxDateBytes)]
        private struct InlineTexts
        {
            private byte _first;
        }

        // A length of 0 marks a slot not yet used; an empty text is never looked up.
        [InlineArray(Kept)]
        private struct InlineLengths
        {
            private int _first;
        }

        [InlineArray(Kept)]
        private struct InlineDates
        {
            private DateTime _first;
        }
    }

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
