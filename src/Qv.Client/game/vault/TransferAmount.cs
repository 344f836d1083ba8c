using System.Globalization;

namespace Qv.Valut;

/// <summary>
/// The amount of a new transfer code as the amount entry gives it: a whole part and the digits after the decimal
/// comma, read in the client's number culture and held in single precision, and the text it travels as.
/// </summary>
public static class TransferAmount
{
    // A sign and a decimal separator, nothing more: "1e3" or a grouped "1 000" is no amount a player types.
    private const NumberStyles Styles = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
        | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    /// <summary>
    /// Reads the two fields: 10 and 5 give 10.5, 10 and 05 give 10.05, 10 and 125 give 10.125, and 10 with an empty
    /// decimal field gives 10, as a whole amount reads to a player. False when the whole part is no number (an empty
    /// one included), the decimal field holds something that is no digits, or the sum is not finite.
    /// </summary>
    public static bool TryRead(string? whole, string? fraction, out float amount)
    {
        var culture = CultureInfo.CurrentCulture;
        amount = 0;
        var fractionPart = 0f;
        if (!float.TryParse(whole, Styles, culture, out var wholePart)
            || (!string.IsNullOrWhiteSpace(fraction)
                && !float.TryParse(culture.NumberFormat.NumberDecimalSeparator + fraction, Styles, culture, out fractionPart)))
        {
            return false;
        }

        amount = wholePart + fractionPart;
        return float.IsFinite(amount);
    }

    /// <summary>The amount as the server reads it: the shortest general form with a point, "12.5" or "3".</summary>
    public static string SentText(float amount) =>
        amount.ToString("G7", CultureInfo.CurrentCulture).Replace(',', '.');

    /// <summary>
    /// Whether the balance covers the amount. The amount is taken as the decimal number that is sent, not as its
    /// single-precision value, which lies a hair above many decimals (10.05 is held as 10.0500002): a balance of
    /// exactly 10.05 covers a code of 10.05, as the server agrees.
    /// </summary>
    public static bool IsCovered(double balance, float amount) =>
        !(balance < double.Parse(SentText(amount), NumberStyles.Float, CultureInfo.InvariantCulture));
}
