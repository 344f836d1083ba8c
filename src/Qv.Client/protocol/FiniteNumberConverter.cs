using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qv.Networking;

/// <summary>
/// Reads a floating-point member of a reply from a JSON number or from a text that holds one, always with the
/// decimal point whatever the client's culture. A value beyond the type's range, NaN, infinity, null and any
/// other text are refused, so an overflowing balance can never reach the screens as infinity.
/// </summary>
internal sealed class FiniteNumberConverter<T> : JsonConverter<T>
    where T : struct, IFloatingPointIeee754<T>
{
    // Signs, a decimal point and an exponent, as JSON writes numbers: no blanks, no digit groups, no named values.
    private const NumberStyles WireNumber = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    public override bool HandleNull => true;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var parsed = reader.TokenType switch
        {
            JsonTokenType.Number => TryParse(ref reader, out var number) ? number : (T?)null,
            JsonTokenType.String when reader.ValueIsEscaped => T.TryParse(reader.GetString(), WireNumber, CultureInfo.InvariantCulture, out var number) ? number : null,
            JsonTokenType.String => TryParse(ref reader, out var number) ? number : null,
            _ => null,
        };

        if (parsed is not { } value || !T.IsFinite(value))
        {
            throw new JsonException();
        }

        return value;
    }

    private static bool TryParse(ref Utf8JsonReader reader, out T value) => reader.HasValueSequence
        ? T.TryParse(reader.ValueSequence.ToArray(), WireNumber, CultureInfo.InvariantCulture, out value)
        : T.TryParse(reader.ValueSpan, WireNumber, CultureInfo.InvariantCulture, out value);

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(double.CreateChecked(value));
}
