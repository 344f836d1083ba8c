using System.Numerics;
using System.Text;
using Qv.Toolkit.Input;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// A one-line text field. It takes the keyboard focus when pressed or reached by Tab; then it edits as desktop
/// fields do: typed characters, Backspace, Delete, Left, Right, Home and End at the caret; Shift with the
/// arrows, Home and End selects, Ctrl+A selects all, and a double click selects a word (a triple click all);
/// Ctrl with the arrows, Backspace and Delete steps over words; typing or pasting replaces the selection; Ctrl+C
/// copies the selection (the whole text when nothing is selected), Ctrl+X cuts it and Ctrl+V pastes from the
/// clipboard. A password's text never leaves the field by copy or cut, and counts as one word. Enter submits (raising <see cref="OnSubmit"/> and passing the key on to the screen). Every character typed or pasted is checked against <see cref="ContentType"/> and
/// <see cref="CharacterLimit"/>; refused ones are dropped. <see cref="OnValueChanged"/> carries the new text
/// after every change, whether by editing or by setting <see cref="Text"/>, and is not raised when the text
/// stays the same. While empty the field shows <see cref="Placeholder"/>, dimmed.
/// </summary>
public sealed class InputField : Component, IDrawable, IHitTarget, IFocusable, IPointerDownHandler, ITextContent, IPressable
{
    private const string EmailSymbols = "@._-+!#$%&'*/=?^`{|}~";

    private string _text = "";
    private string? _display;
    private int _caret;
    private int _anchor;
    private int _characterLimit;
    private ContentType _contentType;
    private char _maskCharacter = '•';
    private float _scroll;
    private double _blinkStart;

    public WidgetEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when Enter is pressed in the field.</summary>
    public WidgetEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised with the text when the field loses the focus.</summary>
    public WidgetEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text; set from code it is cut to the character limit and line breaks are dropped, but not filtered by content type.</summary>
    public string Text
    {
        get => _text;
        set => Replace(Clean(value ?? ""), _caret);
    }

    public string Placeholder { get; set; } = "";

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            _display = null;
        }
    }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit)
            {
                Replace(_text[.._characterLimit], _caret);
            }
        }
    }

    /// <summary>The character a password is shown with.</summary>
    public char MaskCharacter
    {
        get => _maskCharacter;
        set
        {
            _maskCharacter = value;
            _display = null;
        }
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Where typing goes: the number of characters before the caret. Setting it drops the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => MoveCaret(value, extend: false);
    }

    /// <summary>The start of the selection (the caret when nothing is selected).</summary>
    public int SelectionStart => Math.Min(_anchor, _caret);

    /// <summary>The end of the selection, past its last character.</summary>
    public int SelectionEnd => Math.Max(_anchor, _caret);

    public bool HasSelection => _anchor != _caret;

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>The highlight behind selected text.</summary>
    public Color32 SelectionColor { get; set; } = new(34, 195, 166, 110);

    public bool IsFocused { get; private set; }

    public float FontSize { get; set; } = 40;

    public Color32 TextColor { get; set; } = new(236, 239, 244);

    public Color32 PlaceholderColor { get; set; } = new(236, 239, 244, 110);

    public Color32 BackgroundColor { get; set; } = new(34, 39, 51);

    public Color32 OutlineColor { get; set; } = new(70, 80, 100);

    public float CornerRadius { get; set; } = 16;

    /// <summary>Space between the field's edges and its text, left and right.</summary>
    public float TextPadding { get; set; } = 24;

    /// <summary>Seconds the caret stays shown, and then hidden, while blinking.</summary>
    public float CaretBlinkTime { get; set; } = 0.5f;

    /// <summary>What the field shows for its text: the text itself, or the mask for a password.</summary>
    public string DisplayText => _display ??= _contentType == ContentType.Password ? new string(_maskCharacter, _text.Length) : _text;

    public string Content => _text;

    public bool IsPressable => Interactable;

    public bool HitTestEnabled => true;

    public bool CanFocus => Interactable;

    /// <summary>Selects from <paramref name="start"/> to <paramref name="end"/>, where the caret goes.</summary>
    public void Select(int start, int end)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        MoveCaret(end, extend: true);
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>
    /// Inserts characters at the caret, in place of the selection, as typing them would: refused ones are
    /// dropped, the limit holds. When every one is refused the selection stays as it was.
    /// </summary>
    public void Insert(ReadOnlySpan<char> characters)
    {
        if (!Interactable || characters.IsEmpty)
        {
            return;
        }

        var builder = new StringBuilder(_text);
        var caret = SelectionStart;
        builder.Remove(caret, SelectionEnd - caret);
        var inserted = 0;
        foreach (var character in characters)
        {
            if (_characterLimit > 0 && builder.Length >= _characterLimit)
            {
                break;
            }

            if (Accepts(character, builder, caret))
            {
                builder.Insert(caret, character);
                caret++;
                inserted++;
            }
        }

        if (inserted == 0 && HasSelection)
        {
            return;
        }

        Replace(builder.ToString(), caret);
    }

    /// <summary>Inserts the clipboard's text at the caret, filtered as typing.</summary>
    public void Paste()
    {
        var clipboard = IsAwake ? Scene.Clipboard : null;
        if (clipboard?.GetText() is { Length: > 0 } pasted)
        {
            Insert(pasted);
        }
    }

    public void OnFocus()
    {
        IsFocused = true;
        CaretPosition = _text.Length;
    }

    public void OnBlur()
    {
        IsFocused = false;
        OnEndEdit.Invoke(_text, this);
    }

    public void OnTextInput(char character)
    {
        if (character >= ' ' && character != '\u007f')
        {
            Insert([character]);
        }
    }

    public bool OnKey(KeyPress key)
    {
        if (!Interactable)
        {
            return false;
        }

        switch (key.Key)
        {
            case Key.Backspace:
                Erase(key.Control ? WordLeft(_caret) : StepLeft(_caret));
                return true;
            case Key.Delete:
                Erase(key.Control ? WordRight(_caret) : StepRight(_caret));
                return true;
            case Key.Left:
                MoveCaret(!key.Shift && !key.Control && HasSelection ? SelectionStart : key.Control ? WordLeft(_caret) : StepLeft(_caret), key.Shift);
                return true;
            case Key.Right:
                MoveCaret(!key.Shift && !key.Control && HasSelection ? SelectionEnd : key.Control ? WordRight(_caret) : StepRight(_caret), key.Shift);
                return true;
            case Key.Home:
                MoveCaret(0, key.Shift);
                return true;
            case Key.End:
                MoveCaret(_text.Length, key.Shift);
                return true;
            case Key.Enter:
                // Submitting does not use the key up: it goes on to the screen, whose main button it presses.
                OnSubmit.Invoke(_text, this);
                return false;
            case Key.A when key.Control:
                SelectAll();
                return true;
            case Key.V when key.Control:
                Paste();
                return true;
            case Key.C when key.Control:
                // With nothing selected the whole text is copied, as the field always did.
                if (_contentType != ContentType.Password && _text.Length > 0)
                {
                    Scene.Clipboard?.SetText(HasSelection ? SelectedText : _text);
                }

                return true;
            case Key.X when key.Control:
                if (_contentType != ContentType.Password && HasSelection)
                {
                    Scene.Clipboard?.SetText(SelectedText);
                    Erase(_caret);
                }

                return true;
            case Key.Space:
                // The character arrives as typed text.
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A press puts the caret at the nearest gap between characters; the second press of a double click selects
    /// the word there (a password whole), a third the whole text.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable)
        {
            return;
        }

        var inner = Inner(Rect.WorldRect);
        var target = eventData.Position.X - inner.X + _scroll;
        var metrics = Scene.FontMetrics;
        var display = DisplayText;
        var best = 0;
        var bestDistance = MathF.Abs(target);
        for (var i = 1; i <= display.Length; i++)
        {
            var distance = MathF.Abs(metrics.MeasureWidth(display.AsSpan(0, i), FontSize, false) - target);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        if (eventData.ClickCount >= 3 || (eventData.ClickCount == 2 && _contentType == ContentType.Password))
        {
            SelectAll();
        }
        else if (eventData.ClickCount == 2)
        {
            var (start, end) = RunAround(best);
            Select(start, end);
        }
        else
        {
            CaretPosition = best;
        }
    }

    void IDrawable.Draw(IRenderer renderer)
    {
        var rect = Rect.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0 || Graphic.IsCulled(SceneObject, rect))
        {
            return;
        }

        var dim = Interactable ? Color32.White : Button.DisabledTint;
        renderer.FillRect(rect, BackgroundColor.Multiply(dim), CornerRadius);
        if (OutlineColor.A > 0)
        {
            renderer.DrawRectOutline(rect, OutlineColor.Multiply(dim), 2, CornerRadius);
        }

        var inner = Inner(rect);
        var lineHeight = renderer.LineHeight(FontSize);
        var y = rect.Y + (rect.Height - lineHeight) / 2;
        var display = DisplayText;
        var caretX = renderer.MeasureWidth(display.AsSpan(0, Math.Min(_caret, display.Length)), FontSize, false);
        KeepCaretVisible(caretX, renderer.MeasureWidth(display, FontSize, false), inner.Width);

        renderer.PushClip(inner);
        if (IsFocused && HasSelection && SelectionEnd <= display.Length)
        {
            var from = renderer.MeasureWidth(display.AsSpan(0, SelectionStart), FontSize, false);
            var to = renderer.MeasureWidth(display.AsSpan(0, SelectionEnd), FontSize, false);
            renderer.FillRect(new RectF(inner.X + from - _scroll, y, to - from, lineHeight), SelectionColor);
        }

        if (display.Length == 0)
        {
            if (Placeholder.Length > 0)
            {
                renderer.DrawText(Placeholder, new Vector2(inner.X, y), FontSize, false, PlaceholderColor.Multiply(dim));
            }
        }
        else
        {
            renderer.DrawText(display, new Vector2(inner.X - _scroll, y), FontSize, false, TextColor.Multiply(dim));
        }

        if (IsFocused && Interactable && CaretShown())
        {
            renderer.FillRect(new RectF(inner.X + caretX - _scroll, y, 3, lineHeight), TextColor);
        }

        renderer.PopClip();
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }

        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        _blinkStart = IsAwake ? Scene.Time : 0;
    }

    /// <summary>Removes the selection, or else the text between the caret and <paramref name="to"/>.</summary>
    private void Erase(int to)
    {
        var (start, end) = HasSelection ? (SelectionStart, SelectionEnd) : (Math.Min(to, _caret), Math.Max(to, _caret));
        if (start < end)
        {
            Replace(_text.Remove(start, end - start), start);
        }
    }

    // A character and its surrogate partner are one step.
    private int StepLeft(int at) => at > 1 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? at - 2 : Math.Max(0, at - 1);

    private int StepRight(int at) => at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? at + 2 : Math.Min(_text.Length, at + 1);

    /// <summary>The start of the word before <paramref name="at"/>: over the gap, then over the word.</summary>
    private int WordLeft(int at)
    {
        if (_contentType == ContentType.Password)
        {
            return 0;
        }

        while (at > 0 && !IsWordCharacter(_text[at - 1]))
        {
            at--;
        }

        while (at > 0 && IsWordCharacter(_text[at - 1]))
        {
            at--;
        }

        return at;
    }

    /// <summary>The end of the word after <paramref name="at"/>: over the gap, then over the word.</summary>
    private int WordRight(int at)
    {
        if (_contentType == ContentType.Password)
        {
            return _text.Length;
        }

        while (at < _text.Length && !IsWordCharacter(_text[at]))
        {
            at++;
        }

        while (at < _text.Length && IsWordCharacter(_text[at]))
        {
            at++;
        }

        return at;
    }

    /// <summary>The run of word characters (or of other characters) that the gap <paramref name="at"/> touches.</summary>
    private (int Start, int End) RunAround(int at)
    {
        if (_text.Length == 0)
        {
            return (0, 0);
        }

        var word = at < _text.Length ? IsWordCharacter(_text[at]) : IsWordCharacter(_text[at - 1]);
        if (at > 0 && !word && IsWordCharacter(_text[at - 1]))
        {
            word = true;
        }

        var start = at;
        while (start > 0 && IsWordCharacter(_text[start - 1]) == word)
        {
            start--;
        }

        var end = at;
        while (end < _text.Length && IsWordCharacter(_text[end]) == word)
        {
            end++;
        }

        return (start, end);
    }

    private static bool IsWordCharacter(char character) => char.IsLetterOrDigit(character) || character == '_' || char.IsSurrogate(character);

    private bool CaretShown() => CaretBlinkTime <= 0 || (Scene.Time - _blinkStart) % (2 * CaretBlinkTime) < CaretBlinkTime;

    private void KeepCaretVisible(float caretX, float textWidth, float width)
    {
        if (textWidth <= width)
        {
            _scroll = 0;
        }
        else if (caretX - _scroll > width - 3)
        {
            _scroll = caretX - width + 3;
        }
        else if (caretX < _scroll)
        {
            _scroll = caretX;
        }

        _scroll = Math.Clamp(_scroll, 0, MathF.Max(0, textWidth - width + 3));
    }

    private RectF Inner(RectF rect) => new(rect.X + TextPadding, rect.Y, MathF.Max(0, rect.Width - 2 * TextPadding), rect.Height);

    private bool Accepts(char character, StringBuilder text, int index)
    {
        if (char.IsControl(character))
        {
            return false;
        }

        // Nothing goes in front of a leading minus sign.
        var numeric = _contentType is ContentType.IntegerNumber or ContentType.DecimalNumber;
        if (numeric && index == 0 && text.Length > 0 && text[0] == '-')
        {
            return false;
        }

        return _contentType switch
        {
            ContentType.EmailAddress => char.IsLetterOrDigit(character) || EmailSymbols.Contains(character),
            ContentType.IntegerNumber => char.IsAsciiDigit(character) || character == '-' && index == 0,
            ContentType.DecimalNumber => char.IsAsciiDigit(character)
                || character == '-' && index == 0
                || character is ',' or '.' && !HasSeparator(text),
            _ => true,
        };
    }

    private static bool HasSeparator(StringBuilder text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] is ',' or '.')
            {
                return true;
            }
        }

        return false;
    }

    private string Clean(string text)
    {
        if (text.AsSpan().IndexOfAny('\n', '\r') >= 0)
        {
            text = text.Replace("\r", "").Replace("\n", "");
        }

        return _characterLimit > 0 && text.Length > _characterLimit ? text[.._characterLimit] : text;
    }

    private void Replace(string text, int caret)
    {
        var changed = !string.Equals(text, _text, StringComparison.Ordinal);
        _text = text;
        CaretPosition = caret;
        if (!changed)
        {
            return;
        }

        _display = null;
        OnValueChanged.Invoke(text, this);
    }
}
