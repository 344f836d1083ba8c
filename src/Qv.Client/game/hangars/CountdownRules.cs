using System.Globalization;
using Qv.Game.Models;

namespace Qv.Game;

/// <summary>
/// The clock's arithmetic, apart from its timer so that cards and popups set up between ticks show the same
/// values a tick would. Spans keep their sign: a time that is over reads with negative components.
/// </summary>
public static class CountdownRules
{
    /// <summary>How far back, in seconds, a just-ended interval or life still asks the server for fresh data.</summary>
    public const int RefreshWindowSeconds = 10;

    /// <summary>Whole seconds of the span, truncated toward zero; far-off dates saturate instead of wrapping.</summary>
    public static int WholeSeconds(TimeSpan span) => (int)Math.Truncate(span.TotalSeconds);

    /// <summary>
    /// Percent of life left, from 0 to 100. The added one keeps 100 while at most 1 % of the life is used and
    /// shows 1 until 1 % past its end. A unit without a lifespan has none left but at its very start.
    /// </summary>
    public static int LifespanPercentage(DateTime now, Unit unit, out int seconds)
    {
        var elapsed = now - unit.CreatedAt;
        seconds = WholeSeconds(elapsed);
        if (unit.Lifespan == 0)
        {
            return elapsed == TimeSpan.Zero ? 1 : 0;
        }

        var percent = (unit.Lifespan - elapsed.TotalMinutes) / unit.Lifespan * 100;
        var rounded = Math.Truncate(percent) + 1;
        return rounded >= 100 ? 100 : rounded < 0 ? 0 : (int)rounded;
    }

    /// <summary>Time to the end of the unit's collection interval; zero or negative once it is over.</summary>
    public static TimeSpan CollectionInterval(DateTime now, Unit unit) =>
        AddMinutes(unit.CollectedAt, unit.MiningSpeed) - now;

    /// <summary>Time to the end of the unit's life; zero or negative once it is over.</summary>
    public static TimeSpan LifeLeft(DateTime now, Unit unit) => AddMinutes(unit.CreatedAt, unit.Lifespan) - now;

    /// <summary>
    /// <paramref name="at"/> plus <paramref name="minutes"/>, held at the calendar's first or last moment (year 1,
    /// year 9999) instead of failing: a server may send any date of those years, and a time past the calendar's
    /// end reads as the farthest time there is. So a unit made on 9999-12-31 counts as brand new at any server
    /// time before then (100 %, its collection and life some 8,000 years away, its removal popup's hours in the
    /// tens of millions), one made in year 1 is long over (0 %, its removal popup closes on the next tick), and a
    /// code made on 9999-12-31 never runs out. A difference of two such dates always fits a time span, and whole
    /// seconds past what an int holds saturate (<see cref="WholeSeconds"/>), so no reply's dates can throw here.
    /// </summary>
    public static DateTime AddMinutes(DateTime at, double minutes)
    {
        if (double.IsNaN(minutes))
        {
            return at;
        }

        var ticks = minutes * TimeSpan.TicksPerMinute;
        if (ticks >= DateTime.MaxValue.Ticks - at.Ticks)
        {
            return new DateTime(DateTime.MaxValue.Ticks, at.Kind);
        }

        if (ticks <= -at.Ticks)
        {
            return new DateTime(0, at.Kind);
        }

        try
        {
            // Within the calendar the runtime's own rounding, as every other date of the game has.
            return at.AddMinutes(minutes);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Within a tick of either end.
            return new DateTime(minutes > 0 ? DateTime.MaxValue.Ticks : 0, at.Kind);
        }
    }

    /// <summary>The clock's one second a tick; at the calendar's last second the clock stays there.</summary>
    public static DateTime NextSecond(DateTime now) =>
        now.Ticks > DateTime.MaxValue.Ticks - TimeSpan.TicksPerSecond ? new DateTime(DateTime.MaxValue.Ticks, now.Kind) : now.AddSeconds(1);

    /// <summary>True on the ticks just after a time ran out, while a fresh reply may bring the new state.</summary>
    public static bool IsJustOver(TimeSpan span)
    {
        var seconds = span.TotalSeconds;
        return seconds <= 0 && seconds > -RefreshWindowSeconds;
    }

    /// <summary>Room enough for any collection-time text.</summary>
    public const int CollectionTimeMaxLength = 64;

    /// <summary>
    /// "hh:mm" with small seconds from an hour on (whole days are not shown), else minutes with small seconds;
    /// no padding below the hour, so three seconds past reads 0 and :-3.
    /// </summary>
    public static string CollectionTimeText(TimeSpan span)
    {
        Span<char> text = stackalloc char[CollectionTimeMaxLength];
        return new string(text[..FormatCollectionTime(span, text)]);
    }

    /// <summary>
    /// Writes <see cref="CollectionTimeText"/> of the span into <paramref name="destination"/> without making a
    /// string, for the tick that rewrites every card's time each second; gives the length written.
    /// </summary>
    public static int FormatCollectionTime(TimeSpan span, Span<char> destination)
    {
        var culture = CultureInfo.CurrentCulture;
        int written;
        var done = span.TotalMinutes >= 60
            ? destination.TryWrite(culture, $@"{span:hh\:mm}<size=22>:{span.Seconds}</size>", out written)
            : destination.TryWrite(culture, $"{span.Minutes}<size=22>:{span.Seconds}</size>", out written);
        if (!done)
        {
            throw new ArgumentException("The collection time does not fit.", nameof(destination));
        }

        return written;
    }

    /// <summary>Whole hours (not capped at a day) and the minutes and seconds components as two digits.</summary>
    public static (int Hours, string Minutes, string Seconds) TimeLeftParts(TimeSpan left) =>
        ((int)Math.Truncate(left.TotalHours), TwoDigits(left.Minutes), TwoDigits(left.Seconds));

    /// <summary>A zero goes in front of anything below ten, negative components included ("0-5").</summary>
    public static string TwoDigits(int component) => TimerTexts.TwoDigits(component);

    /// <summary>The popups' time left: hours, minutes and the seconds drawn smaller.</summary>
    public static string TimeLeftText(int hours, string minutes, string seconds) =>
        string.Format(CultureInfo.CurrentCulture, "{0}:{1}<size=40>:{2}</size>", hours, minutes, seconds);
}
