using System.Globalization;

namespace Qv.Game;

/// <summary>
/// The texts of the small closed sets that the clock writes on every tick, each made once: a lifespan's "0%" to
/// "100%" and the removal popups' two-digit components "00" to "59". The digits of a whole number that is not
/// negative read the same in every culture, so one table serves all; anything outside the sets is formatted as
/// it comes, in the frame's culture.
/// </summary>
public static class TimerTexts
{
    private static readonly string[] Percents = Table(101, static n => n + "%");
    private static readonly string[] Components = Table(60, static n => (n < 10 ? "0" : "") + n);

    /// <summary>"{0}%" of the value.</summary>
    public static string Percent(int value) =>
        (uint)value < (uint)Percents.Length ? Percents[value] : string.Format(CultureInfo.CurrentCulture, "{0}%", value);

    /// <summary>The component as it is, with a zero in front of anything below ten (negative ones too: "0-5").</summary>
    public static string TwoDigits(int component) =>
        (uint)component < (uint)Components.Length
            ? Components[component]
            : string.Format(CultureInfo.CurrentCulture, component >= 10 ? "{0}" : "0{0}", component);

    private static string[] Table(int count, Func<int, string> text)
    {
        var table = new string[count];
        for (var n = 0; n < count; n++)
        {
            table[n] = text(n);
        }

        return table;
    }
}
