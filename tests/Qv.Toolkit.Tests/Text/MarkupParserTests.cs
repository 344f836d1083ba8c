/*
 * Pins down which markup the parser accepts and how it splits text into styled runs. Each parsing
 * case feeds a string to MarkupParser, and Describe folds the resulting runs into one compact
 * string, so a whole parse is compared in a single assertion. The stripping cases go through
 * StripMarkup and compare plain text.
 */
using System.Globalization;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Markup;

public sealed class MarkupParserTests
{
    /// <summary>
    /// Closing a tag returns to the enclosing style, so once the inner size 20 closes, c is back at
    /// 30. Neighbouring runs of equal style are joined: x inside two b tags and y inside one give
    /// the single run xy.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> rest", "{b}bold| rest")]
    [InlineData("<size=22>small</size>", "{s22}small")]
    [InlineData("<size=22.5>x", "{s22.5}x")]
    [InlineData("<color=#FF0000>red</color>", "{#FF0000FF}red")]
    [InlineData("<color=#FF000080>half</color>", "{#FF000080}half")]
    [InlineData("<b>a<size=22>b<color=#00FF00>c</color>d</size>e</b>", "{b}a|{b s22}b|{b s22 #00FF00FF}c|{b s22}d|{b}e")]
    [InlineData("<size=30>a<size=20>b</size>c</size>d", "{s30}a|{s20}b|{s30}c|d")]
    [InlineData("<b><b>x</b>y</b>z", "{b}xy|z")]
    [InlineData("<B>x</B>", "{b}x")]
    [InlineData("<b>open to the end", "{b}open to the end")]
    [InlineData("<b>a</b><b>b</b>", "{b}ab")]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("<size=-5>x", "<size=-5>x")]
    [InlineData("<size=>x", "<size=>x")]
    [InlineData("<color=#GG0000>x", "<color=#GG0000>x")]
    [InlineData("<color=red>x", "<color=red>x")]
    [InlineData("</b>x</size></color>", "</b>x</size></color>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<b", "<b")]
    [InlineData("<<b>x", "<|{b}x")]
    [InlineData("<b>x</size>y</b>", "{b}x</size>y")]
    public void Markup_becomes_styled_runs_and_anything_not_a_tag_stays_literal(string markup, string expected)
    {
        Assert.Equal(expected, Describe(MarkupParser.Parse(markup)));
    }

    [Theory]
    [InlineData("<size=22>Diamenty:</size> <b>12,5</b>", "Diamenty: 12,5")]
    [InlineData("<color=#FFFFFF>ID: 7</color>", "ID: 7")]
    [InlineData("x <u>y</u>", "x <u>y</u>")]
    public void Stripping_markup_leaves_what_is_shown(string markup, string shown)
    {
        Assert.Equal(shown, MarkupParser.StripMarkup(markup));
    }

    private static string Describe(List<TextRun> runs) => string.Join("|", runs.Select(static run =>
    {
        var style = new List<string>();
        if (run.Bold)
        {
            style.Add("b");
        }

        // Only a positive size is written, so a run that sets no size gets no s mark.
        if (run.Size > 0)
        {
            style.Add("s" + run.Size.ToString(CultureInfo.InvariantCulture));
        }

        if (run.Color is Color32 c)
        {
            style.Add($"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}");
        }

        // An unstyled run gets no braces, so plain text reads as itself.
        return (style.Count > 0 ? "{" + string.Join(" ", style) + "}" : "") + run.Text;
    }));
}
