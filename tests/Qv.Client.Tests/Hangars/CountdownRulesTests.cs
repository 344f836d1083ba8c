/*
 * Pins down the pure time arithmetic and text formats behind the countdowns, with no scene: times
 * go in as arguments and results are compared directly. The rows concentrate on edges, such as
 * spans below zero, a life of zero and the change from one to two digits.
 */
using Qv.Client.Tests.Core;
using Qv.Game;
using Qv.Game.Models;

namespace Qv.Client.Tests.Hangars;

[Collection(StaticStateCollection.Name)]
public sealed class CountdownRulesTests
{
    /// <summary>
    /// The share left is cut towards zero, then one is added and the result held within 0 and 100.
    /// At 50.5 of 100 minutes, 49.5 becomes 49 and reads 50; at 100.5, -0.5 becomes 0 and reads 1;
    /// at 101, -1 reads 0. The seconds are the whole seconds elapsed, negative before the creation
    /// date.
    /// </summary>
    [Theory]
    [InlineData(100, 0.0, 100)]
    [InlineData(100, 0.9, 100)]
    [InlineData(100, 50.5, 50)]
    [InlineData(100, 99.7, 1)]
    [InlineData(100, 100.5, 1)]
    [InlineData(100, 101, 0)]
    [InlineData(100, -30, 100)]
    [InlineData(0, 0, 1)]
    [InlineData(0, 0.01, 0)]
    [InlineData(0, -5, 0)]
    public void Lifespan_percentage_adds_one_and_stays_within_0_and_100(int lifespan, double elapsedMinutes, int expected)
    {
        var unit = new Drone { CreatedAt = Records.Now, Lifespan = lifespan };

        var percent = CountdownRules.LifespanPercentage(Records.Now.AddMinutes(elapsedMinutes), unit, out var seconds);

        Assert.Equal(expected, percent);
        Assert.Equal((int)Math.Truncate(elapsedMinutes * 60), seconds);
    }

    /// <summary>
    /// Hours are the component without days, so 26 hours read 02. Only hours and the minutes beside
    /// them are padded; seconds never are.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, "01:00<size=22>:0</size>")]
    [InlineData(0, 59, 59, "59<size=22>:59</size>")]
    [InlineData(2, 5, 7, "02:05<size=22>:7</size>")]
    [InlineData(3, 0, 0, "03:00<size=22>:0</size>")]
    [InlineData(26, 0, 0, "02:00<size=22>:0</size>")]
    [InlineData(0, 9, 5, "9<size=22>:5</size>")]
    [InlineData(0, 0, -3, "0<size=22>:-3</size>")]
    [InlineData(0, -2, -15, "-2<size=22>:-15</size>")]
    public void Collection_time_shows_hours_and_minutes_from_an_hour_on_else_minutes_with_small_seconds(int hours, int minutes, int seconds, string expected)
    {
        var span = new TimeSpan(hours, minutes, seconds);

        Assert.Equal(expected, CountdownRules.CollectionTimeText(span));
    }

    /// <summary>
    /// Unlike the collection time, hours here are the total, so 26 stays 26. The zero goes before
    /// any minute or second below ten, negative ones included: -5 gives "0-5".
    /// </summary>
    [Theory]
    [InlineData(26, 5, 9, 26, "05", "09", "26:05<size=40>:09</size>")]
    [InlineData(123, 5, 9, 123, "05", "09", "123:05<size=40>:09</size>")]
    [InlineData(0, 0, 59, 0, "00", "59", "0:00<size=40>:59</size>")]
    [InlineData(0, 0, 0, 0, "00", "00", "0:00<size=40>:00</size>")]
    [InlineData(0, 0, -5, 0, "00", "0-5", "0:00<size=40>:0-5</size>")]
    [InlineData(-1, -10, -30, -1, "0-10", "0-30", "-1:0-10<size=40>:0-30</size>")]
    public void Time_left_is_whole_hours_and_two_digit_components_with_a_zero_before_anything_below_ten(int hours, int minutes, int seconds, int wantHours, string wantMinutes, string wantSeconds, string text)
    {
        var (h, m, s) = CountdownRules.TimeLeftParts(new TimeSpan(hours, minutes, seconds));

        Assert.Equal((wantHours, wantMinutes, wantSeconds), (h, m, s));
        Assert.Equal(text, CountdownRules.TimeLeftText(h, m, s));
    }

    /// <summary>
    /// Rows stand on both sides of 9/10, 59/60 and 100/101, so a change in how a text is obtained
    /// must not show in it.
    /// </summary>
    [Theory]
    [InlineData(0, "0%", "00")]
    [InlineData(9, "9%", "09")]
    [InlineData(10, "10%", "10")]
    [InlineData(59, "59%", "59")]
    [InlineData(60, "60%", "60")]
    [InlineData(100, "100%", "100")]
    [InlineData(101, "101%", "101")]
    [InlineData(-5, "-5%", "0-5")]
    [InlineData(-15, "-15%", "0-15")]
    public void Percent_and_two_digit_texts_read_the_same_inside_their_tables_and_beyond(int value, string percent, string twoDigits)
    {
        Assert.Equal(percent, TimerTexts.Percent(value));
        Assert.Equal(twoDigits, TimerTexts.TwoDigits(value));
    }

    /// <summary>
    /// The window includes 0 and excludes -10, so a clock moving in whole seconds meets it ten
    /// times.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0.5, false)]
    [InlineData(0, true)]
    [InlineData(-9.9, true)]
    [InlineData(-10, false)]
    public void Only_the_ten_seconds_after_a_time_runs_out_ask_for_fresh_data(double seconds, bool expected) =>
        Assert.Equal(expected, CountdownRules.IsJustOver(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void Collection_interval_and_life_left_count_from_the_records_dates()
    {
        Unit unit = new Radar { CollectedAt = Records.Now, MiningSpeed = 90, CreatedAt = Records.Now.AddHours(-1), Lifespan = 120 };

        Assert.Equal(TimeSpan.FromMinutes(89), CountdownRules.CollectionInterval(Records.Now.AddMinutes(1), unit));
        // The life ends 60 minutes after Now, so a minute later it is -1: the result is not held
        // at zero.
        Assert.Equal(TimeSpan.FromMinutes(-1), CountdownRules.LifeLeft(Records.Now.AddMinutes(61), unit));
    }
}
