using System.Globalization;

namespace Qv.Server.Game;

/// <summary>Diamonds are kept as whole thousandths so that sums never drift.</summary>
internal static class Amounts
{
    public const long PerDiamond = 1000;

    public static double ToDouble(long thousandths) => thousandths / (double)PerDiamond;

    public static float ToFloat(long thousandths) => (float)(thousandths / (double)PerDiamond);

    public static string Text(long thousandths, CultureInfo culture) =>
        (thousandths / (decimal)PerDiamond).ToString("0.###", culture);

    /// <summary>
    /// An amount as the game client writes its numbers, whatever the player's language: the single-precision value
    /// the wire carries, in its shortest general form with a decimal comma ("10,5"). A push message's text is shown
    /// as it comes, beside list rows that the client writes this way from the same value.
    /// </summary>
    public static string ClientText(long thousandths) =>
        ToFloat(thousandths).ToString("G7", ClientCulture);

    private static readonly CultureInfo ClientCulture = CultureInfo.GetCultureInfo("pl-PL");

    /// <summary>
    /// Reads an amount sent as plain decimal text (digits with an optional sign and one "." or ","), rounded to
    /// thousandths. Null when it is not such a number: no exponent, no thousands separators, no words.
    /// </summary>
    public static long? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var normalised = text.Trim().Replace(',', '.');
        if (!decimal.TryParse(normalised, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out var value))
        {
            return null;
        }

        // Far beyond any balance: held at the largest amount (which no balance covers) rather than overflowing below.
        if (Math.Abs(value) > long.MaxValue / PerDiamond)
        {
            return value > 0 ? long.MaxValue : long.MinValue;
        }

        var scaled = decimal.Round(value * PerDiamond, 0, MidpointRounding.AwayFromZero);
        return scaled is > long.MaxValue or < long.MinValue ? null : (long)scaled;
    }
}
