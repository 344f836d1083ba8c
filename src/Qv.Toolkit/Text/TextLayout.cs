using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// Styled runs laid out into lines: breaks at line feeds and, when a width is given, between words (a word wider
/// than the width is broken between characters). Pieces are positioned relative to the block's top-left corner,
/// lines left-aligned; whoever draws shifts each line for its alignment. Rebuilding reuses the lists. Every
/// character is measured a bounded number of times, so a layout takes time in proportion to the text's length.
/// </summary>
public sealed class TextLayout
{
    /// <summary>How far a line may pass a width and still count as fitting it (rounding of summed widths).</summary>
    public const float Tolerance = 0.01f;

    /// <summary>What ends a line that was cut short.</summary>
    public const string Ellipsis = "\u2026";

    // Empty until first built: a label keeps three layouts, most never built, and a card holds several labels.
    private readonly List<TextPiece> _pieces = [];
    private readonly List<TextLine> _lines = [];
    private readonly List<Fragment> _line = [];
    private readonly List<Fragment> _word = [];
    private readonly List<Fragment> _spaces = [];

    private IReadOnlyList<TextRun> _runs = [];
    private IFontMetrics _metrics = FixedWidthFontMetrics.Instance;
    private float _baseSize;
    private float _scale = 1;
    private bool _baseBold;
    private float _maxWidth;
    private float _lineSpacing;
    private float _lineWidth;
    private float _top;
    private float _emptyLineSize;

    public IReadOnlyList<TextPiece> Pieces => _pieces;

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The widest line's width.</summary>
    public float Width { get; private set; }

    /// <summary>The sum of the lines' heights, each one its tallest run's line height times the spacing.</summary>
    public float Height { get; private set; }

    /// <param name="maxWidth">The width lines wrap at; <see cref="float.PositiveInfinity"/> for no wrapping.</param>
    /// <param name="scale">A factor on every font size, the markup's included (for text shrunk to fit).</param>
    public void Build(IReadOnlyList<TextRun> runs, float baseSize, bool baseBold, float maxWidth, float lineSpacing, IFontMetrics metrics, float scale = 1)
    {
        _runs = runs;
        _scale = scale > 0 && float.IsFinite(scale) ? scale : 1;
        _metrics = metrics;
        _baseSize = baseSize;
        _baseBold = baseBold;
        _maxWidth = maxWidth > 0 ? maxWidth : float.PositiveInfinity;
        _lineSpacing = lineSpacing > 0 ? lineSpacing : 1;
        _pieces.Clear();
        _lines.Clear();
        _line.Clear();
        _word.Clear();
        _spaces.Clear();
        _lineWidth = 0;
        _top = 0;
        Width = 0;
        Height = 0;
        if (runs.Count == 0)
        {
            return;
        }

        for (var r = 0; r < runs.Count; r++)
        {
            var text = runs[r].Text;
            _emptyLineSize = SizeOf(r);
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '\n')
                {
                    FlushWord();
                    _spaces.Clear();
                    FinishLine();
                    i++;
                    continue;
                }

                var j = i + 1;
                if (c == ' ')
                {
                    FlushWord();
                    while (j < text.Length && text[j] == ' ')
                    {
                        j++;
                    }

                    _spaces.Add(Measure(r, i, j - i));
                }
                else
                {
                    while (j < text.Length && text[j] is not (' ' or '\n'))
                    {
                        j++;
                    }

                    _word.Add(Measure(r, i, j - i));
                }

                i = j;
            }
        }

        FlushWord();
        // Blanks at the very end count where they fit: a piece of a sentence laid in a row with others
        // ("I accept the ") keeps its separating blank.
        if (_line.Count > 0 && _lineWidth + Sum(_spaces) <= _maxWidth + Tolerance)
        {
            Append(_spaces);
        }

        _spaces.Clear();
        FinishLine();
    }

    private float SizeOf(int run) => (_runs[run].Size > 0 ? _runs[run].Size : _baseSize) * _scale;

    private bool BoldOf(int run) => _baseBold || _runs[run].Bold;

    private Fragment Measure(int run, int start, int length) =>
        new(run, start, length, _metrics.MeasureWidth(_runs[run].Text.AsSpan(start, length), SizeOf(run), BoldOf(run)));

    private void FlushWord()
    {
        if (_word.Count == 0)
        {
            return;
        }

        var wordWidth = Sum(_word);
        if (_line.Count > 0 && _lineWidth + Sum(_spaces) + wordWidth > _maxWidth + Tolerance)
        {
            _spaces.Clear();
            FinishLine();
        }
        else
        {
            Append(_spaces);
        }

        _spaces.Clear();
        if (wordWidth > _maxWidth + Tolerance)
        {
            BreakWord();
        }
        else
        {
            Append(_word);
        }

        _word.Clear();
    }

    /// <summary>
    /// Places a word too wide for any line: as many characters per line as fit, at least one. Characters are
    /// measured one by one as the line fills, then each finished piece once, so a long word costs linear time.
    /// </summary>
    private void BreakWord()
    {
        foreach (var fragment in _word)
        {
            var text = _runs[fragment.Run].Text;
            var size = SizeOf(fragment.Run);
            var bold = BoldOf(fragment.Run);
            var start = fragment.Start;
            var end = fragment.Start + fragment.Length;
            while (start < end)
            {
                var available = _maxWidth - _lineWidth + Tolerance;
                var count = 0;
                var width = 0f;
                while (start + count < end)
                {
                    var step = CharacterLength(text, start + count, end);
                    var next = _metrics.MeasureWidth(text.AsSpan(start + count, step), size, bold);
                    if (width + next > available)
                    {
                        break;
                    }

                    width += next;
                    count += step;
                }

                if (count == 0)
                {
                    if (_line.Count > 0)
                    {
                        FinishLine();
                        continue;
                    }

                    count = CharacterLength(text, start, end);
                }
                else if (start + count < end && _line.Count == 0)
                {
                    count = SoftBreak(text, start, count);
                }

                var piece = Measure(fragment.Run, start, count);
                _line.Add(piece);
                _lineWidth += piece.Width;
                start += count;
                if (start < end)
                {
                    FinishLine();
                }
            }
        }
    }

    /// <summary>
    /// Where a word that fills a whole line reads best broken: after its last separator (".", "-", "_", "/", "@")
    /// past the middle of the line, so an address breaks between its parts; else where the line is full.
    /// </summary>
    private static int SoftBreak(string text, int start, int count)
    {
        for (var i = count - 1; i > count / 2; i--)
        {
            if (text[start + i - 1] is '.' or '-' or '_' or '/' or '@')
            {
                return i;
            }
        }

        return count;
    }

    /// <summary>One character's length in UTF-16 units: two for a surrogate pair, which is never split.</summary>
    private static int CharacterLength(string text, int index, int end) =>
        char.IsHighSurrogate(text[index]) && index + 1 < end ? 2 : 1;

    private void Append(List<Fragment> fragments)
    {
        foreach (var fragment in fragments)
        {
            _line.Add(fragment);
            _lineWidth += fragment.Width;
        }
    }

    private void FinishLine()
    {
        var lineHeight = 0f;
        foreach (var fragment in _line)
        {
            lineHeight = MathF.Max(lineHeight, _metrics.LineHeight(SizeOf(fragment.Run)));
        }

        if (_line.Count == 0)
        {
            lineHeight = _metrics.LineHeight(_emptyLineSize);
        }

        var first = _pieces.Count;
        var x = 0f;
        var k = 0;
        while (k < _line.Count)
        {
            // Neighbouring fragments of one run become one piece, drawn with one call.
            var head = _line[k];
            var length = head.Length;
            var width = head.Width;
            k++;
            while (k < _line.Count && _line[k].Run == head.Run && _line[k].Start == head.Start + length)
            {
                length += _line[k].Length;
                width += _line[k].Width;
                k++;
            }

            var run = _runs[head.Run];
            var size = SizeOf(head.Run);
            var text = head.Start == 0 && length == run.Text.Length ? run.Text : run.Text.Substring(head.Start, length);
            _pieces.Add(new TextPiece(text, x, _top + lineHeight - _metrics.LineHeight(size), width, size, BoldOf(head.Run), run.Color));
            x += width;
        }

        var advance = lineHeight * _lineSpacing;
        _lines.Add(new TextLine(first, _pieces.Count - first, _lineWidth, _top, advance));
        Width = MathF.Max(Width, _lineWidth);
        _top += advance;
        Height = _top;
        _line.Clear();
        _lineWidth = 0;
    }

    /// <summary>
    /// Keeps the lines that fit: at most <paramref name="maxLines"/> (none for 0) whose bottoms lie within
    /// <paramref name="maxHeight"/>, one at least. When lines were dropped, or the last kept one is wider than
    /// <paramref name="maxWidth"/>, that line is cut where it fits and ends with <see cref="Ellipsis"/>.
    /// </summary>
    /// <returns>Whether anything was cut.</returns>
    public bool Truncate(int maxLines, float maxHeight, float maxWidth)
    {
        var keep = maxLines > 0 ? Math.Min(_lines.Count, maxLines) : _lines.Count;
        while (keep > 1 && _lines[keep - 1].Top + _lines[keep - 1].Height > maxHeight + Tolerance)
        {
            keep--;
        }

        if (keep == 0 || keep == _lines.Count && _lines[keep - 1].Width <= maxWidth + Tolerance)
        {
            return false;
        }

        var last = _lines[keep - 1];
        var piecesEnd = last.FirstPiece + last.PieceCount;
        _pieces.RemoveRange(piecesEnd, _pieces.Count - piecesEnd);
        _lines.RemoveRange(keep, _lines.Count - keep);
        EndWithEllipsis(keep - 1, maxWidth);
        Width = 0;
        foreach (var line in _lines)
        {
            Width = MathF.Max(Width, line.Width);
        }

        last = _lines[^1];
        Height = last.Top + last.Height;
        return true;
    }

    private void EndWithEllipsis(int index, float maxWidth)
    {
        var line = _lines[index];
        var first = line.FirstPiece;
        var end = first + line.PieceCount;
        var style = end > first ? _pieces[end - 1] : new TextPiece("", 0, line.Top, 0, _baseSize * _scale, _baseBold, null);
        var ellipsisWidth = _metrics.MeasureWidth(Ellipsis, style.Size, style.Bold);
        var budget = maxWidth - ellipsisWidth + Tolerance;

        // Keep whole pieces while they fit beside the ellipsis; cut the first one that does not.
        var kept = first;
        while (kept < end && _pieces[kept].X + _pieces[kept].Width <= budget)
        {
            kept++;
        }

        if (kept < end)
        {
            var piece = _pieces[kept];
            var count = 0;
            var width = 0f;
            while (count < piece.Text.Length)
            {
                var step = CharacterLength(piece.Text, count, piece.Text.Length);
                var next = _metrics.MeasureWidth(piece.Text.AsSpan(count, step), piece.Size, piece.Bold);
                if (piece.X + width + next > budget)
                {
                    break;
                }

                width += next;
                count += step;
            }

            _pieces.RemoveRange(kept, end - kept);
            if (count > 0)
            {
                _pieces.Add(piece with { Text = piece.Text[..count], Width = width });
            }
        }

        // Blanks before the ellipsis would only push it away from the word it follows.
        while (_pieces.Count > first && _pieces[^1].Text.EndsWith(' '))
        {
            var piece = _pieces[^1];
            var trimmed = piece.Text.TrimEnd(' ');
            _pieces.RemoveAt(_pieces.Count - 1);
            if (trimmed.Length > 0)
            {
                _pieces.Add(piece with { Text = trimmed, Width = _metrics.MeasureWidth(trimmed, piece.Size, piece.Bold) });
                break;
            }
        }

        var x = _pieces.Count > first ? _pieces[^1].X + _pieces[^1].Width : 0;
        _pieces.Add(style with { Text = Ellipsis, X = x, Width = ellipsisWidth });
        _lines[index] = line with { PieceCount = _pieces.Count - first, Width = x + ellipsisWidth };
    }

    private static float Sum(List<Fragment> fragments)
    {
        var sum = 0f;
        foreach (var fragment in fragments)
        {
            sum += fragment.Width;
        }

        return sum;
    }

    private readonly record struct Fragment(int Run, int Start, int Length, float Width);
}
