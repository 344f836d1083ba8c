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
    // Made when the runs are first read, like the layouts: a card scrolled out of sight never reads them.
    private List<TextRun>? _runs;
    // Made when first needed: many labels are only ever arranged, and a screen of cards holds thousands of labels.
    private TextLayout? _measureLayout;
    private TextLayout? _wrapLayout;
    private TextLayout? _shownLayout;
    private string _value = "";
    private char[]? _chars;
    private int _charsLength;
    private bool _charsPending;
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
    private IFontMetrics? _preferredMetrics;
    private float _preferredWidthGiven;
    private bool _preferredPending;
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;
    private TextFit _fit;
    private int _maxCharacters;
    private int _maxLines;
    private float _minFontSize;
    private int _shownVersion;
    private IFontMetrics? _shownMetrics;
    private Vector2 _shownSize = new(-1, -1);

    public Text() => RaycastTarget = false;

    private TextLayout MeasureLayout => _measureLayout ??= new TextLayout();

    private TextLayout WrapLayout => _wrapLayout ??= new TextLayout();

    private TextLayout ShownLayout => _shownLayout ??= new TextLayout();

    /// <summary>The text with its markup; null is taken as empty.</summary>
    public string Value
    {
        get => Current;
        set
        {
            value ??= "";
            if (_charsPending)
            {
                _charsPending = false;
                var same = value.AsSpan().SequenceEqual(_chars.AsSpan(0, _charsLength));
                _value = value;
                if (same)
                {
                    return;
                }

                _version++;
                MarkSizeChanged();
                return;
            }

            Change(ref _value, value);
        }
    }

    /// <summary>
    /// Sets the text from characters, as <see cref="Value"/> would, without making a string of them: they are
    /// kept and become a string only when the text is read, measured for someone's layout or drawn. A label
    /// that changes every second while scrolled out of sight then costs no garbage.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(_charsPending ? _chars.AsSpan(0, _charsLength) : _value.AsSpan()))
        {
            return;
        }

        if (_chars is null || _chars.Length < value.Length)
        {
            _chars = new char[Math.Max(value.Length, 32)];
        }

        value.CopyTo(_chars);
        _charsLength = value.Length;
        _charsPending = true;
        _version++;
        MarkSizeChanged();
    }

    // The text as a string, made from the characters of the last SetValue when they are first needed.
    private string Current
    {
        get
        {
            if (_charsPending)
            {
                _value = new string(_chars!, 0, _charsLength);
                _charsPending = false;
            }

            return _value;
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

    /// <summary>
    /// The most characters of <see cref="Value"/> that are parsed, measured and laid out (0 for no limit); a longer
    /// text shows that many and an ellipsis. For a text that someone else controls, set to more than its box can
    /// ever show, so that a text of megabytes costs what its box costs.
    /// </summary>
    public int MaxCharacters
    {
        get => _maxCharacters;
        set => Change(ref _maxCharacters, Math.Max(0, value));
    }

    /// <summary>Whether <see cref="Value"/> is longer than <see cref="MaxCharacters"/>, so that only its start is shown.</summary>
    public bool IsCut => _maxCharacters > 0 && (_charsPending ? _charsLength : _value.Length) > _maxCharacters;

    private string Shown(string value)
    {
        if (_maxCharacters == 0 || value.Length <= _maxCharacters)
        {
            return value;
        }

        var length = char.IsHighSurrogate(value[_maxCharacters - 1]) ? _maxCharacters - 1 : _maxCharacters;
        return string.Concat(value.AsSpan(0, length), TextLayout.Ellipsis);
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

    public string Content => Current;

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
            var runs = _runs ??= new List<TextRun>(2);
            if (_runsVersion != _version)
            {
                MarkupParser.Parse(Shown(Current), runs);
                _runsVersion = _version;
            }

            return runs;
        }
    }

    public float PreferredWidth
    {
        get
        {
            MeasurePreferred();
            return _preferredWidth;
        }
    }

    public float PreferredHeight
    {
        get
        {
            MeasurePreferred();
            return _preferredHeight;
        }
    }

    /// <summary>
    /// Notes the width to measure at; the text is measured only when a layout asks for its preferred size, so the
    /// many labels whose size no group or fitter reads are not parsed and measured on every pass.
    /// </summary>
    public void CalculatePreferredSize(IFontMetrics metrics)
    {
        _preferredMetrics = metrics;
        _preferredWidthGiven = Rect.Width;
        _preferredBasisWidth = _preferredWidthGiven;
        _preferredPending = true;
    }

    private void MeasurePreferred()
    {
        if (!_preferredPending || _preferredMetrics is not { } metrics)
        {
            return;
        }

        _preferredPending = false;
        var unwrapped = Measure(metrics);
        var width = _preferredWidthGiven;
        _preferredWidth = unwrapped.Width;
        _preferredHeight = HeightOfLines(_wordWrap && width > 0 ? Layout(metrics, width) : unwrapped);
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
            MeasureLayout.Build(Runs, _fontSize, _bold, float.PositiveInfinity, _lineSpacing, metrics);
            _measureVersion = _version;
            _measureMetrics = metrics;
        }

        return MeasureLayout;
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
            WrapLayout.Build(Runs, _fontSize, _bold, width, _lineSpacing, metrics);
            _wrapVersion = _version;
            _wrapMetrics = metrics;
            _wrapWidth = width;
        }

        return WrapLayout;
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
            return ShownLayout;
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
            ShownLayout.Truncate(_maxLines, height, width);
        }
        else if (_maxLines > 0 && ShownLayout.Lines.Count > _maxLines)
        {
            ShownLayout.Truncate(_maxLines, float.PositiveInfinity, width > 0 ? width : float.PositiveInfinity);
        }

        ShownScale = scale;
        _shownVersion = _version;
        _shownMetrics = metrics;
        _shownSize = size;
        return ShownLayout;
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
        ShownLayout.Build(Runs, _fontSize, _bold, wrapWidth, _lineSpacing, metrics, scale);

    private bool FitsIn(float width, float height) =>
        ShownLayout.Width <= width + TextLayout.Tolerance && ShownLayout.Height <= height + TextLayout.Tolerance
        && (_maxLines == 0 || ShownLayout.Lines.Count <= _maxLines);

    protected override void Update()
    {
        // A wrapping label's height depends on the width a layout group gave it after measuring: measure again.
        if (_wordWrap && _preferredBasisWidth >= 0 && MathF.Abs(Rect.Width - _preferredBasisWidth) > 0.01f)
        {
            _preferredBasisWidth = -1;
            Scene.MarkLayoutDirty(SceneObject);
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
        MarkSizeChanged();
    }

    // Only a size fitter on the label's own object or a group on its parent reads its preferred size; a change
    // of any other label (a card's timer, once a second) needs a new drawing, not a layout pass of the scene.
    private void MarkSizeChanged()
    {
        if (IsAwake && (HasLayoutController(SceneObject) || SceneObject.Parent is { } parent && HasLayoutController(parent)))
        {
            MarkLayoutDirty();
        }
    }

    private static bool HasLayoutController(SceneObject sceneObject)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController or ILateLayoutController)
            {
                return true;
            }
        }

        return false;
    }
}
