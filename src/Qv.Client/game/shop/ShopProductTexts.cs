using System.Globalization;
using Qv.Game.Models;
using Qv.Translations;

namespace Qv.Game.UI;

/// <summary>
/// The texts of an offer card that follow rules of their own: the lifespan with its unit word in the right
/// plural form, the mining interval and the income. Numbers take the frame thread's culture (decimal comma).
/// </summary>
public static class ShopProductTexts
{
    public const string MinutesSingle = "-hint-lifespan-minutesS";
    public const string MinutesFew = "-hint-lifespan-minutesA";
    public const string MinutesMany = "-hint-lifespan-minutesB";
    public const string HoursFew = "-hint-lifespan-hoursA";
    public const string HoursMany = "-hint-lifespan-hoursB";
    public const string Days = "-hint-lifespan-days";
    public const string DayFraction = "-hint-lifespan-dayHalf";

    private const int MinutesPerHour = 60;
    private const int MinutesPerDay = 1440;

    /// <summary>
    /// The number and the key suffix of its unit word for a lifespan in minutes. Under two days it counts minutes
    /// (under two hours) or whole hours, and the word takes the Polish plural form for its last digit (2, 3, 4
    /// but not 12, 13, 14 take the "few" form); from two days on it counts days, a hangar's to one decimal.
    /// </summary>
    public static (string Number, string Suffix) Lifespan(int minutes, bool hangar)
    {
        var culture = CultureInfo.CurrentCulture;
        if (minutes == 1)
        {
            return ("1", MinutesSingle);
        }

        if (minutes < 2 * MinutesPerHour)
        {
            return (minutes.ToString(culture), TakesFewForm(minutes) ? MinutesFew : MinutesMany);
        }

        if (minutes < 2 * MinutesPerDay)
        {
            var hours = minutes / MinutesPerHour;
            return (hours.ToString(culture), TakesFewForm(hours) ? HoursFew : HoursMany);
        }

        var days = hangar
            ? Math.Round((double)minutes / MinutesPerDay, 1, MidpointRounding.ToEven).ToString("G15", culture)
            : ((float)minutes / MinutesPerDay).ToString("G7", culture);
        var fraction = days.Length >= 3 && days.Contains(',', StringComparison.Ordinal);
        return (days, fraction ? DayFraction : Days);
    }

    /// <summary>"{number} {word}", the word read under the card's class name and the rule's suffix.</summary>
    public static string LifespanText(string typeName, int minutes, bool hangar)
    {
        var (number, suffix) = Lifespan(minutes, hangar);
        return string.Format(CultureInfo.CurrentCulture, "{0} {1}", number, StringTranslator.GetString(typeName + suffix) ?? string.Empty);
    }

    /// <summary>The time between collections: hours to one decimal from an hour on, minutes below.</summary>
    public static string MiningInterval(int miningSpeed)
    {
        var culture = CultureInfo.CurrentCulture;
        if (miningSpeed >= MinutesPerHour)
        {
            var hours = MathF.Round(miningSpeed / (float)MinutesPerHour, 1, MidpointRounding.ToEven);
            return string.Format(culture, "/ {0} h", hours.ToString("G7", culture));
        }

        return string.Format(culture, "/ {0} min", miningSpeed);
    }

    /// <summary>A radar yields a fixed amount; a drone's yield lies between its two incomes.</summary>
    public static string Income(Unit offer)
    {
        var culture = CultureInfo.CurrentCulture;
        return offer is Radar
            ? offer.IncomeMin.ToString("G7", culture)
            : string.Format(culture, "{0} - {1}", offer.IncomeMin.ToString("G7", culture), offer.IncomeMax.ToString("G7", culture));
    }

    /// <summary>"{word} {amount}": a translated word and a price, as the buy labels and the purchase popups show them.</summary>
    public static string WordAndAmount(string key, float amount) =>
        string.Format(CultureInfo.CurrentCulture, "{0} {1}", StringTranslator.GetString(key) ?? string.Empty, amount.ToString("G7", CultureInfo.CurrentCulture));

    private static bool TakesFewForm(int number)
    {
        var lastDigit = Math.Abs(number % 10);
        var lastTwo = Math.Abs(number % 100);
        return lastDigit is >= 2 and <= 4 && lastTwo is not (12 or 13 or 14);
    }
}
