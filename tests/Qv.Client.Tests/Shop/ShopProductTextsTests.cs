/*
 * Pins the exact texts that ShopProductTexts builds for shop products: lifespans, mining intervals
 * and incomes. The expected numbers carry a decimal comma, so the constructor switches the current
 * culture to Polish and Dispose puts the earlier one back. Lifespans come back as a number paired
 * with a text key whose ending depends on that number.
 */
using System.Globalization;
using Qv.Client.Tests.Core;
using Qv.Game.Models;
using Qv.Game.UI;

namespace Qv.Client.Tests.Shop;

[Collection(StaticStateCollection.Name)]
public sealed class ShopProductTextsTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so this holds the culture from
    /// before the switch.
    /// </summary>
    private readonly CultureInfo _before = CultureInfo.CurrentCulture;

    public ShopProductTextsTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("pl-PL");

    public void Dispose() => CultureInfo.CurrentCulture = _before;

    /// <summary>
    /// Below 120 minutes the number is minutes, below 2880 whole hours rounded down (179 gives 2),
    /// and from there days. 12 and 14 take the B form although 2 and 22 take A. With hangar set,
    /// days are rounded to one decimal before the form is chosen: 4300 / 1440 = 2.99 becomes 3 and
    /// "days", not "dayHalf".
    /// </summary>
    [Theory]
    [InlineData(1, false, "1", "minutesS")]
    [InlineData(2, false, "2", "minutesA")]
    [InlineData(5, false, "5", "minutesB")]
    [InlineData(12, false, "12", "minutesB")]
    [InlineData(14, false, "14", "minutesB")]
    [InlineData(22, false, "22", "minutesA")]
    [InlineData(119, false, "119", "minutesB")]
    [InlineData(120, false, "2", "hoursA")]
    [InlineData(179, false, "2", "hoursA")]
    [InlineData(300, false, "5", "hoursB")]
    [InlineData(720, false, "12", "hoursB")]
    [InlineData(1320, false, "22", "hoursA")]
    [InlineData(1440, false, "24", "hoursA")]
    [InlineData(2879, false, "47", "hoursB")]
    [InlineData(2880, false, "2", "days")]
    [InlineData(3600, false, "2,5", "dayHalf")]
    [InlineData(4000, false, "2,777778", "dayHalf")]
    [InlineData(4000, true, "2,8", "dayHalf")]
    [InlineData(4300, true, "3", "days")]
    [InlineData(10080, true, "7", "days")]
    [InlineData(14400, false, "10", "days")]
    public void Lifespans_count_minutes_hours_or_days_with_the_plural_form_of_their_number(int minutes, bool hangar, string number, string form) =>
        Assert.Equal((number, "-hint-lifespan-" + form), ShopProductTexts.Lifespan(minutes, hangar));

    /// <summary>
    /// 75 / 60 = 1.25 is a tie and is expected as 1,2, not 1,3.
    /// </summary>
    [Theory]
    [InlineData(10, "/ 10 min")]
    [InlineData(59, "/ 59 min")]
    [InlineData(60, "/ 1 h")]
    [InlineData(75, "/ 1,2 h")]
    [InlineData(90, "/ 1,5 h")]
    [InlineData(100, "/ 1,7 h")]
    [InlineData(120, "/ 2 h")]
    public void The_mining_interval_reads_minutes_below_an_hour_and_hours_to_one_decimal_from_it(int miningSpeed, string expected) =>
        Assert.Equal(expected, ShopProductTexts.MiningInterval(miningSpeed));

    [Fact]
    public void A_radar_yields_its_one_income_and_a_drone_the_range_of_its_two()
    {
        // IncomeMax differs from IncomeMin here to show that a radar's text ignores it.
        Assert.Equal("2", ShopProductTexts.Income(new Radar { IncomeMin = 2, IncomeMax = 5 }));
        Assert.Equal("1,5 - 3", ShopProductTexts.Income(new Drone { IncomeMin = 1.5f, IncomeMax = 3 }));
    }
}
