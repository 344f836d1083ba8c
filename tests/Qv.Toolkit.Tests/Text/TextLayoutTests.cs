using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Markup;

/// <summary>Headless metrics: a character is 0.55 of the size wide (0.6 bold), a line 1.25 of the size high.</summary>
public sealed class TextLayoutTests
{
    /// <summary>
    /// Each character counts at its own size: ab at 40 and cd at 20 give 2 * 22 + 2 * 11 = 66. The
    /// tallest run sets the height of its line, and a trailing line break opens one more line of
    /// 50.
    /// </summary>
    [Theory]
    [InlineData("Hello", 110, 50)]
    [InlineData("<b>Hi</b>", 48, 50)]
    [InlineData("ab<size=20>cd</size>", 66, 50)]
    [InlineData("a\nbcd", 66, 100)]
    [InlineData("<size=80>x</size>\ny", 44, 150)]
    [InlineData("a\n", 22, 100)]
    [InlineData("", 0, 0)]
    [InlineData("<b></b>", 0, 0)]
    public void Unwrapped_text_measures_its_widest_line_and_the_sum_of_line_heights(string markup, float width, float height)
    {
        var layout = Lay(markup, float.PositiveInfinity);

        Assert.Equal(width, layout.Width, 3);
        Assert.Equal(height, layout.Height, 3);
    }

    /// <summary>
    /// Spaces at a break are dropped. A word too wide for the space left may break after a dot or
    /// hyphen if the rest then fits a line; cdefghij needs 176 of 150, so it fills the current line
    /// and is cut by character instead.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc", 200, "aaaa bbbb|cccc")]
    [InlineData("aaaa     bbbb", 100, "aaaa|bbbb")]
    [InlineData("abcdefghijkl", 100, "abcd|efgh|ijkl")]
    [InlineData("ab", 10, "a|b")]
    [InlineData("abcd.efgh", 150, "abcd.|efgh")]
    [InlineData("ab.cdefghij", 150, "ab.cde|fghij")]
    [InlineData("x abcd-efgh", 150, "x|abcd-|efgh")]
    [InlineData("aa<b>bb</b>", 70, "aa+b|b")]
    [InlineData("ab <b>cd</b> ef", 1000, "ab +cd+ ef")]
    [InlineData("one\ntwo three", 130, "one|two|three")]
    [InlineData("x <size=80>yy</size>", 100, "x|yy")]
    public void Wrapping_breaks_between_words_and_inside_words_too_wide_for_a_line(string markup, float width, string expected)
    {
        var layout = Lay(markup, width);

        var lines = layout.Lines.Select(line => string.Join("+", layout.Pieces.Skip(line.FirstPiece).Take(line.PieceCount).Select(static p => p.Text)));
        Assert.Equal(expected, string.Join("|", lines));
        // A line may exceed the width only when it holds a single character, as with a width of
        // 10, where even one character does not fit.
        Assert.All(layout.Lines, line => Assert.True(line.Width <= width || line.PieceCount == 1 && layout.Pieces[line.FirstPiece].Text.Length == 1));
    }

    [Fact]
    public void Runs_of_a_line_sit_on_its_bottom_and_follow_each_other()
    {
        var layout = Lay("ab<size=80>C</size>d", float.PositiveInfinity);

        var pieces = layout.Pieces.Select(static p => (p.Text, p.X, p.Y)).ToList();
        // The line is 100 high because of C, so the pieces at size 40, each 50 high, start at 50
        // to end at the same bottom.
        Assert.Equal([("ab", 0f, 50f), ("C", 44f, 0f), ("d", 88f, 50f)], pieces);
        Assert.Equal(100, layout.Height, 3);
    }

    [Fact]
    public void Line_spacing_scales_every_line()
    {
        var layout = new TextLayout();
        layout.Build(MarkupParser.Parse("a\nb"), 40, false, float.PositiveInfinity, 1.5f, FixedWidthFontMetrics.Instance);

        // Spacing multiplies the line height: 50 * 1.5 = 75, which is also where the second line
        // starts.
        Assert.Equal([0f, 75f], layout.Lines.Select(static l => l.Top));
        Assert.Equal(150, layout.Height, 3);
    }

    [Theory]
    [InlineData(false, 100)]
    [InlineData(false, 100_000)]
    [InlineData(true, 100)]
    [InlineData(true, 100_000)]
    public void Every_character_is_measured_a_bounded_number_of_times_however_long_the_text(bool spaced, float width)
    {
        var metrics = new CountingMetrics();
        var unit = spaced ? "word " : "x";
        // Both units give exactly 200,000 characters, either as one endless word or as 40,000
        // short ones.
        var text = string.Concat(Enumerable.Repeat(unit, 200_000 / unit.Length));
        var layout = new TextLayout();

        layout.Build(MarkupParser.Parse(text), 40, false, width, 1, metrics);

        // The upper bound is what catches a layout that measures the rest of the text again for
        // each line, since its cost would grow with the square of the length.
        Assert.InRange(metrics.Characters, text.Length, 4L * text.Length);
        // Spaces are left out of the count because breaks may drop them; nothing else may be lost.
        Assert.Equal(text.Count(static c => c != ' '), layout.Pieces.Sum(static p => p.Text.Count(static c => c != ' ')));
    }

    [Fact]
    public void A_surrogate_pair_is_never_split_when_a_word_breaks()
    {
        // The emoji is two chars, so it measures 44 and overflows the width of 30, yet it must
        // stay whole on a line of its own.
        var layout = Lay("a\U0001F600b", 30);

        Assert.Equal(["a", "\U0001F600", "b"], layout.Pieces.Select(static p => p.Text));
    }

    private sealed class CountingMetrics : IFontMetrics
    {
        public long Characters { get; private set; }

        public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
        {
            Characters += text.Length;
            return FixedWidthFontMetrics.Instance.MeasureWidth(text, size, bold);
        }

        public float LineHeight(float size) => FixedWidthFontMetrics.Instance.LineHeight(size);
    }

    private static TextLayout Lay(string markup, float width)
    {
        var layout = new TextLayout();
        layout.Build(MarkupParser.Parse(markup), 40, false, width, 1, FixedWidthFontMetrics.Instance);
        return layout;
    }
}
