using System.Numerics;
using Qv.Toolkit.Layout;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// A label. <see cref="Value"/> may hold inline markup (see <see cref="MarkupParser"/>). The layout into lines is
/// cached and rebuilt only when the text, its style, the rectangle's size or the font metrics change, so steady
/// frames draw without allocating. Text that does not fit its rectangle is clipped, cut with an ellipsis or
/// shrunk, as <see cref="Fit"/> says; <see cref="MaxLines"/> bounds how tall a wrapping label grows. A label
/// takes no pointer hits unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic, ILayoutElement, ITextContent
{
    private readonly List<TextRun> _runs = new(2);
    private readonly TextLayout _measureLayout = new();
    private readonly TextLayout _wrapLayout = new();
    private readonly TextLayout _shownLayout = new();
    private string _value = "";
    private float _fontSize = 40;
    private bool _bold;
    private bool _wordWrap = true;
    private float _lineSpacing = 1;
    private int _version = 1;
    private int _runsVersion;
    private int _measureVersion;
    private IFontMetrics? _measureMetrics;
    private int _wrapVersion;
    private float _wrapWidth = -1;
    private IFontMetrics? _wrapMetrics;
    private float _preferredBasisWidth = -1;
    private TextFit _fit;
    private int _maxLines;
    private float _minFontSize;
    private int _shownVersion;
    private IFontMetrics? _shownMetrics;
    private Vector2 _shownSize = new(-1, -1);

    public Text() => RaycastTarget = false;

    /// <summary>The text with its markup; null is taken as empty.</summary>
    public string Value
    {
        get => _value;
        set => Change(ref _value, value ?? "");
    }

    /// <summary>
    /// Sets <see cref="Value"/> from characters, making its text only when they differ from the value held: a
    /// label set again with what it shows costs no allocation and leaves the layout as it is.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> value)
    {
        if (!value.SequenceEqual(_value))
        {
            Value = new string(value);
        }
    }

    /// <summary>Font size in reference-canvas units; the size markup overrides it for its runs.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, value > 0 && float.IsFinite(value) ? value : _fontSize);
    }

    public bool Bold
    {
        get => _bold;
        set => Change(ref _bold, value);
    }

    public Alignment Alignment { get; set; } = Alignment.UpperLeft;

    /// <summary>Breaks lines between words at the rectangle's width; without it only line feeds break lines.</summary>
    public bool WordWrap
    {
        get => _wordWrap;
        set => Change(ref _wordWrap, value);
    }

    /// <summary>Line height multiplier; 1 is the font's own line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, value > 0 && float.IsFinite(value) ? value : _lineSpacing);
    }

    /// <summary>What happens to text that does not fit the rectangle.</summary>
    public TextFit Fit
    {
        get => _fit;
        set => Change(ref _fit, value);
    }

    /// <summary>
    /// The most lines shown (0 for no limit): a wrapping label asks for no more height than these, and text
    /// beyond them ends with an ellipsis.
    /// </summary>
    public int MaxLines
    {
        get => _maxLines;
        set => Change(ref _maxLines, Math.Max(0, value));
    }

    /// <summary>The smallest font size <see cref="TextFit.Shrink"/> goes down to; 0 for half of <see cref="FontSize"/>.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set => Change(ref _minFontSize, value >= 0 && float.IsFinite(value) ? value : _minFontSize);
    }

    /// <summary>The factor on the font sizes of the text as last drawn: below 1 where it was shrunk to fit.</summary>
    public float ShownScale { get; private set; } = 1;

    /// <summary>Draws text that does not fit beyond the rectangle instead of clipping it.</summary>
    public bool AllowOverflow { get; set; }

    public string Content => _value;

    /// <summary>The text as shown, without markup.</summary>
    public string PlainText
    {
        get
        {
            var runs = Runs;
            return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(static r => r.Text));
        }
    }

    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (_runsVersion != _version)
            {
                MarkupParser.Parse(_value, _runs);
                _runsVersion = _version;
            }

            return _runs;
        }
    }

    public float PreferredWidth { get; private set; } = -1;

    public float PreferredHeight { get; private set; } = -1;

    public void CalculatePreferredSize(IFontMetrics metrics)
    {
        var unwrapped = Measure(metrics);
        var width = Rect.Width;
        _preferredBasisWidth = width;
        PreferredWidth = unwrapped.Width;
        PreferredHeight = HeightOfLines(_wordWrap && width > 0 ? Layout(metrics, width) : unwrapped);
    }

    /// <summary>The height of the lines a layout shows, no more than <see cref="MaxLines"/> of them.</summary>
    private float HeightOfLines(TextLayout layout)
    {
        var lines = layout.Lines;
        if (_maxLines == 0 || lines.Count <= _maxLines)
        {
            return layout.Height;
        }

        var last = lines[_maxLines - 1];
        return last.Top + last.Height;
    }

    /// <summary>The text laid out on one line per line feed, unwrapped: its natural size.</summary>
    public TextLayout Measure(IFontMetrics metrics)
    {
        if (_measureVersion != _version || _measureMetrics != metrics)
        {
            _measureLayout.Build(Runs, _fontSize, _bold, float.PositiveInfinity, _lineSpacing, metrics);
            _measureVersion = _version;
            _measureMetrics = metrics;
        }

        return _measureLayout;
    }

    /// <summary>The text laid out for a rectangle of the given width (wrapped there when <see cref="WordWrap"/> is on).</summary>
    public TextLayout Layout(IFontMetrics metrics, float width)
    {
        if (!_wordWrap || width <= 0)
        {
            return Measure(metrics);
        }

        if (_wrapVersion != _version || _wrapMetrics != metrics || MathF.Abs(_wrapWidth - width) > 0.01f)
        {
            _wrapLayout.Build(Runs, _fontSize, _bold, width, _lineSpacing, metrics);
            _wrapVersion = _version;
            _wrapMetrics = metrics;
            _wrapWidth = width;
        }

        return _wrapLayout;
    }

    /// <summary>
    /// The text as drawn in a rectangle of the given size: wrapped at its width when <see cref="WordWrap"/> is on,
    /// shrunk for <see cref="TextFit.Shrink"/>, and cut with an ellipsis after <see cref="MaxLines"/> lines or,
    /// unless it clips, where it leaves the rectangle.
    /// </summary>
    public TextLayout Arrange(IFontMetrics metrics, float width, float height)
    {
        var size = new Vector2(width, height);
        if (_shownVersion == _version && _shownMetrics == metrics && Vector2.DistanceSquared(_shownSize, size) < 1e-4f)
        {
            return _shownLayout;
        }

        var wrapWidth = _wordWrap && width > 0 ? width : float.PositiveInfinity;
        var scale = 1f;
        BuildShown(metrics, wrapWidth, scale);
        if (_fit == TextFit.Shrink && width > 0 && height > 0 && !FitsIn(width, height))
        {
            scale = ShrinkScale(metrics, wrapWidth, width, height);
            BuildShown(metrics, wrapWidth, scale);
        }

        if (_fit != TextFit.Clip && width > 0 && height > 0)
        {
            _shownLayout.Truncate(_maxLines, height, width);
        }
        else if (_maxLines > 0 && _shownLayout.Lines.Count > _maxLines)
        {
            _shownLayout.Truncate(_maxLines, float.PositiveInfinity, width > 0 ? width : float.PositiveInfinity);
        }

        ShownScale = scale;
        _shownVersion = _version;
        _shownMetrics = metrics;
        _shownSize = size;
        return _shownLayout;
    }

    /// <summary>The largest scale, between the minimum size's and 1, at which the text fits; the minimum's when none does.</summary>
    private float ShrinkScale(IFontMetrics metrics, float wrapWidth, float width, float height)
    {
        var minimum = Math.Clamp((_minFontSize > 0 ? _minFontSize : _fontSize / 2) / _fontSize, 0.01f, 1);
        BuildShown(metrics, wrapWidth, minimum);
        if (!FitsIn(width, height))
        {
            return minimum;
        }

        // Fitting is monotonic in the size: halve the interval a few times, keeping the fitting end.
        var low = minimum;
        var high = 1f;
        for (var i = 0; i < 8; i++)
        {
            var middle = (low + high) / 2;
            BuildShown(metrics, wrapWidth, middle);
            if (FitsIn(width, height))
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        return low;
    }

    private void BuildShown(IFontMetrics metrics, float wrapWidth, float scale) =>
        _shownLayout.Build(Runs, _fontSize, _bold, wrapWidth, _lineSpacing, metrics, scale);

    private bool FitsIn(float width, float height) =>
        _shownLayout.Width <= width + TextLayout.Tolerance && _shownLayout.Height <= height + TextLayout.Tolerance
        && (_maxLines == 0 || _shownLayout.Lines.Count <= _maxLines);

    protected override void Update()
    {
        // A wrapping label's height depends on the width a layout group gave it after measuring: measure again.
        if (_wordWrap && _preferredBasisWidth >= 0 && MathF.Abs(Rect.Width - _preferredBasisWidth) > 0.01f)
        {
            _preferredBasisWidth = -1;
            Scene.MarkLayoutDirty();
        }
    }

    protected override void OnDraw(IRenderer renderer, RectF rect)
    {
        var layout = Arrange(renderer, rect.Width, rect.Height);
        if (layout.Lines.Count == 0)
        {
            return;
        }

        var clip = !AllowOverflow && (layout.Height > rect.Height + 0.5f || layout.Width > rect.Width + 0.5f);
        var top = layout.Height > rect.Height ? rect.Y : rect.Y + (rect.Height - layout.Height) * Alignment.Vertical();
        var horizontal = Alignment.Horizontal();
        var baseColor = Color;
        var tint = StateTint;
        if (clip)
        {
            renderer.PushClip(rect);
        }

        var lines = layout.Lines;
        var pieces = layout.Pieces;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var lineTop = top + line.Top;
            if (clip && (lineTop >= rect.Bottom || lineTop + line.Height <= rect.Y))
            {
                continue;
            }

            var x = line.Width > rect.Width ? rect.X : rect.X + (rect.Width - line.Width) * horizontal;
            for (var p = line.FirstPiece; p < line.FirstPiece + line.PieceCount; p++)
            {
                var piece = pieces[p];
                var color = piece.Color is { } own ? own.WithAlpha((byte)(own.A * baseColor.A / 255)) : baseColor;
                if (tint != Color32.White)
                {
                    color = color.Multiply(tint);
                }

                renderer.DrawText(piece.Text, new Vector2(x + piece.X, top + piece.Y), piece.Size, piece.Bold, color);
            }
        }

        if (clip)
        {
            renderer.PopClip();
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        _version++;
        MarkLayoutDirty();
    }
}
