/*
 * Checks the rules of TransferAmount and TransferCode as plain calls, without a scene. The
 * constructor sets the Polish culture before each case and Dispose puts the former one back, so
 * amounts are read with a decimal comma while the text to be sent must still carry a point.
 */
using System.Globalization;
using Qv.Valut;

namespace Qv.Client.Tests.Vault;

/// <summary>The amount entry's reading, the balance check, the text an amount is sent as and a code's display.</summary>
public sealed class TransferRulesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    // The frame thread's culture, as the application core sets it.
    public TransferRulesTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("pl-PL");

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    /// <summary>
    /// The second field holds decimal places, so "5" adds 0.5 but "05" adds 0.05, and an empty one
    /// adds nothing. The whole part may have a comma of its own: "10,5" with "5" gives 10.5 + 0.5 =
    /// 11.
    /// </summary>
    [Theory]
    [InlineData("10", "5", 10.5f)]
    [InlineData("10", "05", 10.05f)]
    [InlineData("10", "125", 10.125f)]
    [InlineData("3", "0", 3f)]
    [InlineData("0", "5", 0.5f)]
    [InlineData("10,5", "5", 11f)]
    [InlineData(" 7 ", "25", 7.25f)]
    [InlineData("10", "", 10f)]
    [InlineData("99999999", "", 99999999f)]
    public void The_whole_part_and_the_digits_after_the_comma_make_one_single_precision_amount(string whole, string fraction, float amount)
    {
        Assert.True(TransferAmount.TryRead(whole, fraction, out var read));
        Assert.Equal(amount, read);
    }

    /// <summary>
    /// An empty whole part fails although an empty fraction does not. "10.5" fails because the
    /// point is no decimal sign in this culture, and the long row of nines lies beyond single
    /// precision.
    /// </summary>
    [Theory]
    [InlineData("", "5")]
    [InlineData("", "")]
    [InlineData("10", "5,3")]
    [InlineData("10", "-5")]
    [InlineData("1e3", "0")]
    [InlineData("10.5", "0")]
    [InlineData("NaN", "0")]
    [InlineData("99999999999999999999999999999999999999999", "0")]
    public void A_field_that_reads_as_no_number_stops_the_reading(string whole, string fraction) =>
        Assert.False(TransferAmount.TryRead(whole, fraction, out _));

    /// <summary>
    /// The balance is double and the amount single precision, where 10.05 is held as about
    /// 10.0500002. A bare comparison would refuse a balance of exactly 10.05, yet 10.049 must still
    /// be refused.
    /// </summary>
    [Theory]
    [InlineData(10.4, "10", "5", false)]
    [InlineData(10.5, "10", "5", true)]
    [InlineData(10.05, "10", "05", true)]
    [InlineData(10.049, "10", "05", false)]
    [InlineData(0, "0", "0", true)]
    [InlineData(0, "-1", "0", true)]
    [InlineData(120.25, "120", "25", true)]
    [InlineData(120.25, "120", "251", false)]
    public void The_balance_covers_an_amount_equal_to_it_also_where_single_precision_lies_above(double balance, string whole, string fraction, bool covered)
    {
        Assert.True(TransferAmount.TryRead(whole, fraction, out var amount));
        Assert.Equal(covered, TransferAmount.IsCovered(balance, amount));
    }

    [Fact]
    public void Ten_point_zero_five_is_held_a_hair_above_the_decimal_and_sent_as_the_decimal()
    {
        Assert.True(TransferAmount.TryRead("10", "05", out var amount));
        Assert.True(10.05 < amount);
        Assert.Equal("10.05", TransferAmount.SentText(amount));
    }

    /// <summary>
    /// Seven significant digits are kept, so 1234567.5 goes out rounded as 1234568.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12.5")]
    [InlineData(3f, "3")]
    [InlineData(0.125f, "0.125")]
    [InlineData(1234567.5f, "1234568")]
    [InlineData(33.3333f, "33.3333")]
    public void An_amount_is_sent_in_its_shortest_general_form_with_a_point(float amount, string sent) =>
        Assert.Equal(sent, TransferAmount.SentText(amount));

    [Theory]
    [InlineData("ABCDEF", "ABC DEF")]
    [InlineData("R8RDC9", "R8R DC9")]
    [InlineData("AB", "AB")]
    [InlineData(null, "")]
    public void A_code_shows_its_first_three_characters_a_blank_and_the_rest(string? code, string shown) =>
        Assert.Equal(shown, TransferCode.Displayed(code));

    [Theory]
    [InlineData("ABC DEF", "ABCDEF")]
    [InlineData(" A B C ", "ABC")]
    public void A_shown_code_is_copied_without_its_blanks(string shown, string copied) =>
        Assert.Equal(copied, TransferCode.Bare(shown));

    /// <summary>
    /// Only characters that are not blanks count, tabs being blanks too: "ABC DEF" is seven long
    /// and complete, "AB DEF" is six long and not. Letter case and punctuation pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("ABCDEF", true, "ABCDEF")]
    [InlineData("ABC DEF", true, "ABCDEF")]
    [InlineData(" JUK\tXUJ ", true, "JUKXUJ")]
    [InlineData("AB DEF", false, "ABDEF")]
    [InlineData("JUK XU", false, "JUKXU")]
    [InlineData("ABCDE", false, "ABCDE")]
    [InlineData("ABCDEFG", false, "ABCDEFG")]
    [InlineData("ab-d.f", true, "ab-d.f")]
    [InlineData("", false, "")]
    [InlineData(null, false, "")]
    public void Six_characters_besides_blanks_complete_a_code_which_is_sent_without_them(string? text, bool complete, string sent)
    {
        Assert.Equal(complete, TransferCode.IsComplete(text));
        Assert.Equal(sent, TransferCode.Entered(text));
    }
}
