namespace Qv.Toolkit.Input;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Press and release on the same object, without a drag between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnBeginDrag(PointerEventData eventData);

    void OnDrag(PointerEventData eventData);

    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>A widget that can hold the keyboard focus (fields, buttons).</summary>
public interface IFocusable
{
    /// <summary>False while the widget cannot take focus (not pressable, say).</summary>
    bool CanFocus { get; }

    void OnFocus();

    void OnBlur();

    /// <summary>A typed character; only the focused widget receives them.</summary>
    void OnTextInput(char character);

    /// <summary>A key press; returns true when the widget used it, so it goes no further.</summary>
    bool OnKey(KeyPress key);
}

/// <summary>Something that receives pointer hits: only objects with a hit target can be pressed.</summary>
public interface IHitTarget
{
    bool HitTestEnabled { get; }
}

/// <summary>Restricts drawing and hits of its object's descendants to a rectangle.</summary>
public interface IClipper
{
    Rendering.RectF ClipRect { get; }
}

/// <summary>The system clipboard, as the platform offers it.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}
