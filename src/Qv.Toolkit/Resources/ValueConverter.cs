/*
 * Picks a parser by testing the member's type against each supported one in turn, and returns the
 * value as an object. Vectors go through Floats, which splits the text and checks the count before
 * parsing; pictures come from the given resource store. A type that matches no test throws.
 */
using System.Globalization;
using System.Numerics;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Resources;

/// <summary>Turns attribute texts of template files into member values. Numbers use the invariant culture ("0.5").</summary>
internal static class ValueConverter
{
    public static object Convert(string text, Type type, ResourceStore resources)
    {
        // Unwraps int? to int, so a nullable member takes the same branch as its plain type.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(string))
        {
            return text;
        }

        if (target == typeof(float))
        {
            return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        }

        if (target == typeof(double))
        {
            return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        }

        if (target == typeof(int))
        {
            return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }

        if (target == typeof(bool))
        {
            return bool.Parse(text);
        }

        // An unknown name throws ArgumentException, not FormatException. Numeric text such as "7"
        // is accepted even when no member has that value.
        if (target.IsEnum)
        {
            return Enum.Parse(target, text, ignoreCase: true);
        }

        if (target == typeof(Color32))
        {
            return Color32.TryParseHex(text, out var color) ? color : throw new FormatException($"'{text}' is no #RRGGBB or #RRGGBBAA colour.");
        }

        if (target == typeof(Vector2))
        {
            var parts = Floats(text, 2);
            return new Vector2(parts[0], parts[1]);
        }

        if (target == typeof(Vector4))
        {
            var parts = Floats(text, 4);
            return new Vector4(parts[0], parts[1], parts[2], parts[3]);
        }

        if (target == typeof(Picture))
        {
            // A missing picture leaves the member without one, as at run time.
            return resources.LoadPicture(text)!;
        }

        throw new FormatException($"Members of type {target.Name} cannot be set from a template.");
    }

    public static float[] Floats(string text, int count)
    {
        // Empty entries are kept, so "1,2," gives three parts and fails a count of 2, while "1,"
        // passes the count and then fails in float.Parse.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != count)
        {
            throw new FormatException($"'{text}' must hold {count} numbers separated by commas.");
        }

        return parts.Select(static p => float.Parse(p, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
    }
}
