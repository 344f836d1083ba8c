using System.Numerics;
using Qv.Toolkit.Layout;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// A label. <see cref="Value"/> may hold inline markup (see <see cref="MarkupParser"/>). The layout into lines is
/// cached and rebuilt only when the text, its style, the rectangle's width or the font metrics change, so steady
/// frames draw without allocating. Text that does not fit its rectangle is clipped to it; lines wholly outside
/// are not drawn. A label takes no pointer hits unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic, ILayoutElement, ITextContent
{
    private readonly List<TextRun> _runs = new(2);
    private readonly TextLayout _measureLayout = new();
    private readonly TextLayout _wrapLayout = new();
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

    public Text() => RaycastTarget = false;

    /// <summary>The text with its markup; null is taken as empty.</summary>
    public string Value
    {
        get => _value;
        set => Change(ref _value, value ?? "");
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
        PreferredHeight = _wordWrap && width > 0 ? Layout(metrics, width).Height : unwrapped.Height;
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
        var layout = Layout(renderer, rect.Width);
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
