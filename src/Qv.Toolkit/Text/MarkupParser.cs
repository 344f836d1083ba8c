/*
 * Turns a marked-up string into a list of styled runs in one pass from left to right. Parse
 * gathers plain characters in a builder and asks TryReadTag about each '<'. When a tag takes
 * effect, Flush first emits the gathered text under the old style, and only then does the style
 * state change. That state is a stack of sizes, a stack of colours and a bold depth, so closing a
 * tag brings back the enclosing value. StripMarkup runs the same parse and joins the texts, so it
 * drops exactly the tags that Parse honours.
 */
using System.Globalization;
using System.Text;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// Splits a text with inline markup into styled runs. Tags: <c>&lt;b&gt;</c>, <c>&lt;size=N&gt;</c>,
/// <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) and their closing tags <c>&lt;/b&gt;</c>, <c>&lt;/size&gt;</c>,
/// <c>&lt;/color&gt;</c>. Tags nest; a closing tag ends the innermost open tag of its kind. Unknown tags,
/// malformed ones and closing tags with nothing open stay in the text as they were written; tags left open run
/// to the end.
/// </summary>
public static class MarkupParser
{
    private enum TagKind
    {
        OpenBold,
        CloseBold,
        OpenSize,
        CloseSize,
        OpenColor,
        CloseColor,
    }

    public static List<TextRun> Parse(string? markup)
    {
        var runs = new List<TextRun>();
        Parse(markup, runs);
        return runs;
    }

    /// <summary>Fills <paramref name="runs"/> (cleared first) with the runs of the text, neighbours of one style merged.</summary>
    public static void Parse(string? markup, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(markup))
        {
            return;
        }

        if (markup.IndexOf('<') < 0)
        {
            // With no '<' there can be no tag, so the whole string becomes one run.
            runs.Add(new TextRun(markup));
            return;
        }

        var text = new StringBuilder(markup.Length);
        var sizes = new List<float>();
        var colors = new List<Color32>();
        // Bold carries no value to restore, so a count is enough: in "<b>a<b>b</b>c</b>" all three
        // letters are bold, because the first closing tag only lowers the depth from 2 to 1.
        var boldDepth = 0;
        var i = 0;
        while (i < markup.Length)
        {
            // When this fails on a '<', only that one character is added as text and scanning
            // resumes right after it, so "<<b>x" gives a plain "<" and then a bold "x".
            if (markup[i] == '<' && TryReadTag(markup, i, out var end, out var kind, out var size, out var color))
            {
                var applies = kind switch
                {
                    TagKind.CloseBold => boldDepth > 0,
                    TagKind.CloseSize => sizes.Count > 0,
                    TagKind.CloseColor => colors.Count > 0,
                    _ => true,
                };

                if (!applies)
                {
                    // Copies the closing tag whole, brackets included, and leaves the style alone,
                    // so "x</b>" stays as written.
                    text.Append(markup, i, end - i);
                    i = end;
                    continue;
                }

                // Must come before the switch, or the text ahead of the tag would take the new
                // style.
                Flush(runs, text, sizes, colors, boldDepth);
                switch (kind)
                {
                    case TagKind.OpenBold:
                        boldDepth++;
                        break;
                    case TagKind.CloseBold:
                        boldDepth--;
                        break;
                    case TagKind.OpenSize:
                        sizes.Add(size);
                        break;
                    case TagKind.CloseSize:
                        sizes.RemoveAt(sizes.Count - 1);
                        break;
                    case TagKind.OpenColor:
                        colors.Add(color);
                        break;
                    case TagKind.CloseColor:
                        colors.RemoveAt(colors.Count - 1);
                        break;
                }

                i = end;
                continue;
            }

            text.Append(markup[i]);
            i++;
        }

        // Emits the text after the last tag, still under whatever tags remain open.
        Flush(runs, text, sizes, colors, boldDepth);
    }

    /// <summary>The text without its markup, as it is shown.</summary>
    public static string StripMarkup(string? markup)
    {
        var runs = Parse(markup);
        return runs.Count switch
        {
            0 => "",
            1 => runs[0].Text,
            _ => string.Concat(runs.Select(static r => r.Text)),
        };
    }

    private static void Flush(List<TextRun> runs, StringBuilder text, List<float> sizes, List<Color32> colors, int boldDepth)
    {
        if (text.Length == 0)
        {
            return;
        }

        // The innermost open tag wins: "<size=10>a<size=20>b</size>c" gives sizes 10, 20 and 10. A
        // size of 0 means no size tag is open, and TextLayout then uses its base size.
        var run = new TextRun(
            text.ToString(),
            sizes.Count > 0 ? sizes[^1] : 0,
            boldDepth > 0,
            colors.Count > 0 ? colors[^1] : null);
        text.Clear();
        // Tags with nothing between them can leave equal neighbours: "a<b></b>b" flushes "a" and
        // later "b", both plain, which become the single run "ab".
        if (runs.Count > 0 && runs[^1].SameStyle(run))
        {
            runs[^1] = run with { Text = runs[^1].Text + run.Text };
            return;
        }

        runs.Add(run);
    }

    /// <summary>
    /// The out values count only when this returns true; end and kind may already be set on a false
    /// return.
    /// </summary>
    private static bool TryReadTag(string markup, int start, out int end, out TagKind kind, out float size, out Color32 color)
    {
        end = 0;
        kind = default;
        size = 0;
        color = default;
        var close = -1;
        for (var j = start + 1; j < markup.Length; j++)
        {
            if (markup[j] == '>')
            {
                close = j;
                break;
            }

            if (markup[j] == '<')
            {
                // A second '<' before any '>' means the first one is plain text. Stopping here
                // also keeps repeated scans from covering the same characters again.
                return false;
            }
        }

        if (close < 0)
        {
            return false;
        }

        var body = markup.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        if (Is(body, "b"))
        {
            kind = TagKind.OpenBold;
            return true;
        }

        if (Is(body, "/b"))
        {
            kind = TagKind.CloseBold;
            return true;
        }

        if (Is(body, "/size"))
        {
            kind = TagKind.CloseSize;
            return true;
        }

        if (Is(body, "/color"))
        {
            kind = TagKind.CloseColor;
            return true;
        }

        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.OpenSize;
            // Zero, negative, infinite and NaN sizes are refused, which keeps 0 free to mean "no
            // size" in a run.
            return float.TryParse(body[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out size) && float.IsFinite(size) && size > 0;
        }

        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.OpenColor;
            return Color32.TryParseHex(body[6..], out color);
        }

        return false;
    }

    /// <summary>
    /// Ignores case but not spaces: "&lt;B&gt;" is a tag, "&lt; b&gt;" is not.
    /// </summary>
    private static bool Is(ReadOnlySpan<char> body, string name) => body.Equals(name, StringComparison.OrdinalIgnoreCase);
}
