using System.Text;
using System.Text.Json;

namespace Qv.Networking;

/// <summary>
/// The values of the fast list readers, each in the plain form the server writes it; any other form is declined
/// with <see cref="FastReadDeclined"/>, so the general reader reads the reply and its records and reasons stand.
/// Every value a reader takes here, the general reader would read to the same value.
/// </summary>
internal static class FastValues
{
    private static readonly FiniteNumberConverter<double> Doubles = new();
    private static readonly FiniteNumberConverter<float> Singles = new();
    private static readonly SharedTextConverter SharedTexts = new();

    /// <summary>
    /// The position of the member name under the reader among <paramref name="names"/>, or -1 for a member the record
    /// does not have: the names as given first, byte for byte, then without regard to ASCII case, as the general
    /// reader matches them. A name with escapes or beyond ASCII may still match another way, and is declined.
    /// </summary>
    public static int NameOf(ref Utf8JsonReader reader, byte[][] names)
    {
        var name = reader.ValueSpan;
        for (var i = 0; i < names.Length; i++)
        {
            if (name.SequenceEqual(names[i]))
            {
                return i;
            }
        }

        if (reader.ValueIsEscaped || !Ascii.IsValid(name))
        {
            throw new FastReadDeclined();
        }

        for (var i = 0; i < names.Length; i++)
        {
            if (Ascii.EqualsIgnoreCase(name, names[i]))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// After a member the reader has no case for: one the record does not have (-1) is skipped, as the general
    /// reader skips it; one the record has and the reader leaves to the general reader declines the reply.
    /// </summary>
    public static void SkipUnread(ref Utf8JsonReader reader, int name)
    {
        if (name >= 0)
        {
            throw new FastReadDeclined();
        }

        reader.Skip();
    }

    /// <summary>The UTF-8 bytes of each name, for <see cref="NameOf"/>.</summary>
    public static byte[][] Utf8(params ReadOnlySpan<string> names)
    {
        var utf8 = new byte[names.Length][];
        for (var i = 0; i < names.Length; i++)
        {
            utf8[i] = Encoding.UTF8.GetBytes(names[i]);
        }

        return utf8;
    }

    /// <summary>A whole number within range, written as a number.</summary>
    public static int Int(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value) ? value : throw new FastReadDeclined();

    /// <summary>A date written as a text the general reader takes.</summary>
    public static DateTime Date(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.String && reader.TryGetDateTime(out var value) ? value : throw new FastReadDeclined();

    /// <summary>A text or null.</summary>
    public static string? Text(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw new FastReadDeclined(),
    };

    /// <summary>A text or null, shared as the general reader shares the texts of units.</summary>
    public static string? SharedText(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => SharedTexts.Read(ref reader, typeof(string), JsonReplyContext.Default.Options),
        JsonTokenType.Null => null,
        _ => throw new FastReadDeclined(),
    };

    /// <summary>A finite double written as a number.</summary>
    public static double Double(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number ? Finite(ref reader, Doubles) : throw new FastReadDeclined();

    /// <summary>A finite float, as a number or as a text that holds one, as the general reader takes it.</summary>
    public static float Single(ref Utf8JsonReader reader)
    {
        // A whole number converts exactly as its text parses (both round the same integer to the nearest float),
        // save for minus zero, which keeps its sign only when parsed.
        if (reader.TokenType == JsonTokenType.Number && !reader.HasValueSequence && reader.TryGetInt32(out var whole)
            && (whole != 0 || reader.ValueSpan[0] != (byte)'-'))
        {
            return whole;
        }

        return Finite(ref reader, Singles);
    }

    private static T Finite<T>(ref Utf8JsonReader reader, FiniteNumberConverter<T> converter)
        where T : struct, System.Numerics.IFloatingPointIeee754<T>
    {
        try
        {
            return converter.Read(ref reader, typeof(T), JsonReplyContext.Default.Options);
        }
        catch (JsonException)
        {
            throw new FastReadDeclined();
        }
    }
}
