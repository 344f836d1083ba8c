using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// Styled runs laid out into lines: breaks at line feeds and, when a width is given, between words (a word wider
/// than the width is broken between characters). Pieces are positioned relative to the block's top-left corner,
/// lines left-aligned; whoever draws shifts each line for its alignment. Rebuilding reuses the lists.
/// </summary>
public sealed class TextLayout
{
    private const float Tolerance = 0.01f;

    private readonly List<TextPiece> _pieces = new(8);
    private readonly List<TextLine> _lines = new(4);
    private readonly List<Fragment> _line = new(8);
    private readonly List<Fragment> _word = new(4);
    private readonly List<Fragment> _spaces = new(4);

    private IReadOnlyList<TextRun> _runs = [];
    private IFontMetrics _metrics = FixedWidthFontMetrics.Instance;
    private float _baseSize;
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
    public void Build(IReadOnlyList<TextRun> runs, float baseSize, bool baseBold, float maxWidth, float lineSpacing, IFontMetrics metrics)
    {
        _runs = runs;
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

    private float SizeOf(int run) => _runs[run].Size > 0 ? _runs[run].Size : _baseSize;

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

    /// <summary>Places a word too wide for any line: as many characters per line as fit, at least one.</summary>
    private void BreakWord()
    {
        foreach (var fragment in _word)
        {
            var text = _runs[fragment.Run].Text;
            var start = fragment.Start;
            var remaining = fragment.Length;
            while (remaining > 0)
            {
                var available = _maxWidth - _lineWidth + Tolerance;
                var count = 0;
                while (count < remaining && Measure(fragment.Run, start, Whole(text, start, count + 1, remaining)).Width <= available)
                {
                    count = Whole(text, start, count + 1, remaining);
                }

                if (count == 0)
                {
                    if (_line.Count > 0)
                    {
                        FinishLine();
                        continue;
                    }

                    count = Whole(text, start, 1, remaining);
                }

                var piece = Measure(fragment.Run, start, count);
                _line.Add(piece);
                _lineWidth += piece.Width;
                start += count;
                remaining -= count;
                if (remaining > 0)
                {
                    FinishLine();
                }
            }
        }
    }

    /// <summary>A character count that does not split a surrogate pair.</summary>
    private static int Whole(string text, int start, int count, int remaining) =>
        count < remaining && char.IsHighSurrogate(text[start + count - 1]) ? count + 1 : count;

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

/// <summary>One drawn stretch of text: its top-left corner relative to the block, its style, a null colour for the text's own.</summary>
public readonly record struct TextPiece(string Text, float X, float Y, float Width, float Size, bool Bold, Color32? Color);

/// <summary>One line: its pieces (a range of <see cref="TextLayout.Pieces"/>), width, top and height.</summary>
public readonly record struct TextLine(int FirstPiece, int PieceCount, float Width, float Top, float Height);
